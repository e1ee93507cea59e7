/*
 * Tests checks attached to fields by attribute: the built-in Required and a custom rule, Even. The
 * small types declared first give the validator something to inspect, and the tests write scenes,
 * prefabs and assets that use them into a copy of the fixture tree. Validation then has to report
 * each failing field under its file, object path and Type.field name. The last tests call
 * RequiredAttribute.IsUnset directly to fix what counts as unset.
 */
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

/// <summary>A component with wires it cannot work without, and one it can.</summary>
public sealed class WiredGate : Component
{
    [Required] public SceneObject? target;
    [Required] public string key = "";
    [Required] public List<Transform> points = new();
    /// <summary>
    /// Set by an asset reference, so tests that want this wire satisfied must also write a
    /// counter.json into the tree.
    /// </summary>
    [Required] public TestCounter? counter;
    public SceneObject? optional;
    /// <summary>
    /// A number is never unset, not even zero, so this field does not appear in any expected fault
    /// list. It guards against numbers being treated as missing.
    /// </summary>
    [Required] public int opens = 1;
}

public sealed class WiredTable : DataAsset
{
    [Required] public string title = "";
    /// <summary>
    /// Left out of table.json by the test, so it stays an empty list, which counts as unset even
    /// though it is not null.
    /// </summary>
    [Required] public List<int> rows = new();
}

/// <summary>A rule of content's own: the value must be even.</summary>
public sealed class EvenAttribute : FieldCheckAttribute
{
    /// <summary>
    /// Null means the value passes. Values that are not int pass as well, so the rule has no say
    /// over other field types. Testing for a nonzero remainder also catches negative odd numbers:
    /// -3 % 2 is -1.
    /// </summary>
    public override string? Fault(object? value, ContentLibrary content) => value is int n && n % 2 != 0 ? $"{n} is odd" : null;
}

public sealed class EvenSteps : Component
{
    /// <summary>
    /// The default is even, so a component that leaves the field out passes the rule.
    /// </summary>
    [Even] public int steps = 2;
}

public class FieldCheckTests
{
    public FieldCheckTests() => ContentTypes.RegisterAssembly(typeof(FieldCheckTests).Assembly);

    /// <summary>
    /// Wired sets everything and must give no fault. Bare sets only an empty key and fails on all
    /// four wires. Gate sits under an inactive parent and lacks only its points, which shows that
    /// inactive objects are checked too. Odd has two EvenSteps: the first is 3 and fails, the
    /// second keeps its default of 2.
    /// </summary>
    private const string SceneText = """
        { "kind": "scene", "objects": [
          { "name": "Level", "children": [
            { "name": "Wired", "components": [ { "type": "WiredGate", "fields": {
                "target": { "ref": "Level" }, "key": "north", "points": [ { "ref": "Level/Wired" } ], "counter": { "asset": "counter" } } } ] },
            { "name": "Bare", "components": [ { "type": "WiredGate", "fields": { "key": "" } } ] },
            { "name": "Asleep", "active": false, "children": [
              { "name": "Gate", "components": [ { "type": "WiredGate", "fields": {
                  "target": { "ref": "Level" }, "key": "south", "points": [], "counter": { "asset": "counter" } } } ] } ] },
            { "name": "Odd", "components": [ { "type": "EvenSteps", "fields": { "steps": 3 } }, { "type": "EvenSteps" } ] }
          ] } ] }
        """;

    [Fact]
    public void Every_unset_required_field_and_broken_rule_is_named_with_its_file_object_path_and_field()
    {
        var root = CopyTree(Basic);
        try
        {
            File.WriteAllText(Path.Combine(root, "scenes", "gates.json"), SceneText);
            File.WriteAllText(Path.Combine(root, "assets", "counter.json"), """{ "kind": "asset", "type": "TestCounter" }""");
            File.WriteAllText(Path.Combine(root, "assets", "table.json"), """{ "kind": "asset", "type": "WiredTable", "fields": { "title": "prices" } }""");

            var faults = ContentValidator.Validate(root);
            // Any other kind of fault would mean the test's own files are malformed, so this fails
            // first and prints the whole list.
            Assert.True(faults.All(f => f.Message == RequiredAttribute.Message || f.Message.EndsWith("is odd")), ContentFault.Describe(faults));
            var found = faults.Where(f => f.Message == RequiredAttribute.Message || f.Message.EndsWith("is odd"))
                .Select(f => (f.File, f.ObjectPath, f.Field)).ToList();

            // The comparison includes order: assets before scenes, objects as they are written in
            // the scene, and fields as they are declared in the class. Reordering the fields of
            // WiredGate would change this list.
            Assert.Equal(
            [
                ("assets/table.json", null, "WiredTable.rows"),
                ("scenes/gates.json", "Level/Bare", "WiredGate.target"),
                ("scenes/gates.json", "Level/Bare", "WiredGate.key"),
                ("scenes/gates.json", "Level/Bare", "WiredGate.points"),
                ("scenes/gates.json", "Level/Bare", "WiredGate.counter"),
                ("scenes/gates.json", "Level/Asleep/Gate", "WiredGate.points"),
                ("scenes/gates.json", "Level/Odd", "EvenSteps.steps"),
            ], found);
            // The string form joins file, object, field and message, which is what a person
            // reading the report sees.
            Assert.Contains(faults, f => f.ToString() == "scenes/gates.json: object 'Level/Bare', field 'WiredGate.target': is required and not set");
            Assert.Contains(faults, f => f.Field == "EvenSteps.steps" && f.Message == "3 is odd");
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_broken_file_before_a_scene_does_not_hide_the_scene_s_own_faults()
    {
        var root = CopyTree(Basic);
        try
        {
            // The text stops after a comma, so it cannot be parsed. The names aaa and zzz place
            // the broken file ahead of the scene in name order.
            File.WriteAllText(Path.Combine(root, "assets", "aaa.json"), """{ "kind": "asset", "type": "TestCounter", """);
            File.WriteAllText(Path.Combine(root, "scenes", "zzz.json"),
                """{ "kind": "scene", "objects": [ { "name": "Gate", "components": [ { "type": "WiredGate" } ] } ] }""");

            var faults = ContentValidator.Validate(root);

            Assert.Contains(faults, f => f.File == "assets/aaa.json" && f.Message.StartsWith("bad JSON"));
            // Only one of the gate's missing wires is checked, which is enough to show that field
            // checks still ran after the parse failure.
            Assert.Contains(faults, f => f.File == "scenes/zzz.json" && f.ObjectPath == "Gate" && f.Field == "WiredGate.target");
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_prefab_only_placed_in_scenes_is_checked_where_it_is_placed_and_one_code_instantiates_on_its_own()
    {
        var root = CopyTree(Basic);
        try
        {
            File.WriteAllText(Path.Combine(root, "assets", "counter.json"), """{ "kind": "asset", "type": "TestCounter" }""");
            // the same unwired gate three ways: placed and wired by its scene, placed and also spawned by code, never placed
            foreach (var name in new[] { "placedGate", "spawnedGate", "looseGate" })
                File.WriteAllText(Path.Combine(root, "prefabs", name + ".json"),
                    """{ "kind": "prefab", "root": { "name": "Gate", "components": [ { "type": "WiredGate", "fields": { "key": "k", "counter": { "asset": "counter" } } } ] } }""");
            // Supplies exactly the two fields the prefab leaves unset. The reference to Yard can
            // only be made by the scene, which is why an unwired prefab may be legitimate.
            const string wires = """{ "component": "WiredGate", "fields": { "target": { "ref": "Yard" }, "points": [ { "ref": "Yard" } ] } }""";
            // With two dollar signs only the doubled braces are filled in, so the JSON's single
            // braces stay as text. The enemyPrefab field refers to spawnedGate as a value, which
            // is what marks it as a prefab that code may instantiate without a scene's overrides.
            File.WriteAllText(Path.Combine(root, "scenes", "yard.json"), $$"""
                { "kind": "scene", "objects": [
                  { "name": "Yard", "components": [ { "type": "TestLevel", "fields": { "enemyPrefab": { "prefab": "spawnedGate" } } } ], "children": [
                    { "prefab": "placedGate", "name": "Placed", "overrides": [ {{wires}} ] },
                    { "prefab": "spawnedGate", "name": "Spawned", "overrides": [ {{wires}} ] },
                    { "prefab": "placedGate", "name": "Forgotten" }
                  ] } ] }
                """);

            var faults = ContentValidator.Validate(root).Where(f => f.Message == RequiredAttribute.Message)
                .Select(f => (f.File, f.ObjectPath, f.Field)).ToList();

            // Two faults for each of three cases. looseGate is placed nowhere, so it is checked by
            // itself. spawnedGate is placed with its wires but also held by a field, so its bare
            // form is checked. placedGate is only placed, so it has no entry under prefabs, and
            // its unwired instance Forgotten is reported in the scene.
            Assert.Equal(
            [
                ("prefabs/looseGate.json", "Gate", "WiredGate.target"),
                ("prefabs/looseGate.json", "Gate", "WiredGate.points"),
                ("prefabs/spawnedGate.json", "Gate", "WiredGate.target"),
                ("prefabs/spawnedGate.json", "Gate", "WiredGate.points"),
                ("scenes/yard.json", "Yard/Forgotten", "WiredGate.target"),
                ("scenes/yard.json", "Yard/Forgotten", "WiredGate.points"),
            ], faults);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Zero is a value someone may have meant, so only null and empty text count as unset among
    /// these cases.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("x", false)]
    [InlineData(0, false)]
    public void Unset_means_null_empty_or_gone(object? value, bool unset) => Assert.Equal(unset, RequiredAttribute.IsUnset(value));

    [Fact]
    public void A_destroyed_object_and_an_empty_list_are_unset()
    {
        using var h = new HeadlessHost();
        h.World.MakeCurrent();
        var o = new SceneObject("Gone");
        SceneObject.Destroy(o);
        // Runs a frame after the Destroy call so that the object is gone by the time it is tested.
        h.Step();
        // The variable still holds a reference, so a plain null test would call the field set. The
        // check has to recognise a destroyed object as well.
        Assert.True(RequiredAttribute.IsUnset(o));
        Assert.True(RequiredAttribute.IsUnset(new List<int>()));
        // A list counts as set by having an element, whatever that element's value is.
        Assert.False(RequiredAttribute.IsUnset(new List<int> { 0 }));
    }
}
