using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Flow;

/// <summary>
/// Adds every bit of damage its target takes to the board's total, the score of a bonus
/// mission's damage goal. It watches the target's one health cell, so hits on any zone count,
/// and so do hits on a target that is already down.
/// </summary>
public sealed class TotalDamageCounter : Component
{
    public SharedIntRef? health;
    /// <summary>The total to add to; the board's totalDamageCount when not set.</summary>
    public SharedInt? totalDamageCount;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        totalDamageCount ??= GlobalBinder.Instance?.totalDamageCount;
        if (health is null || health.usage is not (SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable))
        {
            Log.Error($"{gameObject.Path}: a damage counter needs a variable health; this one counts nothing");
            return;
        }
        // no replay: damage done before this counter began is not its to score
        health.ChangeWithHistoryEvent?.Register(this, OnHealthChange);
    }

    private void OnHealthChange(ValueChange<int> change)
    {
        // health that goes up again (a reset) takes back nothing already scored
        long taken = (long)change.previous - change.value;
        if (taken <= 0 || totalDamageCount is null) return;
        totalDamageCount.Add((int)Math.Min(taken, int.MaxValue));
    }
}
