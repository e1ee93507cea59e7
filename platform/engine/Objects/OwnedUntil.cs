namespace Quiver.Engine;

/// <summary>How long a component keeps something it owns (a handler on an event, most often).</summary>
public enum OwnedUntil
{
    /// <summary>Let go when the component is destroyed (or its scene unloads, or the world shuts down).</summary>
    Destroyed,
    /// <summary>Let go the next time the component is disabled, and at the latest when it is destroyed.</summary>
    Disabled,
}
