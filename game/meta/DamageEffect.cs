using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Meta;

/// <summary>
/// The red flash over the screen when the player is hurt. It fades in real time: the last hit
/// stops the game behind the death panel, and the flash must not stay frozen red over it.
/// </summary>
public sealed class DamageEffect : Component
{
    [Required]
    public CanvasGroup? damagePanel;
    [Required]
    public SharedIntRef? playerHealth;
    public Signal? levelEndEvent;
    /// <summary>When set, the flash is watched again for every mission, not only the first.</summary>
    public IntSignal? levelCreateEvent;

    public const float FlashSeconds = 0.2f;

    private Subscription? _observed;

    protected override void OnFirstFrame()
    {
        if (damagePanel is not null) damagePanel.alpha = 0f;
        Observe();
        levelEndEvent?.Register(this, OnLevelEnd);
        levelCreateEvent?.Register(this, OnLevelCreate);
    }

    private void Observe()
    {
        if (_observed is not null || playerHealth is null) return;
        // no replay: a hurt from before this mission must not flash again
        _observed = playerHealth.ChangeWithHistoryEvent?.Register(this, OnHealthChange);
    }

    private void StopObserving()
    {
        _observed?.Unregister();
        _observed = null;
    }

    private void OnLevelCreate() => Observe();

    private void OnLevelEnd() => StopObserving();

    private void OnHealthChange(ValueChange<int> change)
    {
        if (change.value >= change.previous) return;
        SoundManager.PlaySoundEffect(SoundNames.Headshot);
        SoundManager.PlaySoundEffect(SoundNames.PlayerHurt);
        var panel = damagePanel;
        if (panel is null) return;
        Tween.Kill(panel);
        panel.alpha = 1f;
        Tween.To(panel, () => panel.alpha, a => panel.alpha = a, 0f, FlashSeconds).SetEase(Ease.InFlash).SetRealTime().SetLink(this);
    }
}
