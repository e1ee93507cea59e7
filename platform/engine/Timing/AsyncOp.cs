namespace Quiver.Engine;

/// <summary>
/// Work that completes on a later frame (scene loads, downloads, resource loads).
/// A timed sequence can yield it to wait until it is done.
/// </summary>
public class AsyncOp
{
    internal IEnumerator<float>? Steps;
    private Action<AsyncOp>? _completed;

    public float Progress { get; protected set; }
    public bool IsDone { get; protected set; }
    public bool Failed { get; private set; }
    public string? Error { get; private set; }
    public object? Result { get; set; }

    /// <summary>Called once when done; at once if already done.</summary>
    public event Action<AsyncOp> Completed
    {
        add { if (IsDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    /// <summary>Advances one slice; the owner of the operation calls this once a frame.</summary>
    public virtual void Tick()
    {
        if (IsDone || Steps is null) return;
        bool more;
        try { more = Steps.MoveNext(); }
        catch (Exception e)
        {
            Log.Error($"operation failed: {e.Message}");
            Fail(e.Message);
            return;
        }
        if (more) Progress = Math.Clamp(Steps.Current, 0f, 1f);
        if (!more || Progress >= 1f) Finish();
    }

    public void SetProgress(float p) => Progress = Math.Clamp(p, 0f, 1f);

    public void Finish(object? result = null)
    {
        if (IsDone) return;
        if (result is not null) Result = result;
        Progress = 1f;
        IsDone = true;
        var c = _completed;
        _completed = null;
        c?.Invoke(this);
    }

    public void Fail(string error)
    {
        Failed = true;
        Error = error;
        Finish();
    }
}
