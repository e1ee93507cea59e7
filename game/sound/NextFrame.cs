/*
 * Finish queues an operation with its result and frame number in a service created once per world,
 * and Tick completes it when the frame count has moved on.
 */
using Quiver.Engine;

namespace Quiver.Game.Sound;

/// <summary>Completes library loads on the frame after they were asked for, so every load is asynchronous alike.</summary>
internal sealed class NextFrame : IFrameSystem
{
    private readonly List<(AsyncOp op, object? result, int frame)> _pending = new();

    public FramePhase Phase => FramePhase.Input;

    public static void Finish(World world, AsyncOp op, object? result)
    {
        var sys = world.GetService<NextFrame>();
        if (sys is null)
        {
            sys = new NextFrame();
            world.ClaimService(sys);
            world.AddSystem(sys);
        }
        sys._pending.Add((op, result, world.Clock.FrameCount));
    }

    public void Tick(World world, float deltaTime)
    {
        int now = world.Clock.FrameCount;
        for (int i = 0; i < _pending.Count; i++)
        {
            var (op, result, frame) = _pending[i];
            // Queued in frame 10, an entry waits out any tick of frame 10 and completes in 11.
            if (frame >= now) continue;
            // Stepping back keeps the entry that slides into this slot from being skipped.
            _pending.RemoveAt(i--);
            op.Finish(result);
        }
    }
}
