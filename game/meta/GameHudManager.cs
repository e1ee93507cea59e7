using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>The in-mission display: the mission title and a restart button that waits while an arrow flies.</summary>
public sealed class GameHudManager : Screen, IGameHud
{
    public SharedBool? isArrowOnAir;
    public Text? levelInfoText;
    public ChapterConfig? chapterConfig;
    public Button? restartButton;
    /// <summary>Esc in play opens it.</summary>
    public PauseScreen? pauseScreen;

    protected override void OnCreated()
    {
        base.OnCreated();
        restartButton?.onClick.Listen(this, OnClickRestartButton);
        isArrowOnAir?.ChangeEvent.Register(this, OnArrowOnAirChanged);
        SetShown(false);
    }

    public void Show(LevelInfo levelInfo)
    {
        Show();
        if (restartButton) restartButton!.interactable = true;
        var chapter = LobbyHudManager.ChapterOf(chapterConfig, levelInfo);
        if (levelInfoText) levelInfoText!.text = UiFormat.Format(LobbyHudManager.TitleFormat, (chapter?.key ?? "").ToUpperInvariant(), levelInfo.levelIndex + 1);
    }

    /// <summary>Esc in play pauses the mission (the game manager saves, as on every Esc).</summary>
    public override void Back() => pauseScreen?.Pause();

    // plain handler: reads the flag as it is now, never a replayed old value
    private void OnArrowOnAirChanged()
    {
        if (restartButton) restartButton!.interactable = !(isArrowOnAir?.Value ?? false);
    }

    public void OnClickRestartButton()
    {
        if (restartButton && !restartButton!.interactable) return;
        Services.Analytics.LevelFailed(ChapterManager.Instance?.CurrentLevelID ?? 0);
        GameManager.Instance?.RestartLevel();
    }
}
