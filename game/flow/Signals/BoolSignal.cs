namespace Quiver.Game.Flow;

/// <summary>An event with a bool payload; also the change event of a SharedBool.</summary>
public sealed class BoolSignal : PayloadSignal<bool>;
