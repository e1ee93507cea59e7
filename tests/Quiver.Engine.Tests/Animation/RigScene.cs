/*
 * Sets up what the animation tests stand on: a headless host with a fixed 0.02 s frame, a ground
 * box, a humanoid rig and a flat copy of its pose. Callers make the host first and build objects
 * after it, since the builders take no world argument. Rig places the root before calling Attach,
 * so the bones join the scene at the requested pose.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Animation;

internal static class RigScene
{
    public static HeadlessHost Host()
    {
        var h = new HeadlessHost(frameTime: 0.02f);
        h.World.RethrowErrors = true;
        return h;
    }

    public static SceneObject Ground()
    {
        var g = new SceneObject("Ground") { tag = "Terrain" };
        g.transform.position = new Vector3(0, -0.5f, 0);
        var c = g.AddComponent<BoxCollider>();
        // A box 1 high centred at y = -0.5 has its top face at y = 0.
        c.size = new Vector3(60, 1, 60);
        c.Refresh();
        return g;
    }

    public static (SceneObject root, HumanoidRig rig) Rig(string controller = "", string prefix = "", Vector3? at = null, Quaternion? facing = null)
    {
        var root = HumanoidRig.Build(new HumanoidRigOptions { name = "Soldier", bonePrefix = prefix, boneTag = "Target", animator = ShippedAnimators.Named(controller) });
        root.transform.localPosition = at ?? Vector3.Zero;
        root.transform.localRotation = facing ?? Quaternion.Identity;
        root.Attach();
        return (root, root.GetComponent<HumanoidRig>()!);
    }

    /// <summary>Every bone's world position and rotation, for exact comparisons.</summary>
    public static float[] Snapshot(HumanoidRig rig)
    {
        var l = new List<float>();
        for (int i = 0; i < HumanBones.Count; i++)
        {
            var t = rig.GetBone((HumanBone)i)!;
            var p = t.position;
            var q = t.rotation;
            // Seven floats per bone in HumanBone index order, so bone i starts at 7 * i.
            l.AddRange(new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W });
        }
        return l.ToArray();
    }
}
