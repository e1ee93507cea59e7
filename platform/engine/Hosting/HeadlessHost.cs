using System.Numerics;

namespace Quiver.Engine;

/// <summary>What every host offers the app: a world that it steps until told to stop.</summary>
public interface IHost : IDisposable
{
    World World { get; }
    /// <summary>Runs frames until the world asks to quit or maxFrames have run (0: no limit). Returns frames run.</summary>
    int Run(int maxFrames = 0);
}

/// <summary>
/// No window: a manual clock that steps a fixed frame time as fast as the machine goes,
/// scripted pointer input, and a screen of a fixed size. Tests, the bot and the frame
/// benchmark run on it.
/// </summary>
public sealed class HeadlessHost : IHost
{
    public HeadlessHost(int? seed = 1, string? dataDir = null, float frameTime = 1f / 60f, int width = 1280, int height = 720)
    {
        World = new World(seed, dataDir);
        FrameTime = frameTime;
        World.Screen.Width = width;
        World.Screen.Height = height;
    }

    public World World { get; }
    /// <summary>Real seconds that each frame counts.</summary>
    public float FrameTime { get; set; }
    public int FramesRun { get; private set; }

    /// <summary>Called before each frame, e.g. to script the pointer.</summary>
    public Action<HeadlessHost>? BeforeFrame { get; set; }

    public void Pointer(Vector2 position, bool pressed) => World.Input.SetPointer(position, pressed);
    public void Pointer(float x, float y, bool pressed) => World.Input.SetPointer(new Vector2(x, y), pressed);
    public void Key(GameKey k, bool down) => World.Input.SetKey(k, down);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            BeforeFrame?.Invoke(this);
            World.Frame(FrameTime);
            FramesRun++;
        }
    }

    /// <summary>Steps frames covering the given real seconds (rounded up).</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds; false if maxFrames ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public int Run(int maxFrames = 0)
    {
        int start = FramesRun;
        while (!World.QuitRequested && (maxFrames <= 0 || FramesRun - start < maxFrames)) Step();
        return FramesRun - start;
    }

    public void Dispose() => World.Shutdown();
}
