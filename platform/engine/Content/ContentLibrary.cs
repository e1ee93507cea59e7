using System.Text.Json;
using System.Text.RegularExpressions;

namespace Quiver.Engine;

/// <summary>
/// The content of one world: scenes by path, prefabs and data assets by name, resources by
/// path under resources/. Prefabs and assets are built once, on first use, and shared for
/// the whole run. It is also the world's scene loader: a scene is checked whole before any
/// object is made, then built detached over several frames, and only then brought alive.
/// </summary>
public sealed partial class ContentLibrary : ISceneLoader
{
    /// <summary>Objects built per frame while a scene loads.</summary>
    public const int SliceNodes = 500;
    public const string ResourcesFolder = "resources";
    public const string LayersFile = "layers.json";

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        AllowDuplicateProperties = false,
    };

    private readonly World _world;
    private readonly Dictionary<string, List<string>> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentEntry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ContentEntry> _resources = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string?> _peekedKinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sceneRoots = new(StringComparer.Ordinal);
    private readonly List<ContentEntry> _session = new();
    private readonly List<(AsyncOp op, string path, int frame)> _pendingResources = new();
    private readonly ResourceTicker _ticker;
    private int _depth;

    internal ContentLibrary(World world, string contentRoot)
    {
        _world = world;
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        _ticker = new ResourceTicker(this);
        if (!Directory.Exists(Root)) Log.Error($"content: folder not found: {Root}");
        LayerFaults = LoadLayers();
        IndexNames();
    }

    /// <summary>Absolute path of the content folder.</summary>
    public string Root { get; }
    public LayerTable Layers => _world.Layers;
    /// <summary>What was wrong with layers.json, if anything (the valid names still apply).</summary>
    public IReadOnlyList<ContentFault> LayerFaults { get; }

    /// <summary>Makes this folder the world's content: scene loader, layer names, assets, resources.</summary>
    public static ContentLibrary Install(World world, string contentRoot)
    {
        if (Of(world) is { } old) world.RemoveSystem(old._ticker);
        var lib = new ContentLibrary(world, contentRoot);
        world.InstallService(lib);
        world.Scenes.Loader = lib;
        world.AddSystem(lib._ticker);
        if (lib.LayerFaults.Count > 0) Log.Error($"content: {LayersFile} has faults:\n{ContentFault.Describe(lib.LayerFaults)}");
        return lib;
    }

    public static ContentLibrary? Of(World world) => world.GetService<ContentLibrary>();

    /// <summary>The content of the world running on this thread, if it has any.</summary>
    public static ContentLibrary? Current => World.CurrentOrNull is { } w ? Of(w) : null;

    /// <summary>
    /// content/ beside the executable (the app copies it there), else the first content/
    /// found walking up from the working directory; null when there is none.
    /// </summary>
    public static string? FindContentRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (IsContentRoot(beside)) return Path.GetFullPath(beside);
        for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d is not null; d = d.Parent)
        {
            var c = Path.Combine(d.FullName, "content");
            if (IsContentRoot(c)) return c;
        }
        return null;
    }

    private static bool IsContentRoot(string dir) => File.Exists(Path.Combine(dir, LayersFile));

    // ---- prefabs and data assets ----

    /// <summary>The shared asset of that name, or null (with an error logged) when it is missing, broken or of another type.</summary>
    public T? GetAsset<T>(string name) where T : DataAsset
    {
        var e = FindEntry(name, EntryKind.Asset, out var error);
        if (e is null) { Log.Error($"content: {error}"); return null; }
        if (e.Broken || e.Asset is null) { ReportOnce(e); return null; }
        if (e.Asset is T t) return t;
        Log.Error($"content: asset '{name}' is a {e.Asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    public DataAsset? GetAsset(string name) => GetAsset<DataAsset>(name);

    /// <summary>The prefab of that name, or null (with an error logged) when it is missing or broken.</summary>
    public Prefab? GetPrefab(string name)
    {
        var e = FindEntry(name, EntryKind.Prefab, out var error);
        if (e is null) { Log.Error($"content: {error}"); return null; }
        if (e.Broken || e.Prefab is null) { ReportOnce(e); return null; }
        return e.Prefab;
    }

    /// <summary>Keeps broken entries out of the log (the validator returns them instead).</summary>
    internal bool Quiet { get; init; }

    private void ReportOnce(ContentEntry e)
    {
        if (e.Reported || Quiet) return;
        e.Reported = true;
        Log.Error($"content: {e.KindWord} '{e.Name}' has faults:\n{ContentFault.Describe(e.AllFaults().Distinct())}");
    }

    /// <summary>
    /// The entry for a prefab or asset name, built if it was not yet. Null with a reason when
    /// no such name exists, the name is used twice, or it names the other kind.
    /// </summary>
    internal ContentEntry? FindEntry(string name, EntryKind want, out string? error)
    {
        error = null;
        string wantWord = want == EntryKind.Asset ? "data asset" : "prefab";
        if (!_entries.TryGetValue(name, out var e))
        {
            if (!_names.TryGetValue(name, out var files))
            {
                var near = ContentTypes.Suggest(name, _names.Keys);
                error = $"no {wantWord} named '{name}'" + (near is null ? "" : $" (did you mean '{near}'?)");
                return null;
            }
            string file;
            if (files.Count == 1) file = files[0];
            else
            {
                var candidates = files.Where(f => PeekKind(f) is "prefab" or "asset" or null).ToList();
                if (candidates.Count != 1)
                {
                    error = candidates.Count == 0
                        ? $"no {wantWord} named '{name}' ({string.Join(", ", files)} hold other kinds)"
                        : $"the name '{name}' is used by {string.Join(" and ", candidates)}; prefab and asset names must be unique";
                    return null;
                }
                file = candidates[0];
            }
            e = new ContentEntry(name, file, FullPath(file));
            _entries[name] = e;
        }
        Ensure(e);
        if (e.Kind == EntryKind.Unknown && e.OtherKind is { } other)
        {
            error = $"no {wantWord} named '{name}' ({e.File} is a {other})";
            return null;
        }
        if (e.Kind != EntryKind.Unknown && e.Kind != want)
        {
            error = $"'{name}' is a {e.KindWord} ({e.File}), not a {wantWord}";
            return null;
        }
        return e;
    }

    private void Ensure(ContentEntry e, bool resource = false)
    {
        if (e.State != EntryState.New) return;
        e.State = EntryState.Building;
        _depth++;
        try { BuildEntry(e, resource); }
        finally
        {
            e.State = e.Faults.Count > 0 ? EntryState.Broken : EntryState.Ready;
            _session.Add(e);
            if (--_depth == 0) CloseSession();
        }
    }

    private void BuildEntry(ContentEntry e, bool resource)
    {
        using var doc = ReadJson(e.FullPath, e.File, e.Faults);
        if (doc is null) return;
        var root = doc.RootElement;
        var kind = KindOf(root, e.File, e.Faults);
        switch (kind)
        {
            case "prefab":
                e.Kind = EntryKind.Prefab;
                // made before compiling so that a prefab may hold a field that refers to itself
                e.Prefab = new Prefab(e.Name, w => BuildPrefab(e, w));
                var pc = new DocCompiler(this, e.File, e);
                e.Doc = pc.CompilePrefab(root);
                e.Faults.AddRange(pc.Faults);
                break;
            case "asset":
                e.Kind = EntryKind.Asset;
                var ac = new DocCompiler(this, e.File, e);
                ac.CompileAsset(root, e);
                e.Faults.AddRange(ac.Faults);
                break;
            case null:
                break;
            default:
                if (resource) e.Faults.Add(new ContentFault(e.File, null, null, $"resources hold prefabs and data assets, not a {kind}"));
                else e.OtherKind = kind;
                break;
        }
    }

    /// <summary>
    /// Runs once the outermost build is over: an entry that refers to a broken one is broken
    /// too (cycles included), and assets that came through whole get their OnLoaded call.
    /// </summary>
    private void CloseSession()
    {
        var done = _session.ToArray();
        _session.Clear();
        bool changed = true;
        while (changed)
        {
            changed = false;
            foreach (var e in done)
            {
                if (e.Broken) continue;
                var bad = e.Deps.Where(d => d.Broken).ToList();
                if (bad.Count == 0) continue;
                foreach (var d in bad)
                    e.Faults.Add(new ContentFault(e.File, null, null, $"refers to {d.KindWord} '{d.Name}', which has faults ({d.File})"));
                e.State = EntryState.Broken;
                changed = true;
            }
        }
        foreach (var e in done)
        {
            if (e.Broken || e.Asset is null) continue;
            try { e.Asset.OnLoaded(); }
            catch (Exception x)
            {
                e.Faults.Add(new ContentFault(e.File, null, null, $"{e.Asset.GetType().Name}.OnLoaded failed: {DocCompiler.Inner(x).Message}"));
                e.State = EntryState.Broken;
            }
        }
    }

    private SceneObject BuildPrefab(ContentEntry e, World world)
    {
        if (e.Doc is null || e.Broken)
        {
            ReportOnce(e);
            return SceneObject.CreateDetached(e.Name, world);
        }
        var b = new DocBuilder(e.Doc, world);
        var roots = b.Finish();
        foreach (var f in b.Faults) Log.Error($"content: {f}");
        return roots[0];
    }

    // ---- files ----

    internal string FullPath(string relative) => Path.Combine(Root, relative.Replace('/', Path.DirectorySeparatorChar));

    private void IndexNames()
    {
        if (!Directory.Exists(Root)) return;
        foreach (var rel in AllJsonFiles())
        {
            if (rel == LayersFile || rel.StartsWith(ResourcesFolder + "/", StringComparison.Ordinal)) continue;
            var name = Path.GetFileNameWithoutExtension(rel);
            if (!_names.TryGetValue(name, out var l)) _names[name] = l = new List<string>();
            l.Add(rel);
        }
    }

    /// <summary>Every .json file under the root, relative, with '/' separators, in a stable order.</summary>
    internal List<string> AllJsonFiles()
    {
        if (!Directory.Exists(Root)) return new List<string>();
        return Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Names used by more than one prefab or asset file, with their files.</summary>
    internal IEnumerable<(string name, List<string> files)> DuplicateNames()
    {
        foreach (var (name, files) in _names)
        {
            if (files.Count < 2) continue;
            var l = files.Where(f => PeekKind(f) is "prefab" or "asset").ToList();
            if (l.Count > 1) yield return (name, l);
        }
    }

    private string? PeekKind(string rel)
    {
        if (_peekedKinds.TryGetValue(rel, out var k)) return k;
        var scratch = new List<ContentFault>();
        using var doc = ReadJson(FullPath(rel), rel, scratch);
        k = doc is null ? null : KindOf(doc.RootElement, rel, scratch);
        _peekedKinds[rel] = k;
        return k;
    }

    internal static JsonDocument? ReadJson(string fullPath, string file, List<ContentFault> faults)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            faults.Add(new ContentFault(file, null, null, $"cannot read the file: {e.Message}"));
            return null;
        }
        var span = Utf8Text.WithoutBom(bytes);
        int bad = Utf8Text.FirstBadByte(span.Span);
        if (bad >= 0)
        {
            faults.Add(new ContentFault(file, null, null, $"not UTF-8 text: byte {bad} cannot be read", Utf8Text.LineOf(span.Span, bad)));
            return null;
        }
        try { return JsonDocument.Parse(span, JsonOptions); }
        catch (JsonException e)
        {
            faults.Add(new ContentFault(file, null, null, $"bad JSON: {ShortJsonMessage(e.Message)}", e.LineNumber is long l ? (int)l + 1 : 0));
            return null;
        }
    }

    private static string ShortJsonMessage(string m)
    {
        foreach (var cut in new[] { " Path: ", " LineNumber: " })
        {
            int i = m.IndexOf(cut, StringComparison.Ordinal);
            if (i >= 0) m = m[..i];
        }
        return m.Replace("during deserialization", "").Trim().TrimEnd('.');
    }

    /// <summary>The "kind" of a file, or null with a fault when it has none that can be read.</summary>
    internal static string? KindOf(JsonElement root, string file, List<ContentFault> faults)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            faults.Add(new ContentFault(file, null, null, "expected a JSON object with a \"kind\""));
            return null;
        }
        if (!root.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String)
        {
            faults.Add(new ContentFault(file, null, null, "expected \"kind\": \"scene\", \"prefab\", \"asset\" or \"layers\""));
            return null;
        }
        return k.GetString();
    }

    private List<ContentFault> LoadLayers()
    {
        var faults = new List<ContentFault>();
        var full = Path.Combine(Root, LayersFile);
        if (!File.Exists(full)) return faults;
        using var doc = ReadJson(full, LayersFile, faults);
        if (doc is null) return faults;
        var root = doc.RootElement;
        if (KindOf(root, LayersFile, faults) is { } kind && kind != "layers")
            faults.Add(new ContentFault(LayersFile, null, "kind", $"expected \"layers\", got \"{kind}\""));
        if (!root.TryGetProperty("layers", out var layers) || layers.ValueKind != JsonValueKind.Object)
        {
            faults.Add(new ContentFault(LayersFile, null, "layers", "expected an object of layer index (\"0\" to \"31\") to name"));
            return faults;
        }
        var names = new string?[32];
        foreach (var p in layers.EnumerateObject())
        {
            if (!int.TryParse(p.Name, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int i) || i > 31)
            {
                faults.Add(new ContentFault(LayersFile, null, $"layers.{p.Name}", "layer indices are 0 to 31"));
                continue;
            }
            if (p.Value.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(p.Value.GetString()))
            {
                faults.Add(new ContentFault(LayersFile, null, $"layers.{p.Name}", $"expected a layer name, got {DocCompiler.Describe(p.Value)}"));
                continue;
            }
            var name = p.Value.GetString()!;
            int dup = Array.IndexOf(names, name);
            if (dup >= 0)
            {
                faults.Add(new ContentFault(LayersFile, null, $"layers.{p.Name}", $"'{name}' already names layer {dup}"));
                continue;
            }
            names[i] = name;
        }
        for (int i = 0; i < 32; i++) _world.Layers.Set(i, names[i]);
        return faults;
    }

    // ---- scenes ----

    /// <summary>
    /// Lets scenes load from another folder (downloaded missions, tools) as "name:file.json".
    /// Paths under it are checked like content paths: they cannot leave the folder.
    /// </summary>
    public void AddSceneRoot(string name, string folder)
    {
        if (!RootName().IsMatch(name))
            throw new ArgumentException($"scene root names are two or more lower-case letters, digits, '-' or '_': '{name}'", nameof(name));
        _sceneRoots[name] = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
    }

    /// <summary>The scene path that loads this file: content-relative inside content/, else through a root made for its folder.</summary>
    public string ScenePathForFile(string file)
    {
        var full = Path.GetFullPath(file);
        if (IsInside(Root, full)) return Path.GetRelativePath(Root, full).Replace(Path.DirectorySeparatorChar, '/');
        var dir = Path.GetDirectoryName(full)!;
        var name = _sceneRoots.FirstOrDefault(kv => kv.Value == dir).Key;
        if (name is null)
        {
            name = $"folder{_sceneRoots.Count + 1}";
            AddSceneRoot(name, dir);
        }
        return $"{name}:{Path.GetFileName(full)}";
    }

    [GeneratedRegex("^[a-z0-9_-]{2,}$")]
    private static partial Regex RootName();

    /// <summary>Maps a scene path to its file; false with a reason when it names no allowed place.</summary>
    internal bool TryResolveScene(string path, out string full, out string file, out string? error)
    {
        full = "";
        file = path;
        error = null;
        string root = Root, rel = path;
        int colon = path.IndexOf(':');
        if (colon >= 0)
        {
            var name = path[..colon];
            if (!_sceneRoots.TryGetValue(name, out var r)) { error = $"no scene folder named '{name}'"; return false; }
            root = r;
            rel = path[(colon + 1)..];
        }
        if (!IsSafeRelative(rel, out error)) return false;
        if (!rel.EndsWith(".json", StringComparison.Ordinal)) { error = "scene paths end in .json"; return false; }
        full = Path.GetFullPath(Path.Combine(root, rel));
        if (!IsInside(root, full)) { error = "the path leaves its folder"; return false; }
        return true;
    }

    /// <summary>A relative path that stays below where it starts: no "..", no root, no drive.</summary>
    internal static bool IsSafeRelative(string rel, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(rel)) error = "the path is empty";
        else if (rel.Contains('\0') || rel.Contains('\\') || rel.Contains(':')) error = "the path has characters that are not allowed";
        else if (Path.IsPathRooted(rel) || rel.StartsWith('/')) error = "the path must be relative";
        else if (rel.Split('/').Any(p => p is ".." or "")) error = "the path may not contain '..' or empty parts";
        return error is null;
    }

    private static bool IsInside(string root, string full) =>
        full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    public bool Exists(string path) => TryResolveScene(path, out var full, out _, out _) && File.Exists(full);

    /// <summary>A library for checking a folder (validate): faults are asked for, never logged.</summary>
    public static ContentLibrary ForChecking(World world, string contentRoot) => new(world, contentRoot) { Quiet = true };

    /// <summary>The file (relative to the root) that holds the prefab or asset of that name; null when none or several do.</summary>
    public string? FileOf(string name) => _names.TryGetValue(name, out var files) && files.Count == 1 ? files[0] : null;

    /// <summary>Every fault that would stop the scene at this path from loading, found without building any object.</summary>
    public List<ContentFault> CheckScene(string path)
    {
        var faults = new List<ContentFault>();
        CompileScene(SceneManager.Normalize(path), faults);
        return faults;
    }

    /// <summary>Checks and compiles a scene file; null with every fault, including those of the prefabs and assets it uses.</summary>
    internal CompiledDoc? CompileScene(string path, List<ContentFault> faults)
    {
        if (!TryResolveScene(path, out var full, out var file, out var error))
        {
            faults.Add(new ContentFault(path, null, null, error!));
            return null;
        }
        if (!File.Exists(full))
        {
            faults.Add(new ContentFault(file, null, null, "scene not found"));
            return null;
        }
        using var doc = ReadJson(full, file, faults);
        if (doc is null) return null;
        var kind = KindOf(doc.RootElement, file, faults);
        if (kind is null) return null;
        if (kind != "scene")
        {
            faults.Add(new ContentFault(file, null, null, $"this is a {kind} file, not a scene"));
            return null;
        }
        var c = new DocCompiler(this, file, null);
        var compiled = c.CompileScene(doc.RootElement);
        faults.AddRange(c.Faults);
        foreach (var d in c.Deps)
            if (d.Broken)
                foreach (var f in d.AllFaults())
                    if (!faults.Contains(f)) faults.Add(f);
        return faults.Count > 0 ? null : compiled;
    }

    /// <summary>
    /// One slice per frame: check and compile the whole file, then build objects a slice at a
    /// time, detached; last, hand the roots to the scene.
    /// A fault anywhere fails the load before any object exists in the world.
    /// </summary>
    public IEnumerable<float> Load(World world, string path, Scene into)
    {
        var faults = new List<ContentFault>();
        var doc = CompileScene(path, faults);
        if (doc is null) throw new ContentException($"scene {path} cannot load, {faults.Count} fault(s):\n{ContentFault.Describe(faults)}");
        yield return 0.1f;

        var b = new DocBuilder(doc, world);
        while (!b.BuildSome(SliceNodes)) yield return 0.1f + 0.8f * b.Built / b.Total;
        var roots = b.Finish();
        if (b.Faults.Count > 0) throw new ContentException($"scene {path} cannot load, {b.Faults.Count} fault(s):\n{ContentFault.Describe(b.Faults)}");
        // still detached: the scene manager brings them alive once the load is complete
        foreach (var r in roots) SceneBuildAccess.AddRoot(into, r);
    }

    // ---- resources ----

    /// <summary>
    /// The prefab or data asset at resources/&lt;path&gt;.json, on a later frame; a null result
    /// means there is none. A broken file fails the operation and logs its faults.
    /// </summary>
    public AsyncOp LoadResourceAsync(string path)
    {
        var op = new AsyncOp();
        _pendingResources.Add((op, path, _world.Clock.FrameCount));
        return op;
    }

    /// <summary>The resource at once (tools, validation); null when there is none or it is broken.</summary>
    public object? LoadResource(string path, List<ContentFault>? faults = null)
    {
        path = path.Replace('\\', '/').Trim('/');
        if (path.EndsWith(".json", StringComparison.Ordinal)) path = path[..^5];
        if (!IsSafeRelative(path, out var error))
        {
            Log.Warning($"content: resource path '{path}' refused: {error}");
            return null;
        }
        if (!_resources.TryGetValue(path, out var e))
        {
            var rel = $"{ResourcesFolder}/{path}.json";
            var full = FullPath(rel);
            if (!File.Exists(full)) return null;
            e = new ContentEntry(path[(path.LastIndexOf('/') + 1)..], rel, full);
            _resources[path] = e;
        }
        Ensure(e, resource: true);
        if (e.Broken)
        {
            faults?.AddRange(e.AllFaults().Distinct());
            ReportOnce(e);
            return null;
        }
        return e.Kind == EntryKind.Prefab ? e.Prefab : e.Asset;
    }

    private void TickResources()
    {
        int frame = _world.Clock.FrameCount;
        for (int i = 0; i < _pendingResources.Count; i++)
        {
            var (op, path, asked) = _pendingResources[i];
            if (asked >= frame) continue;
            _pendingResources.RemoveAt(i--);
            var faults = new List<ContentFault>();
            var result = LoadResource(path, faults);
            if (faults.Count > 0) op.Fail($"resource {path} has faults:\n{ContentFault.Describe(faults)}");
            else op.Finish(result);
        }
    }

    /// <summary>Completes resource loads at the start of the frame after they were asked for.</summary>
    private sealed class ResourceTicker(ContentLibrary lib) : IFrameSystem
    {
        public FramePhase Phase => FramePhase.Input;
        public int Order => -1000;
        public void Tick(World world, float deltaTime) => lib.TickResources();
    }
}

/// <summary>Content that cannot be used; the message lists every fault.</summary>
internal sealed class ContentException(string message) : Exception(message);
