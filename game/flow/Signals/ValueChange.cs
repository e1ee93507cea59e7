namespace Quiver.Game.Flow;

/// <summary>The payload of a change-with-history event: the new value and the one it replaced.</summary>
public readonly record struct ValueChange<T>(T value, T previous);
