using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// Keeps the shared hit permission that every enemy weapon takes from: a shot that hits takes
/// it, and it comes back <see cref="hitInterval"/> real seconds later, so bullet time never
/// lets the archer be hit more often. The alarm frees it after the same interval, so the first
/// aimed shots after an alarm leave the archer a moment. Each mission starts closed, with
/// nothing left over from the last one.
/// </summary>
public sealed class EnemyHitManager : Component
{
    /// <summary>The board's enemySoldierCanHit.</summary>
    public SharedBool? canHit;
    public SharedBool? alarm;
    /// <summary>Seconds of real time before a taken permission is given back.</summary>
    public SharedFloat? hitInterval;
    public IntSignal? levelCreateEvent;

    public const float DefaultHitInterval = 2f;

    // restores belong to the mission that scheduled them; a new mission drops them
    private int _mission;

    public float HitInterval
    {
        get
        {
            float s = hitInterval?.Value ?? DefaultHitInterval;
            return float.IsFinite(s) && s >= 0f ? s : DefaultHitInterval;
        }
    }

    protected override void OnFirstFrame()
    {
        canHit?.ChangeEvent.Register(this, OnCanHitChange);
        alarm?.ChangeEvent.Register(this, OnAlarmChange);
        (levelCreateEvent ?? GlobalBinder.Instance?.levelCreateEvent)?.Register(this, OnLevelCreate);
        // an alarm raised before the manager was there still frees the permission in its time
        if (alarm is not null && alarm.Value) ScheduleRestore();
    }

    private void OnLevelCreate()
    {
        _mission++;
        // closed and silent: a permission left free (or about to be freed) by the last mission is not this one's
        canHit?.Reset();
    }

    private void OnCanHitChange(bool value)
    {
        if (!value) ScheduleRestore();
    }

    private void OnAlarmChange(bool value)
    {
        if (value) ScheduleRestore();
    }

    private void ScheduleRestore()
    {
        var permission = canHit;
        if (permission is null) return;
        int mission = _mission;
        // unowned: a restore outlives the manager, it only needs the shared variable
        Delay.Call(HitInterval, () =>
        {
            if (mission == _mission) permission.SetValue(true);
        }, owner: null, realTime: true);
    }
}
