using Quiver.Engine;

namespace Quiver.Desktop;

/// <summary>The window host. Until the renderer lands it steps the world in real time without drawing.</summary>
public sealed class DesktopHost : IHost
{
    public DesktopHost(DesktopOptions options)
    {
        Options = options;
        World = new World(options.Seed, options.DataDir);
        World.Screen.Width = options.Width;
        World.Screen.Height = options.Height;
    }

    public DesktopOptions Options { get; }
    public World World { get; }
    public List<IScreenOverlay> Overlays { get; } = new();

    public int Run(int maxFrames = 0)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        while (!World.QuitRequested && (maxFrames <= 0 || frames < maxFrames))
        {
            double now = sw.Elapsed.TotalSeconds;
            World.Frame((float)(now - last));
            last = now;
            frames++;
            int cap = Options.FpsCap ?? World.Clock.TargetFrameRate;
            if (cap > 0)
            {
                double wait = (1.0 / cap) - (sw.Elapsed.TotalSeconds - now);
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        return frames;
    }

    public void Dispose() => World.Shutdown();
}
