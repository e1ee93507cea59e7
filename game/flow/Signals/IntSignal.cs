namespace Quiver.Game.Flow;

/// <summary>An event with an int payload; also the change event of a SharedInt.</summary>
public sealed class IntSignal : PayloadSignal<int>;
