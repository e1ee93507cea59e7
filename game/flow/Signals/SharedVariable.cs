using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// A shared variable of the board. Each run starts at <see cref="initialValue"/>. A write of
/// a different value raises the change event with the new value, then the change-with-history
/// event with (new, previous); writing the value it already holds notifies nobody, and a reset
/// is always silent. Handlers run inside the write, so writes nest.
/// </summary>
public abstract class SharedVariable<T> : DataAsset
{
    public T initialValue = default!;
    /// <summary>Replay capacity of the variable's own change event (when none is configured).</summary>
    public int changeReplayCapacity = 1;
    /// <summary>Replay capacity of the variable's own change-with-history event.</summary>
    public int historyReplayCapacity = 1;

    private T _value = default!;
    private T _previous = default!;
    private bool _live;

    public T Value
    {
        get => _live ? _value : initialValue;
        set => SetValue(value);
    }

    public T PreviousValue => _live ? _previous : initialValue;

    protected abstract PayloadSignal<T> Change { get; }
    protected abstract PayloadSignal<ValueChange<T>> History { get; }

    /// <summary>
    /// Writes the value. With <paramref name="force"/> both events are raised even when the
    /// value is unchanged (the value then stays as it is).
    /// </summary>
    public void SetValue(T value, bool force = false)
    {
        EnsureLive();
        if (EqualityComparer<T>.Default.Equals(_value, value))
        {
            if (force) Notify(_value, _previous);
            return;
        }
        _previous = _value;
        _value = value;
        Notify(value, _previous);
    }

    /// <summary>Back to the initial value without telling anyone.</summary>
    public void Reset()
    {
        EnsureLive();
        _previous = _value;
        _value = initialValue;
    }

    public override void OnLoaded()
    {
        _live = false;
        // a configured event asset keeps its own capacity; these settings are for the events the variable makes itself
        if (OwnsEvents(Change)) Change.SetReplayCapacity(changeReplayCapacity);
        if (OwnsEvents(History)) History.SetReplayCapacity(historyReplayCapacity);
    }

    private void EnsureLive()
    {
        if (_live) return;
        _value = _previous = initialValue;
        _live = true;
    }

    /// <summary>Makes the change events and their replay buffers now, rather than at the first change.</summary>
    internal void PrepareEvents()
    {
        Change.PrepareReplay();
        History.PrepareReplay();
    }

    private void Notify(T value, T previous)
    {
        Change.Raise(value);
        History.Raise(new ValueChange<T>(value, previous));
    }

    internal abstract bool OwnsEvents(DataAsset e);

    public override string ToString() => $"{GetType().Name} {name} = {Value}";
}
