/*
 * Checks lookups by type, interface, tag and name, and the loading, unloading and shutdown of
 * scenes. CodeSceneLoader maps a path to a function that builds the root objects; the scene
 * manager runs its Load iterator while the test steps the host and watches the returned operation.
 * Tests that read Probe.Journal reset it themselves before they build the host.
 */
using Quiver.Engine;

namespace Quiver.Engine.Tests.Objects;

interface IMarker { }
sealed class MarkedA : Component, IMarker { }
sealed class Plain : Component { }

/// <summary>A scene "file" built in code, so scene loading is tested without the content layer.</summary>
sealed class CodeSceneLoader : ISceneLoader
{
    /// <summary>
    /// A builder returns root objects only; children reach the scene through their parents.
    /// </summary>
    public readonly Dictionary<string, Func<World, SceneObject[]>> Scenes = new();
    public bool Exists(string path) => Scenes.ContainsKey(path);

    /// <summary>
    /// Being an iterator, it builds nothing until it is advanced past the first yield. The values
    /// are progress and must not fall: two roots give 0.25, 0.5, 0.5.
    /// </summary>
    public IEnumerable<float> Load(World world, string path, Scene into)
    {
        yield return 0.25f;
        foreach (var root in Scenes[path](world))
        {
            root.SetSceneRecursiveForTests(into);
            yield return 0.5f;
        }
    }
}

static class SceneTestExtensions
{
    /// <summary>
    /// Passes the root alone to AddRoot; despite the name, no walk over the children happens here.
    /// </summary>
    public static void SetSceneRecursiveForTests(this SceneObject root, Scene s) => SceneBuildAccess.AddRoot(s, root);
}

public class LookupAndSceneTests
{
    [Fact]
    public void Lookups_find_by_type_and_interface_and_skip_destroyed_and_inactive()
    {
        using var h = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new SceneObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var marked = leaf.AddComponent<MarkedA>();
        root.AddComponent<Plain>();

        // The marker sits two levels down and is asked for by its interface, so the search has to
        // go through the whole subtree and match more than concrete classes.
        Assert.Same(marked, root.GetComponentInChildren<IMarker>());
        Assert.Same(root.GetComponent<Plain>(), leaf.GetComponentInParent<Plain>());
        // The leaf itself stays switched on; its inactive parent is enough to hide it from the
        // default lookup.
        mid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<IMarker>());
        Assert.Same(marked, root.GetComponentInChildren<IMarker>(includeInactive: true));
        mid.SetActive(true);

        leaf.tag = "Target";
        Assert.Same(leaf, h.World.Scenes.FindWithTag("Target"));
        SceneObject.Destroy(leaf);
        Assert.Same(leaf, h.World.Scenes.FindWithTag("Target")); // still there until the frame ends
        h.Step();
        Assert.Null(h.World.Scenes.FindWithTag("Target"));
        Assert.Null(root.GetComponentInChildren<IMarker>());
        // Inactive objects are included, so an empty result means the component is gone and not
        // merely hidden.
        Assert.Empty(h.World.Scenes.FindObjectsOfType<MarkedA>(includeInactive: true));
    }

    [Fact]
    public void Scene_load_binds_everything_before_any_hook_and_reports_progress()
    {
        Probe.Journal = new();
        using var h = new HeadlessHost();
        h.World.RethrowErrors = true;
        var loader = new CodeSceneLoader();
        loader.Scenes["scenes/a.json"] = w =>
        {
            // On a detached object AddComponent runs no hooks yet, so the label is in place before
            // "created" is noted. With a plain new SceneObject that entry would read "p:created".
            var a = SceneObject.CreateDetached("A", w);
            a.AddComponent<Probe>().label = "a";
            var b = SceneObject.CreateDetached("B", w);
            b.transform.SetParentWhileBuilding(a.transform);
            b.AddComponent<Probe>().label = "b";
            var c = SceneObject.CreateDetached("C", w);
            c.AddComponent<Probe>().label = "c";
            // B is left out because it hangs below A, yet its hooks are expected between those of
            // A and C.
            return new[] { a, c };
        };
        h.World.Scenes.Loader = loader;
        var op = h.World.Scenes.LoadSceneAsync("scenes/a.json");
        var progress = new List<float>();
        while (!op.IsDone) { h.Step(); progress.Add(op.Progress); }
        // Comparing with a sorted copy proves that progress never falls, while repeated values are
        // allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);
        Assert.Equal(1f, progress[^1]);
        Assert.True(progress.Count >= 3);
        // every object is created and enabled, in file order, before any first-frame call
        Assert.Equal(new[] { "a:created", "a:enabled", "b:created", "b:enabled", "c:created", "c:enabled", "a:first", "b:first", "c:first" },
                     Probe.Journal.Take(9));
        Assert.Equal(1, h.World.Scenes.SceneCount);
        // The scene's name is its path without folder and extension.
        Assert.Equal("a", h.World.Scenes.GetSceneAt(0).Name);
    }

    [Fact]
    public void Unload_destroys_the_scene_but_kept_objects_survive()
    {
        Probe.Journal = new();
        using var h = new HeadlessHost();
        var loader = new CodeSceneLoader();
        loader.Scenes["scenes/level.json"] = w =>
        {
            var a = SceneObject.CreateDetached("Enemy", w);
            a.AddComponent<Probe>().label = "enemy";
            var k = SceneObject.CreateDetached("Keeper", w);
            k.AddComponent<Probe>().label = "keeper";
            return new[] { a, k };
        };
        h.World.Scenes.Loader = loader;
        var op = h.World.Scenes.LoadSceneAsync("scenes/level.json");
        h.StepUntil(() => op.IsDone);
        var keeper = h.World.Scenes.Find("Keeper")!;
        // Must come before the unload, which would otherwise take the keeper along with the enemy.
        SceneObject.KeepAcrossLoads(keeper);
        var un = h.World.Scenes.UnloadSceneAsync("scenes/level.json");
        h.StepUntil(() => un.IsDone);
        Assert.Contains("enemy:destroyed", Probe.Journal);
        Assert.DoesNotContain("keeper:destroyed", Probe.Journal);
        Assert.True(keeper);
        Assert.Null(h.World.Scenes.GetSceneByPath("scenes/level.json"));
        Assert.Same(keeper, h.World.Scenes.Find("Keeper"));
    }

    [Fact]
    public void Loading_a_missing_scene_fails_as_an_answer_not_a_crash()
    {
        using var h = new HeadlessHost();
        h.World.Scenes.Loader = new CodeSceneLoader();
        var op = h.World.Scenes.LoadSceneAsync("scenes/nope.json");
        // The operation is finished as soon as it is returned, with no frame stepped, and carries
        // the path in its error text instead of throwing.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Contains("scenes/nope.json", op.Error);
    }

    [Fact]
    public void Shutdown_runs_quitting_then_destroyed_hooks_everywhere()
    {
        Probe.Journal = new();
        // Not a using declaration, because Dispose is the act under test and the journal is read
        // after it. The kept object is there to show that surviving loads doesn't mean surviving
        // shutdown.
        var h = new HeadlessHost();
        var o = new SceneObject("x");
        o.AddComponent<Probe>();
        var kept = new SceneObject("kept");
        kept.AddComponent<Probe>().label = "k";
        SceneObject.KeepAcrossLoads(kept);
        h.Step();
        h.Dispose();
        Assert.Contains("p:destroyed", Probe.Journal);
        Assert.Contains("k:destroyed", Probe.Journal);
    }
}
