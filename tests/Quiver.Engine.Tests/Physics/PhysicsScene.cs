/*
 * Builds the host and the objects that the physics tests share. A test creates the host first,
 * then adds boxes, balls or a ground, and turns an object into a moving body with Dynamic.
 * Positions are given in world space.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Physics;

/// <summary>Small scenes built in code for the physics tests.</summary>
internal static class PhysicsScene
{
    public static HeadlessHost Host(float frameTime = 0.02f)
    {
        var h = new HeadlessHost(frameTime: frameTime);
        // An exception thrown in a handler then fails the test instead of only being counted.
        h.World.RethrowErrors = true;
        return h;
    }

    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, bool trigger = false, int layer = 0, string tag = "Untagged", Transform? parent = null)
    {
        var o = new SceneObject(name) { layer = layer, tag = tag };
        // Parented before the position is set, so the position holds in the world wherever the
        // parent stands.
        if (parent is not null) o.transform.SetParent(parent, false);
        o.transform.position = position;
        var c = o.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        c.isTrigger = trigger;
        // Comes last, once the size and trigger flag have their final values.
        c.Refresh();
        return o;
    }

    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool trigger = false, int layer = 0)
    {
        var o = new SceneObject(name) { layer = layer };
        o.transform.position = position;
        var c = o.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        c.Refresh();
        return o;
    }

    /// <summary>
    /// One unit thick and centred at -0.5, so its top lies at y 0 and a unit box centred at 2.5 has
    /// 2 units to fall.
    /// </summary>
    public static SceneObject Ground(float size = 100f) => Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));

    public static RigidBody Dynamic(SceneObject o, float mass = 1f, bool gravity = true)
    {
        var rb = o.AddComponent<RigidBody>();
        rb.mass = mass;
        rb.useGravity = gravity;
        return rb;
    }
}
