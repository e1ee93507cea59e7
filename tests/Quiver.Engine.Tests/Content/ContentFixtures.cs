using Quiver.Engine;

namespace Quiver.Engine.Tests.Content;

/// <summary>The fixture content trees and a world with them installed.</summary>
internal static class ContentFixtures
{
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures");
    public static string Basic => Path.Combine(Dir, "basic");
    public static string Broken => Path.Combine(Dir, "broken");

    public static (HeadlessHost host, ContentLibrary lib) Boot(string? root = null)
    {
        ContentTypes.RegisterAssembly(typeof(ContentFixtures).Assembly);
        var h = new HeadlessHost();
        h.World.RethrowErrors = true;
        var lib = ContentLibrary.Install(h.World, root ?? Basic);
        lib.AddSceneRoot("broken", Broken);
        return (h, lib);
    }

    /// <summary>Loads a scene through the scene manager and steps until it is done.</summary>
    public static Scene LoadScene(HeadlessHost h, string path)
    {
        var op = h.World.Scenes.LoadSceneAsync(path);
        Assert.True(h.StepUntil(() => op.IsDone, 50), $"{path} did not finish loading");
        Assert.False(op.Failed, op.Error);
        return (Scene)op.Result!;
    }

    public static SceneObject Find(Scene s, string path)
    {
        var parts = path.Split('/', 2);
        var root = s.Roots.Single(r => r.name == parts[0]);
        return parts.Length == 1 ? root : root.transform.Find(parts[1])?.gameObject ?? throw new Xunit.Sdk.XunitException($"no {path}");
    }

    /// <summary>A throwaway copy of a fixture tree that a test may break.</summary>
    public static string CopyTree(string source)
    {
        var dest = Path.Combine(Path.GetTempPath(), "quiver-content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(dest, Path.GetRelativePath(source, f));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return dest;
    }

    /// <summary>The repository's content/ folder, found from the test's output folder.</summary>
    public static string ShippedContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiver.sln"))) return Path.Combine(d.FullName, "content");
        throw new DirectoryNotFoundException("repository root not found");
    }
}

/// <summary>Collects log lines written while it is open (the log is shared: filter by what you expect).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel level, string message)> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        _sink = (l, m) => { lock (_lines) _lines.Add((l, m)); };
        Log.AddSink(_sink);
    }

    public List<string> Errors { get { lock (_lines) return _lines.Where(x => x.level == LogLevel.Error).Select(x => x.message).ToList(); } }

    public void Dispose() => Log.RemoveSink(_sink);
}
