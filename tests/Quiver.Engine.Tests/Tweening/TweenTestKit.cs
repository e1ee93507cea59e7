using Quiver.Engine;

namespace Quiver.Engine.Tests.Tweening;

/// <summary>A headless world stepping 0.02 s frames, and a journal of what happened when.</summary>
internal sealed class TweenTestKit : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly List<string> Journal = new();

    public TweenTestKit(int seed = 1, float frameTime = 0.02f)
    {
        Host = new HeadlessHost(seed, frameTime: frameTime);
        Host.World.RethrowErrors = true;
    }

    public World World => Host.World;
    public int Frame => World.Clock.FrameCount;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>A callback that notes its label and the frame it ran in.</summary>
    public Action Note(string label) => () => Journal.Add($"{label}@{Frame}");

    public void Dispose() => Host.Dispose();
}

/// <summary>A component with a plain field for tweens to drive.</summary>
public sealed class Gauge : Component
{
    public float value;
}
