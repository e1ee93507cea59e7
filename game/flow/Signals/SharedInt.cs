using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A shared int of the board (money, counters, indices).</summary>
public sealed class SharedInt : SharedVariable<int>
{
    /// <summary>An event asset of the board to raise on change; the variable makes its own when none is set.</summary>
    public IntSignal? changeEvent;
    public IntChangeSignal? changeWithHistoryEvent;

    private IntSignal? _ownChange;
    private IntChangeSignal? _ownHistory;

    public IntSignal ChangeEvent => changeEvent ?? (_ownChange ??= new IntSignal { name = name + ".change", replayCapacity = changeReplayCapacity });
    public IntChangeSignal ChangeWithHistoryEvent => changeWithHistoryEvent ?? (_ownHistory ??= new IntChangeSignal { name = name + ".changeWithHistory", replayCapacity = historyReplayCapacity });

    protected override PayloadSignal<int> Change => ChangeEvent;
    protected override PayloadSignal<ValueChange<int>> History => ChangeWithHistoryEvent;
    internal override bool OwnsEvents(DataAsset e) => ReferenceEquals(e, _ownChange) || ReferenceEquals(e, _ownHistory);

    public void Add(int n) => SetValue(Value + n);
    public void Subtract(int n) => SetValue(Value - n);

    /// <summary>A fresh variable with the same settings and its own events: a per-object copy.</summary>
    public SharedInt CloneFresh() => new()
    {
        name = name,
        initialValue = initialValue,
        changeReplayCapacity = changeReplayCapacity,
        historyReplayCapacity = historyReplayCapacity,
    };
}
