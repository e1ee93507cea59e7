namespace Quiver.Game.Flow;

/// <summary>An event with an owned bow as payload: the added event of the owned-bow list.</summary>
public sealed class BowDataSignal : PayloadSignal<BowData>;
