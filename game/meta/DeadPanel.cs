using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>The failure screen: why the mission ended, and a restart. Game time stands still behind it.</summary>
public sealed class DeadPanel : Screen
{
    /// <summary>The death panel created last.</summary>
    public static DeadPanel? Instance => SingleInstance<DeadPanel>.Of(World.CurrentOrNull);

    public GameHudManager? gameHUDManager;
    [Required]
    public Text? infoText;
    public Signal? levelEndEvent;

    protected override void OnCreated()
    {
        base.OnCreated();
        SingleInstance<DeadPanel>.ClaimLatest(this);
        SetShown(false);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        SingleInstance<DeadPanel>.Release(this);
    }

    public void Show(string info)
    {
        // two failures in one attempt (the last arrow, then a bullet) end the mission once, and
        // the panel keeps saying what ended it first
        if (IsShown) return;
        if (infoText) infoText!.text = info;
        Services.Analytics.LevelFailed(ChapterManager.Instance?.CurrentLevelID ?? 0);
        GameManager.Instance?.isPlaying?.SetValue(false);
        gameHUDManager?.Hide();
        // a failure ends a pause too: the panel's freeze is what holds time now
        var pause = World.Scenes.FindObjectOfType<PauseScreen>();
        if (pause is { IsShown: true }) pause.Hide();
        SoundManager.PlaySoundEffect(SoundNames.MissionFail);
        SetShown(true);
        (levelEndEvent ?? GlobalBinder.Instance?.levelEndEvent)?.Raise();
        TimeManager.SetConstTimeScale(0f);
    }

    public void ButtonRestart()
    {
        GameManager.Instance?.RestartLevel();
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
    }

    /// <summary>Shows the panel with the text it holds; a failure names its reason through <see cref="Show(string)"/>.</summary>
    public override void Show() => Show(infoText?.text ?? "");

    public override void Hide()
    {
        SetShown(false);
        TimeManager.ResetTime();
    }

    /// <summary>Back from a failed mission: the main menu, rather than another try.</summary>
    public override void Back()
    {
        if (!IsShown || !MissionExit.CanLeave) return;
        SoundManager.PlaySoundEffect(SoundNames.UiClick);
        Hide();
        MissionExit.ToMainMenu();
    }
}
