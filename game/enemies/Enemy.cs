using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// A target that must fall to clear its step: it registers with the nearest step above it on
/// its first frame, and when its health first reaches zero it counts one kill and tells the
/// step. It dies only once, however many hits follow.
/// </summary>
public sealed class Enemy : Component
{
    [Required]
    public SharedIntRef? health;

    private LevelStep? _levelStep;
    private bool _isDead;

    public bool IsDead => _isDead;
    public LevelStep? Step => _levelStep;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        _levelStep = GetComponentInParent<LevelStep>();
        _levelStep?.Register(this);
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
            health.ChangeEvent?.Register(this, OnHealthChange);
    }

    private void OnHealthChange(int value)
    {
        if (value > 0 || _isDead) return;
        ChapterManager.Instance?.killCount?.Add(1);
        Death();
    }

    /// <summary>
    /// Declares the enemy dead for its step. Also called by a bonus-path enemy that reaches the
    /// end of its path, which leaves the step without counting as a kill.
    /// </summary>
    public void Death()
    {
        _levelStep?.TargetDeath(this);
        _isDead = true;
    }
}
