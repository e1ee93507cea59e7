using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;

namespace Quiver.Game.Player;

/// <summary>
/// Turns the archer's health into what happens in a mission: every loss is reported, and the
/// last point of health ends the mission on the death panel. Health is full again at every
/// level creation, and watched from then until the mission ends, so bullets still in the air
/// after the end change nothing and the archer can die in every mission, not only the first.
/// </summary>
public sealed class PlayerHealthController : Component
{
    /// <summary>The archer's health; its initial value is full health.</summary>
    public SharedInt? health;
    public DeadPanel? deadPanel;
    public IntSignal? createLevelEvent;
    public Signal? levelEndEvent;

    public const string DeadText = "YOU ARE DEAD!";

    private Subscription? _watch;

    public bool IsWatching => _watch is { IsRegistered: true };

    protected override void OnFirstFrame()
    {
        (createLevelEvent ?? GlobalBinder.Instance?.levelCreateEvent)?.Register(this, OnLevelCreate);
        (levelEndEvent ?? GlobalBinder.Instance?.levelEndEvent)?.Register(this, OnLevelEnd);
        Watch();
    }

    private void Watch()
    {
        if (IsWatching || health is null) return;
        _watch = health.ChangeWithHistoryEvent.Register(this, OnHealthChange);
    }

    private void OnLevelCreate()
    {
        health?.Reset();
        Watch();
    }

    private void OnLevelEnd()
    {
        _watch?.Unregister();
        _watch = null;
    }

    private void OnHealthChange(ValueChange<int> change)
    {
        int mission = ChapterManager.Instance?.CurrentLevelID ?? 0;
        if (change.value < change.previous)
            DesignEvents.SendDamage(mission);
        if (change.value > 0) return;
        // one death per mission: further hits while the panel opens change nothing
        OnLevelEnd();
        (deadPanel ?? DeadPanel.Instance)?.Show(DeadText);
        Player.Instance?.ResetStates();
        DesignEvents.SendDeath(mission);
    }
}
