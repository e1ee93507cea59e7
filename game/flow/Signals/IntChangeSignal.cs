namespace Quiver.Game.Flow;

/// <summary>The change-with-history event of a SharedInt: the new value with the previous one.</summary>
public sealed class IntChangeSignal : PayloadSignal<ValueChange<int>>;
