namespace Quiver.Game.Flow;

/// <summary>An arrow landed: where, on what, and whether it was a headshot or a kill.</summary>
public sealed class ArrowImpactSignal : PayloadSignal<ArrowImpact>;
