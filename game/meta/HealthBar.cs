using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Meta;

/// <summary>A target's health over its head: the front bar drops at once, the back bar drains after it.</summary>
public sealed class HealthBar : Component
{
    [Required]
    public SharedIntRef? health;
    [Required]
    public Image? frontScrollbar;
    public Image? backScrollbar;

    public const float DrainSeconds = 1.3f;

    private int _baseHealth;
    private Tween? _drain;

    // a bar on a target reads the target's own health cell, not a copy of its own
    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        if (health is null) return;
        _baseHealth = health.Value;
        health.ChangeEvent?.Register(this, OnHealthChange);
        Apply(health.Value);
    }

    private void OnHealthChange() => Apply(health!.Value);

    private void Apply(int value)
    {
        float fraction = _baseHealth > 0 ? Math.Clamp((float)value / _baseHealth, 0f, 1f) : 0f;
        if (frontScrollbar) frontScrollbar!.fill = fraction;
        if (!backScrollbar) return;
        var back = backScrollbar!;
        _drain?.Kill();
        _drain = Tween.To(back, () => back.fill, f => back.fill = f, fraction, DrainSeconds)
            .SetEase(Ease.OutFlash)
            .SetLink(this);
    }

    protected override void OnLateFrame()
    {
        var brain = World.GetService<CameraBrain>();
        if (brain is null) return;
        var forward = transform.position - brain.MainPose.position;
        if (forward.LengthSquared() > 1e-8f) transform.forward = forward;
    }
}
