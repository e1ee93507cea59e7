using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// A target that must fall to clear its step: it registers with the nearest step above it on
/// its first frame and tells the step when it dies. Health and the kill count come with the
/// targets themselves.
/// </summary>
public sealed class Enemy : Component
{
    private LevelStep? _levelStep;
    private bool _isDead;

    public bool IsDead => _isDead;
    public LevelStep? Step => _levelStep;

    protected override void OnFirstFrame()
    {
        _levelStep = GetComponentInParent<LevelStep>();
        _levelStep?.Register(this);
    }

    /// <summary>Declares the enemy dead for its step.</summary>
    public void Death()
    {
        _levelStep?.TargetDeath(this);
        _isDead = true;
    }
}
