namespace Quiver.Game.Flow;

/// <summary>An event with a float payload; also the change event of a SharedFloat.</summary>
public sealed class FloatSignal : PayloadSignal<float>;
