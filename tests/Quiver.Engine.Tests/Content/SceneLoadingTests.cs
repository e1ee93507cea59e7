/*
 * Tests how a scene file becomes live objects: it is built over several frames while detached, its
 * references and overrides are bound, and only then do hooks run and the scene become visible to
 * lookups. Most tests load the fixture's main scene and inspect objects by path through Find.
 * Probe components record what they saw inside their creation hook, which is how the order of
 * binding and hooks is proved. Other tests cover prefab instances made from code, unloading, and a
 * generated scene big enough to need several slices.
 */
using System.Numerics;
using System.Text;
using Quiver.Engine;
using static Quiver.Engine.Tests.Content.ContentFixtures;

namespace Quiver.Engine.Tests.Content;

public class SceneLoadingTests
{
    [Fact]
    public void Scene_builds_over_frames_with_rising_progress_and_comes_alive_only_when_done()
    {
        var (h, _) = Boot();
        using var host = h;
        var op = h.World.Scenes.LoadSceneAsync("scenes/main.json");
        var progress = new List<float>();
        while (!op.IsDone)
        {
            // building is detached: nothing is alive and nothing can be found yet
            Assert.Equal(0, h.World.Lifecycle.LiveCount);
            Assert.Null(h.World.Scenes.FindWithTag("Level"));
            Assert.Equal(0, h.World.Scenes.SceneCount);
            h.Step();
            progress.Add(op.Progress);
            // Bounds the loop, so a load that stalls fails the test instead of hanging it.
            Assert.True(progress.Count < 20, "load never finished");
        }

        Assert.False(op.Failed, op.Error);
        Assert.True(progress.Count >= 2, "the load should span frames");
        Assert.True(progress[0] < 1f);
        Assert.Equal(1f, progress[^1]);
        // Sorting must leave the list unchanged, which means progress never falls. Equal
        // neighbouring values are allowed.
        Assert.Equal(progress.OrderBy(p => p), progress);

        var scene = Assert.IsType<Scene>(op.Result);
        Assert.Equal("scenes/main.json", scene.Path);
        Assert.Same(scene, h.World.Scenes.GetSceneByPath("scenes/main.json"));
        // Roots keep the order in which the scene file lists them.
        Assert.Equal(new[] { "Level", "Camera" }, scene.Roots.Select(r => r.name));
        Assert.Equal("Level", h.World.Scenes.FindWithTag("Level")?.name);
        Assert.True(h.World.Lifecycle.LiveCount > 0);
    }

    [Fact]
    public void References_and_overrides_are_bound_before_the_first_hook_runs()
    {
        var (h, _) = Boot();
        using var host = h;
        var scene = LoadScene(h, "scenes/main.json");

        var levelProbe = Find(scene, "Level").GetComponent<BindProbe>()!;
        Assert.Equal(1, levelProbe.createdCalls);
        // This value was stored during the creation hook, so it shows the reference was already
        // bound at that moment, not merely by the time the load ended.
        Assert.Equal("Guard", levelProbe.sawOther);
        Assert.Equal("catalogue", levelProbe.sawAsset);

        var guard = Find(scene, "Level/Step1/Guard");
        Assert.Equal("Head", guard.GetComponent<BindProbe>()!.sawOther);
        // The soldier prefab has 100 health and this instance overrides it to 250. Seeing 250 from
        // inside the hook shows that overrides are applied before creation.
        Assert.Equal(250, guard.GetComponent<TestHealth>()!.createdWithHealth);

        // inactive objects are built but not created; a disabled component is still created
        Assert.Equal(0, Find(scene, "Level/Hidden").GetComponent<BindProbe>()!.createdCalls);
        // The field still holds -1 because the hook that records health has not run on this
        // inactive object, although its health value is already set.
        Assert.Equal(-1, Find(scene, "Level/Step1/Sleeper").GetComponent<TestHealth>()!.createdWithHealth);
        var cameraProbe = Find(scene, "Camera").GetComponent<BindProbe>()!;
        Assert.False(cameraProbe.enabled);
        Assert.Equal(1, cameraProbe.createdCalls);
    }

    [Fact]
    public void Fields_take_every_kind_of_value_content_can_write()
    {
        var (h, lib) = Boot();
        using var host = h;
        var scene = LoadScene(h, "scenes/main.json");
        var level = Find(scene, "Level").GetComponent<TestLevel>()!;
        var spawn = Find(scene, "Level/Spawn");

        Assert.Same(spawn, level.spawn);
        // The path runs into a prefab instance, so a scene reference can reach an object that the
        // prefab's own file defines.
        Assert.Same(Find(scene, "Level/Step1/Guard/Body/Head").transform, level.target);
        Assert.Same(Find(scene, "Level/Step1/Guard").GetComponent<TestHealth>(), level.boss);
        Assert.Same(lib.GetAsset<TestCounter>("level_index"), level.index);
        Assert.Equal(3, level.index!.initialValue);
        Assert.Same(lib.GetPrefab("soldier"), level.enemyPrefab);
        // For unit quaternions the dot product is the cosine of half the angle between them, so
        // 0.9999 allows about 1.6 degrees of error. An exact comparison would fail on rounding.
        Assert.True(Quaternion.Dot(MathQ.Euler(0, 90, 0), level.facing) > 0.9999f);
        // A layer mask has one bit per layer number: layers 9 and 10 give 512 + 1024 = 1536.
        Assert.Equal((1 << 9) | (1 << 10), level.mask);
        Assert.Equal(new[] { "one", "two" }, level.names);
        // A channel is a byte divided by 255, so 128 becomes about 0.502 and not exactly one half.
        Assert.Equal(new Color(1f, 128 / 255f, 0f), level.tint);
        Assert.Equal(new Color(0, 0, 0, 0.5f), level.fade);
        Assert.Equal(Stance.Crouch, level.mode);
        Assert.Equal(new[] { spawn.transform, Find(scene, "Level/Step1").transform }, level.points);
        Assert.Equal(0.25f, level.ratio);
        // Five billion is above the int limit of 2,147,483,647, so a reader that went through int
        // could not produce it.
        Assert.Equal(5_000_000_000L, level.big);
        Assert.Equal(2.5f, level.settings.speed);
        Assert.Equal("fast", level.settings.label);
        Assert.Equal(new[] { "x" }, level.settings.tags);
        Assert.Equal(new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 }, level.lookup);
        // A component may refer to itself, which works only if references are bound after the
        // component exists.
        Assert.Same(level, level.self);

        // object properties: pose, layer by name, uniform scale, tag, active
        Assert.Equal(new Vector3(0, 0, -5), spawn.transform.localPosition);
        Assert.True(Quaternion.Dot(MathQ.Euler(0, 180, 0), spawn.transform.localRotation) > 0.9999f);
        var camera = Find(scene, "Camera");
        Assert.Equal(h.World.Layers.NameToLayer("UI"), camera.layer);
        Assert.Equal(new Vector3(2), camera.transform.localScale);
        Assert.False(Find(scene, "Level/Hidden").activeSelf);
        Assert.Equal("Level", Find(scene, "Level").tag);
    }

    [Fact]
    public void Prefab_instances_take_overrides_and_keep_references_inside_their_own_copy()
    {
        var (h, _) = Boot();
        using var host = h;
        var scene = LoadScene(h, "scenes/main.json");

        var guard = Find(scene, "Level/Step1/Guard");
        var guardHealth = guard.GetComponent<TestHealth>()!;
        var guardHead = Find(scene, "Level/Step1/Guard/Body/Head").GetComponent<TestHitZone>()!;
        Assert.Equal(new Vector3(3, 0, 10), guard.transform.localPosition);
        Assert.Equal("Boss", guard.tag);
        Assert.Equal(h.World.Layers.NameToLayer("Enemy"), guard.layer);
        Assert.Equal(250, guardHealth.health);
        Assert.Equal(Stance.Crouch, guardHealth.stance);
        Assert.Equal(3f, guardHead.multiplier);
        // The prefab's inner references must point at this instance's own parts. Without
        // remapping, every instance would share the owner of one copy.
        Assert.Same(guardHealth, guardHead.owner);
        Assert.Same(guardHead, guardHealth.head);
        Assert.NotNull(guard.transform.Find("Hat"));
        // The head keeps its own layer although the guard's root is on Enemy, so a layer set on a
        // parent does not spread to its children.
        Assert.Equal(h.World.Layers.NameToLayer("HitZone"), guardHead.gameObject.layer);

        // an instance without overrides keeps the prefab's values and its own references
        var sleeper = Find(scene, "Level/Step1/Sleeper");
        var sleeperHead = Find(scene, "Level/Step1/Sleeper/Body/Head").GetComponent<TestHitZone>()!;
        Assert.False(sleeper.activeSelf);
        Assert.Equal(100, sleeper.GetComponent<TestHealth>()!.health);
        // The guard's head was overridden to 3, and this one still has the prefab's 1.5, so an
        // override on one instance does not alter the prefab or its other instances.
        Assert.Equal(1.5f, sleeperHead.multiplier);
        Assert.Same(sleeper.GetComponent<TestHealth>(), sleeperHead.owner);

        // a prefab made of prefab instances, with an override inside
        var squad = Find(scene, "Level/Step1/Squad").GetComponent<TestSquad>()!;
        var leader = Find(scene, "Level/Step1/Squad/Leader").GetComponent<TestHealth>()!;
        var soldier = Find(scene, "Level/Step1/Squad/Private").GetComponent<TestHealth>()!;
        // 150 is set by the squad prefab on its leader instance, while the other soldier keeps the
        // base 100. Overrides therefore work at each level of nesting.
        Assert.Equal(150, leader.health);
        Assert.Equal(100, soldier.health);
        Assert.Same(leader, squad.leader);
        Assert.Equal(new[] { leader, soldier }, squad.members);
    }

    [Fact]
    public void Instantiated_prefabs_are_bound_when_created_and_share_no_mutable_values()
    {
        var (h, lib) = Boot();
        using var host = h;
        var prefab = lib.GetPrefab("squad")!;
        var a = prefab.Instantiate();
        var b = prefab.Instantiate();
        var sa = a.GetComponent<TestSquad>()!;
        var sb = b.GetComponent<TestSquad>()!;

        // Each instance needs its own list. A shared one would let adding a member to one squad
        // change the other.
        Assert.NotSame(sa.members, sb.members);
        // Holding separate lists is not enough: the entries must also be children of the instance
        // that lists them.
        Assert.All(sa.members, m => Assert.Same(a, m.transform.parent!.gameObject));
        Assert.All(sb.members, m => Assert.Same(b, m.transform.parent!.gameObject));
        // No step has run since Instantiate, so creation happened inside that call, with the
        // nested override already in place.
        Assert.Equal(150, sa.leader!.createdWithHealth);
        var head = a.transform.Find("Leader/Body/Head")!.gameObject.GetComponent<TestHitZone>()!;
        Assert.Same(sa.leader, head.owner);
    }

    [Fact]
    public void Unloading_destroys_every_object_of_the_scene()
    {
        var (h, _) = Boot();
        using var host = h;
        var scene = LoadScene(h, "scenes/main.json");
        var guard = Find(scene, "Level/Step1/Guard");

        var op = h.World.Scenes.UnloadSceneAsync("scenes/main.json");
        Assert.True(h.StepUntil(() => op.IsDone, 10));

        Assert.False(op.Failed, op.Error);
        Assert.Equal(0, h.World.Scenes.SceneCount);
        // This relies on the object's conversion to bool, which gives false once it is destroyed.
        // The variable itself still holds a reference.
        Assert.False(guard);
        Assert.Null(h.World.Scenes.FindWithTag("Level"));
        Assert.Equal(0, h.World.Lifecycle.LiveCount);
    }

    [Fact]
    public void A_large_scene_is_built_in_slices_and_arrives_whole()
    {
        // The random suffix gives each run its own folder, so parallel or repeated runs do not
        // collide.
        var dir = Path.Combine(Path.GetTempPath(), "quiver-big-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var json = new StringBuilder("{ \"kind\": \"scene\", \"objects\": [ { \"name\": \"Level\", \"children\": [");
        // Each soldier gets a distinct name and position, so Find can pick out a single one later.
        // Doubled braces in the interpolated string come out as single JSON braces.
        for (int i = 0; i < 400; i++)
            json.Append(i > 0 ? "," : "").Append($"{{ \"prefab\": \"soldier\", \"name\": \"S{i}\", \"position\": [{i}, 0, 0] }}");
        json.Append("] } ] }");
        File.WriteAllText(Path.Combine(dir, "big.json"), json.ToString());

        var (h, lib) = Boot();
        using var host = h;
        // The name becomes a path prefix, so gen:big.json is looked up in this folder, while the
        // soldier prefab still comes from the fixture tree.
        lib.AddSceneRoot("gen", dir);
        var op = h.World.Scenes.LoadSceneAsync("gen:big.json");
        var progress = new List<float>();
        while (!op.IsDone) { h.Step(); progress.Add(op.Progress); }

        Assert.False(op.Failed, op.Error);
        // 1,201 objects at 500 a frame: at least two progress values between parsing and the end
        Assert.True(progress.Count(p => p > 0.1f && p < 1f) >= 2, string.Join(", ", progress));
        var scene = (Scene)op.Result!;
        // Each soldier is three objects, the root, Body and Head, so with the Level root the total
        // is 1 + 400 * 3 = 1,201.
        Assert.Equal(1 + 400 * 3, scene.AllObjects().Count());
        var last = Find(scene, "Level/S399");
        // Checks the last instance because it falls in the final slice: its inner reference must
        // be bound just like those built in earlier frames.
        Assert.Same(last.GetComponent<TestHealth>(), last.transform.Find("Body/Head")!.gameObject.GetComponent<TestHitZone>()!.owner);
        Directory.Delete(dir, true);
    }
}
