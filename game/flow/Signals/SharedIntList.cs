namespace Quiver.Game.Flow;

/// <summary>A list of ints on the board (prices per upgrade level, increments).</summary>
public sealed class SharedIntList : SharedList<int>
{
    public IntSignal AddedEvent { get; } = new();
    protected override PayloadSignal<int> Added => AddedEvent;
}
