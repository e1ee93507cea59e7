/*
 * Binds the generic shared variable to float by supplying the two events its writes raise, each
 * either a configured asset or one made on first use.
 */
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>A shared float of the board (ranges, speeds, factors).</summary>
public sealed class SharedFloat : SharedVariable<float>
{
    public FloatSignal? changeEvent;
    public FloatChangeSignal? changeWithHistoryEvent;

    private FloatSignal? _ownChange;
    private FloatChangeSignal? _ownHistory;

    /// <summary>
    /// The made event is cached, so handlers and later raises meet on the same object.
    /// </summary>
    public FloatSignal ChangeEvent => changeEvent ?? (_ownChange ??= new FloatSignal { name = name + ".change", replayCapacity = changeReplayCapacity });
    public FloatChangeSignal ChangeWithHistoryEvent => changeWithHistoryEvent ?? (_ownHistory ??= new FloatChangeSignal { name = name + ".changeWithHistory", replayCapacity = historyReplayCapacity });

    protected override PayloadSignal<float> Change => ChangeEvent;
    protected override PayloadSignal<ValueChange<float>> History => ChangeWithHistoryEvent;
    /// <summary>
    /// False for a configured asset, so OnLoaded leaves that asset's replay capacity alone.
    /// </summary>
    internal override bool OwnsEvents(DataAsset e) => ReferenceEquals(e, _ownChange) || ReferenceEquals(e, _ownHistory);
}
