/*
 * Compiles and loads faulty scene content and checks that the faults name the file, the object and
 * the field, and that nothing of the scene stays alive. CompileScene returns null and fills a list
 * of ContentFault. LoadSceneAsync then goes through the same content in the world and must report
 * the same fault texts in its error and in the log. The scenes come from the fixtures behind the
 * "broken:" prefix, except in the last test, which breaks a copied content tree itself.
 */
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

public class BrokenSceneTests
{
    /// <summary>
    /// Columns are file, object path, field and a part of the message. Path and field are null
    /// where the text could not be read or parsed, as there is no object to name yet.
    /// </summary>
    public static TheoryData<string, string?, string?, string> Cases => new()
    {
        { "missing_prefab.json", "Level/Enemy", "prefab", "no prefab named 'tank'" },
        { "missing_object.json", "Level", "TestLevel.spawn", "no object 'Level/Spwn': 'Level' has no child 'Spwn'" },
        { "wrong_type.json", "Level/Guard", "TestHealth.health", "expected a whole number, got the string \"ten\"" },
        { "unknown_component.json", "Level", "components[0]", "unknown component type 'Tank'" },
        { "unknown_field.json", "Guard", "TestHealth.helth", "TestHealth has no field 'helth' (did you mean 'health'?)" },
        { "truncated.json", null, null, "bad JSON" },
        // a Latin-1 "ü" where UTF-8 was expected
        { "not_utf8.json", null, null, "not UTF-8 text: byte 54 cannot be read" },
        { "missing_asset.json", "Level", "TestLevel.index", "no data asset named 'level_indx' (did you mean 'level_index'?)" },
        { "wrong_asset_type.json", "Level", "TestLevel.index", "asset 'catalogue' is a TestCatalogue; the field wants a TestCounter" },
        { "bad_override.json", "Level/Guard", "overrides[0]", "no object 'Body/Hand' in prefab 'soldier'" },
        { "unknown_layer.json", "Level/Wall", "layer", "unknown layer 'Walls'" },
        { "missing_component.json", "Level", "TestLevel.boss", "'Level/Spawn' has no TestHealth" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_broken_scene_names_file_object_and_field_and_does_not_load(string file, string? objectPath, string? field, string message)
    {
        using var log = new LogCapture();
        var (h, lib) = Boot();
        // Boot hands back a tuple, and a deconstructed variable cannot be declared with using, so
        // a second name takes over disposing the host.
        using var host = h;
        string path = "broken:" + file;

        var faults = new List<ContentFault>();
        Assert.Null(lib.CompileScene(path, faults));
        // Exactly one fault is allowed, so a single mistake must not set off follow-up faults
        // elsewhere in the scene.
        var fault = Assert.Single(faults);
        Assert.Equal(path, fault.File);
        Assert.Equal(objectPath, fault.ObjectPath);
        Assert.Equal(field, fault.Field);
        Assert.Contains(message, fault.Message);

        var op = h.World.Scenes.LoadSceneAsync(path);
        Assert.True(h.StepUntil(() => op.IsDone, 10));
        Assert.True(op.Failed);
        Assert.Contains(fault.ToString(), op.Error);
        Assert.Contains(log.Errors, e => e.Contains(fault.ToString()));
        // A failed load still has a Scene as its result, but one that is not loaded. The counts
        // below also rule out a half-built scene with objects left in the world.
        Assert.False(((Scene)op.Result!).IsLoaded);
        Assert.Equal(0, h.World.Scenes.SceneCount);
        Assert.Equal(0, h.World.Lifecycle.LiveCount);
    }

    [Fact]
    public void Malformed_json_gives_its_line()
    {
        var (h, lib) = Boot();
        using var host = h;
        var faults = new List<ContentFault>();
        lib.CompileScene("broken:truncated.json", faults);
        // Parsing stops at the first syntax error, so there is one fault, and its line number also
        // appears in the text form.
        Assert.Equal(5, Assert.Single(faults).Line);
        Assert.StartsWith("broken:truncated.json (line 5): bad JSON", faults[0].ToString());
    }

    [Fact]
    public void Every_fault_of_a_scene_is_reported_not_just_the_first()
    {
        using var log = new LogCapture();
        var (h, lib) = Boot();
        using var host = h;
        var faults = new List<ContentFault>();
        Assert.Null(lib.CompileScene("broken:many_faults.json", faults));

        // The exact count guards both ways: compiling must go on after the first fault, and must
        // not report the same mistake twice.
        Assert.Equal(4, faults.Count);
        Assert.Contains(faults, f => f.Field == "TestLevel.spawn" && f.Message.Contains("Level/Nowhere"));
        Assert.Contains(faults, f => f.Field == "TestLevel.mode" && f.Message.Contains("'Sitting' is not one of Stand, Crouch, Prone"));
        Assert.Contains(faults, f => f.Field == "components[1]" && f.Message.Contains("'Tank'"));
        Assert.Contains(faults, f => f.ObjectPath == "Level/Enemy" && f.Message.Contains("no prefab named 'tank'"));

        var op = h.World.Scenes.LoadSceneAsync("broken:many_faults.json");
        h.StepUntil(() => op.IsDone, 10);
        Assert.True(op.Failed);
        // The whole list has to arrive in one log entry, not one entry per fault.
        var error = Assert.Single(log.Errors, e => e.Contains("many_faults.json"));
        Assert.All(faults, f => Assert.Contains(f.ToString(), error));
        Assert.Equal(0, h.World.Lifecycle.LiveCount);
    }

    [Fact]
    public void A_scene_that_uses_a_broken_prefab_lists_the_prefab_faults_too()
    {
        // The test edits a prefab, so it works on a copy and leaves the shared fixture files as
        // they are for other tests.
        var root = CopyTree(Basic);
        try
        {
            var soldier = Path.Combine(root, "prefabs", "soldier.json");
            // Turns a number into a string, which the field cannot take. The replacement needs
            // this exact text in the fixture: if the spacing or value there changes, nothing is
            // replaced, the scene stays valid and the null check below fails.
            File.WriteAllText(soldier, File.ReadAllText(soldier).Replace("\"multiplier\": 1.5", "\"multiplier\": \"high\""));
            var (h, lib) = Boot(root);
            // Declared inside the try block, so the host is disposed before finally deletes the
            // folder its content came from.
            using var host = h;
            var faults = new List<ContentFault>();
            Assert.Null(lib.CompileScene("scenes/main.json", faults));

            // One mistake shows up at two places: at the object in the scene that uses the prefab,
            // and at the field inside the prefab file where it has to be corrected.
            Assert.Contains(faults, f => f.File == "scenes/main.json" && f.ObjectPath == "Level/Step1/Guard" && f.Message.Contains("prefab 'soldier' has faults (prefabs/soldier.json)"));
            Assert.Contains(faults, f => f.File == "prefabs/soldier.json" && f.ObjectPath == "Soldier/Body/Head" && f.Field == "TestHitZone.multiplier");
            Assert.Null(lib.GetPrefab("soldier"));
        }
        finally { Directory.Delete(root, true); }
    }
}
