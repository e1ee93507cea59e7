using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A shared flag of the board (playing, alarm, holding...).</summary>
public sealed class SharedBool : SharedVariable<bool>
{
    /// <summary>An event asset of the board to raise on change (such as holdingEvent); the variable makes its own when none is set.</summary>
    public BoolSignal? changeEvent;
    public BoolChangeSignal? changeWithHistoryEvent;

    private BoolSignal? _ownChange;
    private BoolChangeSignal? _ownHistory;

    public BoolSignal ChangeEvent => changeEvent ?? (_ownChange ??= new BoolSignal { name = name + ".change", replayCapacity = changeReplayCapacity });
    public BoolChangeSignal ChangeWithHistoryEvent => changeWithHistoryEvent ?? (_ownHistory ??= new BoolChangeSignal { name = name + ".changeWithHistory", replayCapacity = historyReplayCapacity });

    protected override PayloadSignal<bool> Change => ChangeEvent;
    protected override PayloadSignal<ValueChange<bool>> History => ChangeWithHistoryEvent;
    internal override bool OwnsEvents(DataAsset e) => ReferenceEquals(e, _ownChange) || ReferenceEquals(e, _ownHistory);
}
