/*
 * Makes a trial pass over a content folder and returns the problems as a list of faults. Check
 * first makes sure the folder is the game's, then works inside a temporary World: ReadDownloads
 * parses the download catalogue, and CheckChapters walks the chapters and missions, sending each
 * usable path to CheckScene or CheckDownloadable. Those two answer null for a good mission or the
 * reason as text, which CheckChapters turns into a fault. HasLevel and LevelHas read the scene
 * JSON directly and share the recursive search in AnyLevel.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Quiver.Engine;

namespace Quiver.Game.Flow;

/// <summary>
/// Checks what the game will load, as validate runs it: the folder holds the game's content (its
/// layer table, main scene and chapter catalogue), every chapter has missions, every mission's
/// path stays inside the content folder and names a scene that exists, loads and has its level,
/// and every downloadable mission is a sane entry of the download catalogue whose shipped copy
/// matches it. Each fault names the file it is in.
/// </summary>
public static class MissionCatalogueCheck
{
    /// <summary>
    /// Looked up by asset name through the library, whereas MainScene is a path relative to the
    /// content root.
    /// </summary>
    public const string CatalogueAsset = "chapterConfig";
    public const string MainScene = "scenes/main.json";

    /// <param name="remoteFolder">the content folder's downloadable missions, relative to it</param>
    /// <param name="catalogueFile">their download catalogue inside <paramref name="remoteFolder"/></param>
    public static List<ContentFault> Check(string contentRoot, string remoteFolder = "remote", string catalogueFile = "catalogue.json")
    {
        var faults = new List<ContentFault>();
        var root = Path.GetFullPath(contentRoot);
        if (!File.Exists(Path.Combine(root, ContentLibrary.LayersFile)))
        {
            // nothing else is worth reading: this is some other folder
            faults.Add(new ContentFault(root, null, null,
                $"not the game's content folder: it has no {ContentLibrary.LayersFile}, {MainScene} or chapter catalogue"));
            return faults;
        }
        if (!File.Exists(Path.Combine(root, MainScene)))
            faults.Add(new ContentFault(MainScene, null, null, "the main scene is missing: the game has nothing to open"));

        // The library is built on a World of its own. The one that was current is remembered here
        // and made current again in the finally block, so a caller with a live world gets it back
        // even when the check throws.
        var previous = World.CurrentOrNull;
        var world = new World(seed: 0);
        try
        {
            var lib = ContentLibrary.ForChecking(world, root);
            // Has to come before the chapters, which look their downloadable missions up in the
            // result. catalogueRel is filled even when the file is missing, so messages can still
            // name it.
            var downloads = ReadDownloads(root, remoteFolder, catalogueFile, faults, out var catalogueRel);
            CheckChapters(lib, root, remoteFolder, downloads, catalogueRel, faults);
        }
        finally
        {
            world.Shutdown();
            previous?.MakeCurrent();
        }
        return faults;
    }

    private static DownloadCatalogue? ReadDownloads(string root, string remoteFolder, string catalogueFile, List<ContentFault> faults, out string rel)
    {
        rel = $"{remoteFolder}/{catalogueFile}";
        var path = Path.Combine(root, remoteFolder, catalogueFile);
        // A missing file is no fault by itself: CheckDownloadable reports it for a mission that
        // needs it, so content without downloadable missions passes.
        if (!File.Exists(path)) return null;
        var catalogue = DownloadCatalogue.FromFile(path, out var problems);
        // The fault already carries the relative path, so a leading absolute path is cut from the
        // message together with the one character after it: "<path>: bad size" becomes "bad size".
        // The catalogue is still returned when it has problems, so its usable entries can be
        // checked.
        foreach (var p in problems)
            faults.Add(new ContentFault(rel, null, "entries", p.StartsWith(path, StringComparison.Ordinal) ? p[(path.Length + 1)..].TrimStart() : p));
        return catalogue;
    }

    private static void CheckChapters(ContentLibrary lib, string root, string remoteFolder, DownloadCatalogue? downloads, string catalogueRel, List<ContentFault> faults)
    {
        var configFile = lib.FileOf(CatalogueAsset);
        if (configFile is null)
        {
            faults.Add(new ContentFault("assets", null, null, $"no chapter catalogue: the game loads its missions from an asset named '{CatalogueAsset}'"));
            return;
        }
        // a catalogue that does not build is reported with its own faults by the file checks
        if (lib.GetAsset<ChapterConfig>(CatalogueAsset) is not { } config) return;
        if (config.chapters.Count == 0)
        {
            faults.Add(new ContentFault(configFile, null, "chapters", "the chapter catalogue has no chapters: there is no mission to play"));
            return;
        }
        for (int c = 0; c < config.chapters.Count; c++)
        {
            var chapter = config.chapters[c];
            if (chapter is null) { faults.Add(new ContentFault(configFile, null, $"chapters[{c}]", "is empty")); continue; }
            // Faults point at the chapter's own file when the library knows one, otherwise at the
            // catalogue that lists it.
            var file = lib.FileOf(chapter.name) ?? configFile;
            // Titles count from 1 for the reader while field names keep the zero-based index:
            // chapters[0] is "chapter 1".
            string title = $"chapter {c + 1} (\"{chapter.key}\")";
            // The pattern fails for a null list as well as an empty one, so the loop below can
            // index freely.
            if (chapter.levels is not { Count: > 0 })
            {
                faults.Add(new ContentFault(file, null, "levels", $"{title} has no missions"));
                continue;
            }
            for (int m = 0; m < chapter.levels.Count; m++)
            {
                var mission = chapter.levels[m];
                string field = $"levels[{m}].path";
                if (mission is null) { faults.Add(new ContentFault(file, null, $"levels[{m}]", "is empty")); continue; }
                // The path is judged before anything is opened with it; a refused path never
                // reaches the scene checks.
                var problem = MissionPath.Problem(mission);
                if (problem is not null) { faults.Add(new ContentFault(file, null, field, $"\"{mission.path}\" {problem}")); continue; }
                var why = mission.isDownloadable
                    ? CheckDownloadable(lib, root, remoteFolder, downloads, catalogueRel, mission.path)
                    : CheckScene(lib, mission.path);
                // Skipping ahead here means the helicopter mark is compared only for a scene that
                // loads and has its level, so one broken scene does not yield a second, misleading
                // fault.
                if (why is not null) { faults.Add(new ContentFault(file, null, field, $"\"{mission.path}\": {why}")); continue; }
                // the mark the player sees must tell the truth about the mission
                if (!mission.isDownloadable && LevelHas(Path.Combine(lib.Root, mission.path), nameof(HelicopterLevelController)) != mission.isHelicopter)
                    faults.Add(new ContentFault(file, null, $"levels[{m}].isHelicopter", mission.isHelicopter
                        ? $"\"{mission.path}\" is marked a helicopter mission, but its level has no {nameof(HelicopterLevelController)}"
                        : $"\"{mission.path}\" is a helicopter mission (its level has a {nameof(HelicopterLevelController)}): mark it with isHelicopter"));
            }
        }
    }

    /// <summary>
    /// Tests run from cheap to deep: the file exists, the library can load it, then the level
    /// object is there. The scene's own faults are only counted here.
    /// </summary>
    private static string? CheckScene(ContentLibrary lib, string path)
    {
        if (!lib.Exists(path)) return "scene not found";
        var faults = lib.CheckScene(path);
        if (faults.Count > 0) return $"the scene cannot load ({faults.Count} fault{(faults.Count == 1 ? "" : "s")}, listed under its own file)";
        return HasLevel(Path.Combine(lib.Root, path)) ? null : "the scene has no object tagged \"Level\" with a Level component";
    }

    private static string? CheckDownloadable(ContentLibrary lib, string root, string remoteFolder, DownloadCatalogue? downloads, string catalogueRel, string address)
    {
        if (downloads is null) return $"a downloadable mission, but there is no download catalogue {catalogueRel}";
        if (!downloads.TryGet(address, out var entry)) return $"not in the download catalogue {catalogueRel} (or its entry there is refused)";
        // missions shipped for the local content server must be the very files the catalogue describes
        var local = ContentAddress.PathUnder(Path.Combine(root, remoteFolder), entry.url);
        // A mission without a shipped copy passes on its catalogue entry alone; the size, hash and
        // scene checks need a local file.
        if (local is null || !File.Exists(local)) return null;
        var info = new FileInfo(local);
        // Comparing lengths first gives a clearer message and avoids hashing a file that cannot
        // match.
        if (info.Length != entry.size) return $"{remoteFolder}/{entry.url} has {info.Length} bytes, the download catalogue says {entry.size}";
        // The stream is closed at the end of this statement, before the scene checks open the same
        // file. ToHexString writes upper case, so the comparison ignores case to accept a
        // lower-case hash.
        using (var f = File.OpenRead(local))
            if (!Convert.ToHexString(SHA256.HashData(f)).Equals(entry.sha256, StringComparison.OrdinalIgnoreCase))
                return $"{remoteFolder}/{entry.url} does not match the SHA-256 of the download catalogue";
        var scene = lib.ScenePathForFile(local);
        var faults = lib.CheckScene(scene);
        if (faults.Count > 0) return $"the downloaded scene cannot load ({faults.Count} fault{(faults.Count == 1 ? "" : "s")}, listed under its own file)";
        return HasLevel(local) ? null : "the downloaded scene has no object tagged \"Level\" with a Level component";
    }

    /// <summary>Whether the scene file itself has the object the loader looks for: tagged "Level", with a Level component.</summary>
    private static bool HasLevel(string file)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("objects", out var objects) && AnyLevel(objects);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            // An unreadable or malformed file counts as having no level, so the caller reports a
            // fault and the whole check goes on.
            return false;
        }
    }

    /// <summary>Whether the scene file's level object carries a component of the given type.</summary>
    private static bool LevelHas(string file, string component)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return doc.RootElement.TryGetProperty("objects", out var objects) && AnyLevel(objects, component);
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or System.Text.DecoderFallbackException)
        {
            // Here false means the component was not found, which the caller compares with the
            // mission's isHelicopter mark.
            return false;
        }
    }

    /// <summary>
    /// Depth-first search that stops at the first match. Anything that is not an array gives false,
    /// which also ends the recursion.
    /// </summary>
    private static bool AnyLevel(JsonElement objects, string component = nameof(Level))
    {
        if (objects.ValueKind != JsonValueKind.Array) return false;
        foreach (var o in objects.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object) continue;
            bool tagged = o.TryGetProperty("tag", out var tag) && tag.ValueKind == JsonValueKind.String && tag.GetString() == "Level";
            // Tag and component must sit on the same object. A "Level" tag on a parent with the
            // component on an untagged child does not count.
            if (tagged && o.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
                foreach (var c in comps.EnumerateArray())
                    if (c.ValueKind == JsonValueKind.Object && c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String && t.GetString() == component)
                        return true;
            // Children are searched whether or not the parent was tagged, and the component is
            // passed on so that a nested search does not fall back to the default.
            if (o.TryGetProperty("children", out var children) && AnyLevel(children, component)) return true;
        }
        return false;
    }
}
