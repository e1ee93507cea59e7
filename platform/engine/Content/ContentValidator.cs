namespace Quiver.Engine;

/// <summary>
/// Checks a whole content folder: every file parses, every data asset, prefab and scene
/// builds (in a scratch world, detached, so no hook runs), every reference resolves and
/// every prefab and asset name is used once.
/// </summary>
public static class ContentValidator
{
    public static IReadOnlyList<ContentFault> Validate(string contentRoot)
    {
        var faults = new List<ContentFault>();
        if (!Directory.Exists(contentRoot))
        {
            faults.Add(new ContentFault(contentRoot, null, null, "content folder not found"));
            return faults;
        }
        var previous = World.CurrentOrNull;
        var world = new World(seed: 0);
        try
        {
            // faults come back as a list; the library's own error lines would only repeat them
            var lib = new ContentLibrary(world, contentRoot) { Quiet = true };
            faults.AddRange(lib.LayerFaults);
            foreach (var (name, files) in lib.DuplicateNames())
                foreach (var f in files)
                    faults.Add(new ContentFault(f, null, null,
                        $"the name '{name}' is also used by {string.Join(" and ", files.Where(x => x != f))}; prefab and asset names must be unique"));
            var prefabFields = new List<(ContentEntry prefab, List<ContentFault> faults)>();
            foreach (var rel in lib.AllJsonFiles()) CheckFile(lib, world, rel, faults, prefabFields);
            // a prefab only ever placed in scenes gets its wires there (overrides), where its instances are checked;
            // one that code instantiates, or that nothing places, must carry them itself
            foreach (var (prefab, own) in prefabFields)
                if (prefab.Referenced || !prefab.Placed) faults.AddRange(own);
        }
        finally
        {
            world.Shutdown();
            previous?.MakeCurrent();
        }
        return faults.Distinct().OrderBy(f => f.File, StringComparer.Ordinal).ToList();
    }

    private static void CheckFile(ContentLibrary lib, World world, string rel, List<ContentFault> faults, List<(ContentEntry, List<ContentFault>)> prefabFields)
    {
        if (rel == ContentLibrary.LayersFile) return;
        var own = new List<ContentFault>();
        string? kind;
        using (var doc = ContentLibrary.ReadJson(lib.FullPath(rel), rel, own))
        {
            if (doc is null) { faults.AddRange(own); return; }
            // a JSON file without a kind is data of another format (recordings); it only has to parse
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object || !doc.RootElement.TryGetProperty("kind", out _)) return;
            kind = ContentLibrary.KindOf(doc.RootElement, rel, own);
        }
        faults.AddRange(own);
        bool resource = rel.StartsWith(ContentLibrary.ResourcesFolder + "/", StringComparison.Ordinal);
        switch (kind)
        {
            case "scene":
                // a list of the scene's own: compiling gives up on a list that already holds faults of other files
                var sceneFaults = new List<ContentFault>();
                var compiled = lib.CompileScene(rel, sceneFaults);
                faults.AddRange(sceneFaults);
                if (compiled is not null) FieldChecks.Check(lib, rel, BuildDetached(compiled, world, faults), faults);
                break;
            case "prefab":
            case "asset":
                if (resource)
                {
                    if (lib.LoadResource(rel[(ContentLibrary.ResourcesFolder.Length + 1)..], faults) is DataAsset a) FieldChecks.CheckAsset(lib, rel, a, faults);
                }
                else
                {
                    var name = Path.GetFileNameWithoutExtension(rel);
                    var e = lib.FindEntry(name, kind == "asset" ? EntryKind.Asset : EntryKind.Prefab, out _);
                    if (e is null || e.File != rel) return; // a duplicate name, reported above
                    faults.AddRange(e.AllFaults());
                    if (!e.Broken && e.Doc is not null)
                    {
                        var fieldFaults = new List<ContentFault>();
                        FieldChecks.Check(lib, rel, BuildDetached(e.Doc, world, faults), fieldFaults);
                        prefabFields.Add((e, fieldFaults));
                    }
                    if (!e.Broken && e.Asset is not null) FieldChecks.CheckAsset(lib, rel, e.Asset, faults);
                }
                break;
            case "layers":
                faults.Add(new ContentFault(rel, null, null, $"the layer table lives in {ContentLibrary.LayersFile} at the top of content/"));
                break;
            case null:
                break;
            default:
                faults.Add(new ContentFault(rel, null, "kind", $"unknown kind \"{kind}\" (expected scene, prefab, asset or layers)"));
                break;
        }
    }

    /// <summary>Builds the objects without attaching them: constructors and field setters run, hooks do not.</summary>
    private static List<SceneObject> BuildDetached(CompiledDoc doc, World world, List<ContentFault> faults)
    {
        var b = new DocBuilder(doc, world);
        var roots = b.Finish();
        faults.AddRange(b.Faults);
        return roots;
    }
}
