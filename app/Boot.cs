using Quiver.Desktop;
using Quiver.Engine;

namespace Quiver.App;

/// <summary>Wires a fresh world: content, services, the first scene, and the run's extras.</summary>
public sealed class Boot
{
    public string? Error { get; private set; }
    private Func<int> _outcome = () => QuiverCommandLine.Ok;

    /// <summary>Exit code once the run has ended (the bot reports a failed mission as 1).</summary>
    public int Outcome() => _outcome();

    public static Boot Start(IHost host, PlayOptions o)
    {
        var boot = new Boot();
        var world = host.World;
        world.MakeCurrent();
        if (o.Seed is int s) world.Random.Reseed(s);
        if (host is DesktopHost)
        {
            // the desktop overlays (UI, ad placeholder) join here as they land
        }
        var scene = o.Scene ?? PlayCommand.MainScene;
        if (world.Scenes.Loader is null || !world.Scenes.Loader.Exists(SceneManager.Normalize(scene)))
        {
            if (o.Scene is not null) { boot.Error = $"scene not found: {o.Scene}"; return boot; }
            // nothing to boot yet: an empty world still runs its frames
            return boot;
        }
        var op = world.Scenes.LoadSceneAsync(scene);
        if (op.Failed) boot.Error = op.Error;
        return boot;
    }
}
