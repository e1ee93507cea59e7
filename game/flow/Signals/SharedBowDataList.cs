namespace Quiver.Game.Flow;

/// <summary>The bows the player owns, with their upgrade levels.</summary>
public sealed class SharedBowDataList : SharedList<BowData>
{
    public BowDataSignal AddedEvent { get; } = new();
    protected override PayloadSignal<BowData> Added => AddedEvent;
}
