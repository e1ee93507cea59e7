using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;
using Quiver.Game.Testing;

namespace Quiver.Game.Meta;

/// <summary>
/// The screen over a mission in play when the player presses Esc (or the pause key), or when the
/// window loses the focus: game time
/// stands still and the progress is saved while it is up. Resume, restart, the settings and the
/// way back to the main menu.
/// </summary>
public sealed class PauseScreen : Screen
{
    public GameHudManager? gameHUDManager;
    public SettingsScreen? settingsScreen;
    public SharedBool? isPlaying;
    public SharedBool? isArrowOnAir;
    public Button? resumeButton;
    public Button? restartButton;
    public Button? settingsButton;
    public Button? quitButton;

    protected override void OnCreated()
    {
        base.OnCreated();
        resumeButton?.onClick.Listen(this, ButtonResume);
        restartButton?.onClick.Listen(this, ButtonRestart);
        settingsButton?.onClick.Listen(this, ButtonSettings);
        quitButton?.onClick.Listen(this, ButtonQuit);
        isArrowOnAir?.ChangeEvent.Register(this, OnArrowOnAirChanged);
        SetShown(false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (IsShown) TimeManager.SetPaused(false);
    }

    /// <summary>A mission is in play and nothing covers it: the only time pausing means anything.</summary>
    public bool CanPause => !IsShown && (Playing?.Value ?? false) && gameHUDManager is { IsShown: true }
        && DeadPanel.Instance is not { IsShown: true } && ChapterManager.Instance is not { IsBusy: true };

    private SharedBool? Playing => isPlaying ?? GlobalBinder.Instance?.isPlaying;

    protected override void OnFrame()
    {
        // a mission that ended some other way (a restart from elsewhere) takes the pause with it
        if (IsShown && !(Playing?.Value ?? false)) { Hide(); return; }
        // the pause key toggles; Esc reaches this screen through the navigator
        if (!World.Input.GetKeyDown(GameKey.Pause)) return;
        if (IsShown) { if (ScreenNavigator.Of(World).Top == this) ButtonResume(); }
        else if (CanPause) Pause();
    }

    /// <summary>
    /// A desktop habit: the window losing the focus (or being minimised) in the middle of a mission
    /// pauses it, and it stays paused until the player plays on. A run the bot or a replay drives
    /// has no player to come back, so it plays on.
    /// </summary>
    protected override void OnApplicationPaused(bool paused)
    {
        if (!paused || !CanPause || TestRunSetup.IsDriving(World)) return;
        Pause();
    }

    /// <summary>Stops game time, saves and shows the screen; false when there is no mission to pause.</summary>
    public bool Pause()
    {
        if (!CanPause) return false;
        // a draw held into the pause is lowered, not shot: the finger lifts over the pause screen
        if (Quiver.Game.Player.Player.Instance is { holding.Value: true } archer) archer.CancelAimState();
        TimeManager.SetPaused(true);
        Show();
        OnArrowOnAirChanged();
        ChapterManager.Instance?.dataManager?.SaveToStore();
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        return true;
    }

    public override void Hide()
    {
        bool was = IsShown;
        base.Hide();
        if (was) TimeManager.SetPaused(false);
    }

    /// <summary>Esc on the pause screen plays on.</summary>
    public override void Back() => ButtonResume();

    public void ButtonResume()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
    }

    public void ButtonRestart()
    {
        if (!IsShown || restartButton is { interactable: false }) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        if (gameHUDManager) gameHUDManager!.OnClickRestartButton();
        else GameManager.Instance?.RestartLevel();
    }

    public void ButtonSettings()
    {
        if (!IsShown) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        settingsScreen?.Show();
    }

    /// <summary>Gives the mission up for the main menu; it counts as failed, as a restart does.</summary>
    public void ButtonQuit()
    {
        if (!IsShown || !MissionExit.CanLeave) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        Services.Analytics.LevelFailed(ChapterManager.Instance?.CurrentLevelID ?? 0);
        gameHUDManager?.Hide();
        MissionExit.ToMainMenu();
    }

    // an arrow still in the air when time stopped lands after the restart otherwise
    private void OnArrowOnAirChanged()
    {
        if (restartButton) restartButton!.interactable = !(isArrowOnAir?.Value ?? false);
    }
}
