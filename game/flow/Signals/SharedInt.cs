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

    // counters such as money stop at the ends of an int rather than wrap around to the other end
    public void Add(int n) => SetValue((int)Math.Clamp((long)Value + n, int.MinValue, int.MaxValue));
    public void Subtract(int n) => SetValue((int)Math.Clamp((long)Value - n, int.MinValue, int.MaxValue));

    /// <summary>A fresh variable with the same settings and its own events: a per-object copy.</summary>
    public SharedInt CloneFresh()
    {
        var copy = new SharedInt
        {
            name = name,
            initialValue = initialValue,
            changeReplayCapacity = changeReplayCapacity,
            historyReplayCapacity = historyReplayCapacity,
        };
        // copies are made as their object is set up; its first change (a soldier's first wound) comes in play
        copy.PrepareEvents();
        return copy;
    }
}
