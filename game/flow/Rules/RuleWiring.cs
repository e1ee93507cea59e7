using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>What every mission's rule controller hooks into: its level's step starts and the board.</summary>
public static class RuleWiring
{
    /// <summary>Follows the level's step starts; the board, or null (with the reason logged) when the main scene has none.</summary>
    public static GlobalBinder? Attach(Component rules, Action<LevelStep> onStepStarted, out Level? level)
    {
        level = rules.GetComponent<Level>();
        if (level is not null) level.onStepStarted += onStepStarted;
        var binder = GlobalBinder.Instance;
        if (binder is null) Log.Error($"{rules.gameObject.Path}: no GlobalBinder in the main scene; the mission's rules cannot run");
        return binder;
    }

    public static void Detach(Level? level, Action<LevelStep> onStepStarted)
    {
        if (level is not null) level.onStepStarted -= onStepStarted;
    }
}
