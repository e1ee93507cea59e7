/*
 * Tests name lookup in a content library: sharing, cycles, refusal of broken content, layer names
 * and type names. Tests that only read boot the shared fixture tree, while those that need faults
 * write into a CopyTree copy, boot that, and delete it in a finally block. Asset instances belong
 * to one world's library, so every Boot gives fresh ones. Type registration goes through the
 * static ContentTypes instead and is repeated freely. Logged errors are read through LogCapture,
 * which hears only what is written after it is constructed.
 */
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

public class ContentLibraryTests
{
    [Fact]
    public void Data_assets_load_once_per_world_and_are_shared()
    {
        var (h, lib) = Boot();
        using var host = h;
        var catalogue = lib.GetAsset<TestCatalogue>("catalogue")!;
        var index = lib.GetAsset<TestCounter>("level_index")!;

        Assert.Same(catalogue, lib.GetAsset<TestCatalogue>("catalogue"));
        // The catalogue's own field and a lookup by name must lead to one instance, or a value
        // changed through one would not be seen through the other.
        Assert.Same(index, catalogue.index);
        // The counter is reached through the catalogue's reference and by name, yet its load hook
        // has run once, because the second request gets the instance already made.
        Assert.Equal(1, index.loadedCalls);
        Assert.Equal("level_index", index.name);
        Assert.Same(lib.GetPrefab("soldier"), catalogue.soldier);
        Assert.Equal(new[] { "scenes/main.json", "level2" }, catalogue.levels.Select(l => l.path));
        Assert.True(catalogue.levels[1].isDownloadable);
        Assert.Equal(new System.Numerics.Vector3(0, 0, -5), catalogue.levels[0].spawn);
        Assert.Equal(100, catalogue.prices["bow"]);
        Assert.Equal(new[] { "a", "b" }, catalogue.tags);

        // another world has its own copies: a run's values never leak into the next
        var (h2, lib2) = Boot();
        using var host2 = h2;
        Assert.NotSame(index, lib2.GetAsset<TestCounter>("level_index"));
    }

    [Fact]
    public void Assets_may_refer_to_each_other_in_a_cycle()
    {
        var (h, lib) = Boot();
        using var host = h;
        var ping = lib.GetAsset<TestLink>("ping")!;
        // Each asset holds the other, so a reference back to one still being loaded must resolve
        // to that same instance. Loading a fresh copy for each reference would never end.
        Assert.Equal(2, ping.other!.value);
        Assert.Same(ping, ping.other.other);
    }

    [Theory]
    [InlineData("nothing", "no data asset named 'nothing'")]
    [InlineData("catalogue", "asset 'catalogue' is a TestCatalogue, not a TestCounter")]
    [InlineData("soldier", "'soldier' is a prefab (prefabs/soldier.json), not a data asset")]
    public void A_missing_or_mistyped_asset_is_null_with_an_error(string name, string error)
    {
        // Opened before Boot, so errors from installing the library are captured too. The
        // assertion therefore looks for one matching line, not for an exact list.
        using var log = new LogCapture();
        var (h, lib) = Boot();
        using var host = h;
        Assert.Null(lib.GetAsset<TestCounter>(name));
        Assert.Contains(log.Errors, e => e.Contains(error));
    }

    [Fact]
    public void Broken_prefabs_and_assets_and_what_refers_to_them_are_refused()
    {
        var root = CopyTree(Basic);
        try
        {
            File.WriteAllText(Path.Combine(root, "prefabs", "loop.json"),
                """{ "kind": "prefab", "root": { "name": "Loop", "children": [ { "prefab": "loop" } ] } }""");
            // 1.5 is a valid JSON number but the field takes whole numbers, so the fault is one of
            // type. The catalogue file is left untouched and must still be refused, because it
            // refers to this asset.
            File.WriteAllText(Path.Combine(root, "assets", "level_index.json"),
                """{ "kind": "asset", "type": "TestCounter", "fields": { "initialValue": 1.5 } }""");
            var (h, lib) = Boot(root);
            using var host = h;
            // Opened after Boot, so the errors found below were logged by the lookups themselves
            // and not while the library was installed.
            using var log = new LogCapture();

            Assert.Null(lib.GetPrefab("loop"));
            Assert.Contains(log.Errors, e => e.Contains("prefab 'loop' contains an instance of itself"));
            // the catalogue is fine itself but holds the broken counter
            Assert.Null(lib.GetAsset<TestCatalogue>("catalogue"));
            // Both fragments must be in the same log line: the summary names the asset, and the
            // detail gives the file, the field and the rejected value.
            Assert.Contains(log.Errors, e => e.Contains("asset 'level_index' has faults (assets/level_index.json)")
                && e.Contains("assets/level_index.json: field 'TestCounter.initialValue': expected a whole number, got 1.5"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Layer_names_come_from_layers_json()
    {
        var (h, lib) = Boot();
        using var host = h;
        Assert.Empty(lib.LayerFaults);
        Assert.Equal(9, h.World.Layers.NameToLayer("Enemy"));
        Assert.Equal("Killed", h.World.Layers.LayerToName(12));
        // A layer without a name gives an empty string, not null.
        Assert.Equal("", h.World.Layers.LayerToName(3));

        var root = CopyTree(Basic);
        try
        {
            // Three of the five entries are faults: 7 repeats the name held by 0, 40 is refused as
            // a number, and x is not a number. Entry 9 is good and must still take effect, so one
            // bad entry does not discard the file.
            File.WriteAllText(Path.Combine(root, "layers.json"),
                """{ "kind": "layers", "layers": { "0": "Default", "7": "Default", "40": "Far", "x": "Odd", "9": "Enemy" } }""");
            var (h2, lib2) = Boot(root);
            using var host2 = h2;
            Assert.Equal(3, lib2.LayerFaults.Count);
            Assert.Contains(lib2.LayerFaults, f => f.Field == "layers.7" && f.Message.Contains("'Default' already names layer 0"));
            Assert.Contains(lib2.LayerFaults, f => f.Field == "layers.40");
            Assert.Equal(9, h2.World.Layers.NameToLayer("Enemy"));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Type_names_that_two_assemblies_or_namespaces_share_must_be_written_in_full()
    {
        // No library is booted here, so the test registers the assembly's types itself before
        // looking any up.
        ContentTypes.RegisterAssembly(typeof(ContentLibraryTests).Assembly);
        Assert.Null(ContentTypes.Find("Twin", typeof(Component), out var error));
        Assert.Contains("ambiguous", error);
        Assert.Equal(typeof(Alpha.Twin), ContentTypes.Find("Quiver.Engine.Tests.Content.Alpha.Twin", typeof(Component), out _));
        // The name exists but is the wrong kind for the requested base type, and the error says so
        // instead of reporting an unknown name.
        Assert.Null(ContentTypes.Find("TestCounter", typeof(Component), out error));
        Assert.Equal("'TestCounter' is a data asset type, not a component", error);
    }
}
