namespace Quiver.Engine;

/// <summary>
/// A tween of one value through a getter and a setter. The start value is read when the
/// delay has passed (so a tween appended to a sequence starts from wherever the value is
/// when the sequence gets there), unless <see cref="From()"/> set it at once.
/// </summary>
public sealed class Tweener<T> : Tween where T : struct
{
    private static readonly ValueMath<T> Ops = ValueMath<T>.Instance;
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endArgument;
    private T _start, _end;
    private bool _relative, _fromSet;

    internal Tweener(TweenEngine engine, object? target, Func<T> getter, Action<T> setter, T endValue, float duration)
        : base(engine, duration, Ease.OutQuad)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endArgument = endValue;
        Configure(target);
        engine.Add(this);
    }

    /// <summary>The value it starts from (known once started, or after From).</summary>
    public T StartValue => _start;
    /// <summary>The value it ends on (known once started, or after From).</summary>
    public T EndValue => _end;
    public bool IsRelative => _relative;

    /// <summary>
    /// Plays backwards: jumps now to the given end value (or, when relative, to the current
    /// value moved by it) and tweens back to the current value.
    /// </summary>
    public Tweener<T> From()
    {
        if (_started || _fromSet) return this;
        var current = _getter();
        _start = _relative ? Ops.Add(current, _endArgument) : _endArgument;
        _end = current;
        _fromSet = true;
        _setter(_start);
        return this;
    }

    /// <summary>Jumps now to the given value (or the current one moved by it) and tweens to the end value from there.</summary>
    public Tweener<T> From(T fromValue, bool relative = false)
    {
        if (_started || _fromSet) return this;
        var current = _getter();
        _start = relative ? Ops.Add(current, fromValue) : fromValue;
        _end = _relative ? Ops.Add(current, _endArgument) : _endArgument;
        _fromSet = true;
        _setter(_start);
        return this;
    }

    internal override void SetRelativeFlag(bool relative)
    {
        if (!_started && !_fromSet) _relative = relative;
    }

    internal override void Startup()
    {
        if (_fromSet) return;
        _start = _getter();
        _end = _relative ? Ops.Add(_start, _endArgument) : _endArgument;
    }

    internal override void ApplyAt(long loop, double pos)
    {
        float t = _duration > 0 ? (float)(pos / _duration) : 1f;
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float e = Easing.Evaluate(_ease, t, _overshoot, _period);
        if (_loopType == LoopType.Incremental && loop > 0)
            _setter(Ops.Lerp(Ops.Step(_start, _end, loop), Ops.Step(_start, _end, loop + 1), e));
        else
            _setter(Ops.Lerp(_start, _end, e));
    }

    internal override void Rewind() => _setter(_start);
}
