using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>The failure screen: why the mission ended, and a restart. Game time stands still behind it.</summary>
public sealed class DeadPanel : Component
{
    /// <summary>The death panel created last.</summary>
    public static DeadPanel? Instance => World.CurrentOrNull?.GetService<DeadPanel>();

    public GameHudManager? gameHUDManager;
    public CanvasGroup? canvasGroup;
    public Text? infoText;
    public Signal? levelEndEvent;

    public bool IsShown { get; private set; }

    protected override void OnCreated()
    {
        World.SetService(this);
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.blocksRaycasts = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (World.GetService<DeadPanel>() == this) World.SetService<DeadPanel>(null!);
    }

    public void Show(string info)
    {
        if (infoText) infoText!.text = info;
        // two failures in one moment (the last arrow and the player's death) end the mission once
        if (IsShown) return;
        IsShown = true;
        Services.Analytics.LevelFailed(ChapterManager.Instance?.CurrentLevelID ?? 0);
        GameManager.Instance?.isPlaying?.SetValue(false);
        gameHUDManager?.Hide();
        SoundManager.PlaySoundEffect("mission_fail");
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = 1f;
            canvasGroup.blocksRaycasts = true;
        }
        (levelEndEvent ?? GlobalBinder.Instance?.levelEndEvent)?.Raise();
        TimeManager.SetConstTimeScale(0f);
    }

    public void ButtonRestart()
    {
        GameManager.Instance?.RestartLevel();
        SoundManager.PlaySoundEffect("ui_click");
        Hide();
    }

    public void Hide()
    {
        IsShown = false;
        if (canvasGroup is not null)
        {
            canvasGroup.alpha = 0f;
            canvasGroup.blocksRaycasts = false;
        }
        TimeManager.ResetTime();
    }
}
