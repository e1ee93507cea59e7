using Quiver.Game.Player;

namespace Quiver.Game.Flow;

/// <summary>The bow catalogue; a bow's index in it is its identity everywhere else.</summary>
public sealed class SharedBowModelList : SharedList<BowModel>
{
    public BowModelSignal AddedEvent { get; } = new();
    protected override PayloadSignal<BowModel> Added => AddedEvent;
}
