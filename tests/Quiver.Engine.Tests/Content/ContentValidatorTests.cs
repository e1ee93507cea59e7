/*
 * Tests the validator, which takes a content folder and returns its faults as a list, each with a
 * file and, where known, a line, object path and field. No world is booted, so component types
 * have to be registered beforehand, which the constructor does. The tests that need faults edit a
 * copy of the fixture tree, validate it once and search the list for each expected entry. They
 * also check what must be absent: repeated faults, faults for plain data files, and any sign that
 * a component hook ran.
 */
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

/// <summary>Throws from its first hook: a scene holding it validates only if no hook runs.</summary>
public sealed class ExplodesWhenCreated : Component
{
    /// <summary>
    /// If validation ever brought the component to life, this exception would surface as a failure
    /// of the test that places it in a scene.
    /// </summary>
    protected internal override void OnCreated() => throw new InvalidOperationException("a hook ran during validation");
}

public class ContentValidatorTests
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the types are registered before every
    /// Validate call, whichever test runs first.
    /// </summary>
    public ContentValidatorTests() => ContentTypes.RegisterAssembly(typeof(ContentValidatorTests).Assembly);

    [Fact]
    public void The_fixture_tree_validates_clean()
    {
        // the shipped content names the game's own types: the app's tests validate it
        Assert.Empty(ContentValidator.Validate(Basic));
    }

    [Fact]
    public void A_copy_with_one_file_truncated_and_one_reference_broken_names_both_files()
    {
        var root = CopyTree(Basic);
        try
        {
            var squad = Path.Combine(root, "prefabs", "squad.json");
            var text = File.ReadAllText(squad);
            // Keeping the first half leaves the outer JSON object unclosed, so the file fails in
            // the parser and not in a later check.
            File.WriteAllText(squad, text[..(text.Length / 2)]);
            var main = Path.Combine(root, "scenes", "main.json");
            // Replace changes nothing when the text is not found, so this depends on the exact
            // spacing in the fixture's main.json. If that file is reformatted, the reference stays
            // valid and the assertion on it fails.
            File.WriteAllText(main, File.ReadAllText(main).Replace("\"spawn\": { \"ref\": \"Level/Spawn\" }", "\"spawn\": { \"ref\": \"Level/Spawnpoint\" }"));

            var faults = ContentValidator.Validate(root);

            Assert.Contains(faults, f => f.File == "prefabs/squad.json" && f.Message.StartsWith("bad JSON") && f.Line > 0);
            Assert.Contains(faults, f => f.File == "scenes/main.json" && f.ObjectPath == "Level" && f.Field == "TestLevel.spawn"
                && f.Message.Contains("no object 'Level/Spawnpoint'"));
            // The main scene places this prefab too, but the parse error must be reported once,
            // against the file that has it, and not again for each use.
            Assert.Single(faults, f => f.File == "prefabs/squad.json");
            // Comparing the count with the distinct count shows that no fault is listed twice,
            // even when a file is reached by more than one route.
            Assert.Equal(faults.Count, faults.Distinct().Count());
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void Duplicate_names_unknown_kinds_and_self_containing_prefabs_are_faults_while_plain_data_is_left_alone()
    {
        var root = CopyTree(Basic);
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "extra"));
            Directory.CreateDirectory(Path.Combine(root, "recordings"));
            // The copy has the same file name in another folder. Content is looked up by bare
            // name, so the folder does not keep the two apart.
            File.Copy(Path.Combine(root, "prefabs", "soldier.json"), Path.Combine(root, "extra", "soldier.json"));
            File.WriteAllText(Path.Combine(root, "extra", "thing.json"), """{ "kind": "prefabb", "root": {} }""");
            // This file has no kind property, which marks it as plain data that the validator must
            // pass over. The misspelt kind above is different: it claims to be content and is a
            // fault.
            File.WriteAllText(Path.Combine(root, "recordings", "level1.json"), """{ "frames": [ [0, 1, 2] ] }""");
            File.WriteAllText(Path.Combine(root, "prefabs", "loop.json"),
                """{ "kind": "prefab", "root": { "name": "Loop", "children": [ { "prefab": "loop" } ] } }""");
            File.WriteAllText(Path.Combine(root, "scenes", "hooks.json"),
                """{ "kind": "scene", "objects": [ { "name": "A", "components": [ { "type": "ExplodesWhenCreated" } ] } ] }""");

            var faults = ContentValidator.Validate(root);

            // A clash is reported on both files, each naming the other, so either one leads the
            // reader to the pair.
            Assert.Contains(faults, f => f.File == "prefabs/soldier.json" && f.Message.Contains("also used by extra/soldier.json"));
            Assert.Contains(faults, f => f.File == "extra/soldier.json" && f.Message.Contains("also used by prefabs/soldier.json"));
            Assert.Contains(faults, f => f.File == "extra/thing.json" && f.Message.Contains("unknown kind \"prefabb\""));
            Assert.Contains(faults, f => f.File == "prefabs/loop.json" && f.Message.Contains("contains an instance of itself"));
            // The hooks scene is valid content, so its absence from the list means it was checked
            // without running OnCreated.
            Assert.DoesNotContain(faults, f => f.File.StartsWith("recordings/") || f.File == "scenes/hooks.json");
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_missing_folder_is_one_fault()
    {
        // Assert.Single also returns the element, so this proves there is exactly one fault and
        // hands it over for the message check. A missing root is reported like other faults, not
        // thrown.
        var f = Assert.Single(ContentValidator.Validate("/nonexistent/quiver/content"));
        Assert.Contains("content folder not found", f.Message);
    }
}
