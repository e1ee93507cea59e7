namespace Quiver.Game.Flow;

/// <summary>The change-with-history event of a SharedFloat: the new value with the previous one.</summary>
public sealed class FloatChangeSignal : PayloadSignal<ValueChange<float>>;
