namespace Quiver.Engine;

/// <summary>An operation whose work runs on another thread and whose results are published on the main thread.</summary>
internal interface IBackgroundOp
{
    /// <summary>Main thread: publishes what the worker reported; true once the operation is done.</summary>
    bool Poll();
}

/// <summary>
/// Brings background work back to the main thread: at the start of each frame it polls the
/// operations in flight, so progress and completion are seen by the game in frame order and
/// nothing of the game runs on a worker thread.
/// </summary>
internal sealed class BackgroundWork : IFrameSystem
{
    private readonly List<IBackgroundOp> _ops = new();

    public FramePhase Phase => FramePhase.Input;
    public int Order => -100;
    public int InFlight => _ops.Count;

    public static BackgroundWork Of(World world)
    {
        var w = world.GetSystem<BackgroundWork>();
        if (w is null)
        {
            w = new BackgroundWork();
            world.AddSystem(w);
        }
        return w;
    }

    public void Track(IBackgroundOp op) => _ops.Add(op);

    public void Tick(World world, float deltaTime)
    {
        for (int i = 0; i < _ops.Count; i++)
        {
            bool done;
            try { done = _ops[i].Poll(); }
            catch (Exception e)
            {
                Log.Error($"background operation failed: {e}");
                done = true;
            }
            if (done) { _ops.RemoveAt(i); i--; }
        }
    }
}
