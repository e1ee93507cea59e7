namespace Quiver.Game.Flow;

/// <summary>The change-with-history event of a SharedBool: the new value with the previous one.</summary>
public sealed class BoolChangeSignal : PayloadSignal<ValueChange<bool>>;
