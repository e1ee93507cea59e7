/*
 * Loads the shipped crowd scene from the repository and runs it for about four seconds to check
 * that its people patrol, see the player and fall, then builds a single humanoid body in code to
 * check the rig it creates. Both tests rethrow errors raised inside the world, so a failing
 * component ends the test at once.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.Diagnostics;

namespace Quiver.Engine.Tests.Animation;

/// <summary>The shipped crowd bench scene, loaded through content the way the bench command loads it.</summary>
public class CrowdSceneTests
{
    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so the test
    /// does not depend on the working directory or build layout. It throws if no such folder
    /// exists.
    /// </summary>
    private static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Quiver.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public void The_crowd_loads_patrols_looks_for_the_player_and_drops_its_fallers()
    {
        using var h = new HeadlessHost(seed: 1, frameTime: 1f / 60f);
        h.World.RethrowErrors = true;
        var lib = ContentLibrary.Install(h.World, Path.Combine(Repo(), "content"));
        var scene = h.World.Scenes.LoadSceneNow(lib.ScenePathForFile(Path.Combine(Repo(), "bench", "scenes", "crowd.json")));
        Assert.NotNull(scene);
        h.Step(2);
        var probes = h.World.Scenes.FindObjectsOfType<CrowdLoadProbe>();
        Assert.Equal(200, probes.Count);
        // Positions are copied after two steps and share the order of probes, which the distance
        // check below relies on to pair each walker with its start.
        var start = probes.Select(p => p.transform.position).ToArray();
        var rig = probes[50].GetComponent<HumanoidRig>();
        Assert.NotNull(rig);
        Assert.Equal("Target", rig!.GetBone(HumanBone.Head)!.gameObject.tag);
        Assert.Equal(10, rig.GetBone(HumanBone.Head)!.gameObject.layer);

        h.StepSeconds(4f);
        Assert.Equal(10, probes.Count(p => p.fallen));
        // More than 150 of the 200 must be over 0.5 from their start; the slack leaves room for
        // the ten fallers and for patrols that happen to be near their start again.
        Assert.True(probes.Count(p => Vector3.Distance(p.transform.position, start[probes.IndexOf(p)]) > 0.5f) > 150, "the patrols did not walk");
        Assert.True(probes.Count(p => p.seenFrames > 0) > 20, "hardly anyone saw the player");
        // the fallen lie on the ground; the standing ones walk on it
        foreach (var p in probes.Where(p => p.fallen))
            Assert.InRange(p.GetComponent<HumanoidRig>()!.GetBone(HumanBone.Head)!.position.Y, -0.05f, 0.7f);
        Assert.All(probes.Where(p => !p.fallen), p => Assert.InRange(p.transform.position.Y, -0.01f, 0.01f));
        Assert.Equal(0, h.World.ErrorCount);
    }

    [Fact]
    public void A_humanoid_body_builds_its_rig_and_animator_on_a_live_object()
    {
        using var h = new HeadlessHost();
        h.World.RethrowErrors = true;
        var o = new SceneObject("Hostage");
        // The settings are given before the component is added, because the rig is built from them
        // by the time this call returns.
        o.AddComponent(new HumanoidBody { bonePrefix = "Hostage_", boneTag = "Target", animatorController = ShippedAnimators.Hostage });
        var rig = o.GetComponent<HumanoidRig>();
        Assert.NotNull(rig);
        Assert.Equal("Hostage_Head", rig!.GetBone(HumanBone.Head)!.name);
        Assert.True(rig.GetBone(HumanBone.Head)!.gameObject.activeInHierarchy);
        Assert.Equal(17, o.GetComponentsInChildren<RigidBody>().Length);
        h.Step(10);
        // hands up: both hands above the head's base
        float neck = rig.GetBone(HumanBone.Head)!.position.Y;
        Assert.True(rig.GetBone(HumanBone.LeftHand)!.position.Y > neck && rig.GetBone(HumanBone.RightHand)!.position.Y > neck);
        // a second body on the same object does not build a second rig
        o.AddComponent<HumanoidBody>();
        // The lookup covers the object that already has a rig, so the second body has to reuse it.
        Assert.Single(o.GetComponents<HumanoidRig>());
    }
}
