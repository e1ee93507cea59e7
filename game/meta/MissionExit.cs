using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>
/// Leaving a loaded mission for the main menu without winning it (back from the lobby or the
/// death panel). It lets go of the level the way a restart does, so the archer and the rules
/// are clear of the level scene before it unloads.
/// </summary>
internal static class MissionExit
{
    /// <summary>A level is loaded and nothing is loading: leaving now cannot strand the player between screens.</summary>
    public static bool CanLeave => ChapterManager.Instance is { IsBusy: false, LevelScene.IsLoaded: true };

    public static void ToMainMenu()
    {
        var game = GameManager.Instance;
        game?.isPlaying?.SetValue(false);
        game?.alarm?.SetValue(false);
        (game?.restartEvent ?? GlobalBinder.Instance?.levelRestartEvent)?.Raise();
        ChapterManager.Instance?.UnLoad();
    }
}
