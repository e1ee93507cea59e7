/*
 * Checks what rays, sphere casts and overlaps report: which collider, at what distance, in what
 * order, and under which layer and trigger rules. Each test builds its own host and scene and
 * queries it directly, mostly without stepping, so colliders have to be visible to queries as soon
 * as they are made or moved. Expected distances follow from box faces: a box 0.2 deep at z 4 is
 * met at 3.9. A sphere's distance is that of its centre, so it is shorter by the radius.
 */
using System.Numerics;
using Quiver.Engine;
using P = Quiver.Engine.Physics;

namespace Quiver.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>A ray, a thin sphere (the arrow, the eyes) and a wide one (walked through another path).</summary>
    public enum Kind { Ray, Sphere, Wide }

    /// <summary>
    /// A lane along +Z from the origin: a trigger volume at z 2, a wall on layer 8 at z 4, a solid
    /// wall at z 6 and a back wall at z 10. A box sits around the origin so casts from there start inside it.
    /// </summary>
    private static void Lane()
    {
        // Unit box from z -0.5 to 0.5: casts from z 0 begin inside it, casts from z -3 meet its
        // face at -0.5.
        PhysicsScene.Box("Start", Vector3.Zero, new Vector3(1, 1, 1));
        PhysicsScene.Box("Volume", new Vector3(0, 0, 2), new Vector3(2, 2, 0.2f), trigger: true);
        PhysicsScene.Box("LayerWall", new Vector3(0, 0, 4), new Vector3(2, 2, 0.2f), layer: 8);
        PhysicsScene.Box("Wall", new Vector3(0, 0, 6), new Vector3(2, 2, 0.2f));
        PhysicsScene.Box("Back", new Vector3(0, 0, 10), new Vector3(2, 2, 0.2f));
    }

    /// <summary>
    /// The distance is the near face less the start and the radius. The back wall's face is at 9.9,
    /// so the wide cast from 5.5 gives 9.9 - 5.5 - 0.8 = 3.6; it starts covering z 4.7 to 6.3,
    /// overlaps the wall there and skips it. A null name means that nothing may be hit, as with a
    /// mask of 0.
    /// </summary>
    public static TheoryData<Kind, float, int, QueryTriggers, string?, float> Cases => new()
    {
        // kind, start z, mask, triggers, first hit, distance to it
        { Kind.Ray, 0f, P.AllLayers, QueryTriggers.Collide, "Volume", 1.9f },          // starts inside Start: Start is not reported
        { Kind.Ray, 0f, P.AllLayers, QueryTriggers.Ignore, "LayerWall", 3.9f },
        { Kind.Ray, 0f, P.AllLayers & ~(1 << 8), QueryTriggers.Ignore, "Wall", 5.9f },
        { Kind.Ray, 0f, 1 << 8, QueryTriggers.Collide, "LayerWall", 3.9f },
        { Kind.Ray, 0f, 0, QueryTriggers.Collide, null, 0f },
        { Kind.Ray, -3f, P.AllLayers, QueryTriggers.Ignore, "Start", 2.5f },             // from outside Start is the first hit
        { Kind.Ray, 6f, P.AllLayers, QueryTriggers.Ignore, "Back", 3.9f },               // inside Wall: Wall is skipped
        { Kind.Sphere, 0f, P.AllLayers, QueryTriggers.Collide, "Volume", 1.6f },         // radius 0.3
        { Kind.Sphere, 0f, P.AllLayers, QueryTriggers.Ignore, "LayerWall", 3.6f },
        { Kind.Sphere, 0f, P.AllLayers & ~(1 << 8), QueryTriggers.Ignore, "Wall", 5.6f },
        { Kind.Sphere, 5.8f, P.AllLayers, QueryTriggers.Ignore, "Back", 3.8f },          // the sphere starts overlapping Wall
        { Kind.Sphere, -3f, P.AllLayers, QueryTriggers.Ignore, "Start", 2.2f },
        { Kind.Wide, 0f, P.AllLayers, QueryTriggers.Collide, "Volume", 1.1f },        // radius 0.8
        { Kind.Wide, 0f, P.AllLayers, QueryTriggers.Ignore, "LayerWall", 3.1f },
        { Kind.Wide, 5.5f, P.AllLayers, QueryTriggers.Ignore, "Back", 3.6f },
    };

    [Theory, MemberData(nameof(Cases))]
    public void First_hit_follows_start_inside_trigger_and_layer_rules(Kind kind, float startZ, int mask, QueryTriggers triggers, string? expected, float distance)
    {
        using var h = PhysicsScene.Host();
        Lane();
        var origin = new Vector3(0, 0, startZ);
        float radius = kind switch { Kind.Sphere => 0.3f, Kind.Wide => 0.8f, _ => 0f };
        bool hit = kind == Kind.Ray
            ? P.Raycast(origin, Vector3.UnitZ, out var h1, 50f, mask, triggers)
            : P.SphereCast(origin, radius, Vector3.UnitZ, out h1, 50f, mask, triggers);
        // A miss leaves no hit to look into, so the remaining checks are skipped.
        if (expected is null) { Assert.False(hit); return; }
        Assert.True(hit);
        Assert.Equal(expected, h1.collider.name);
        Assert.Equal(distance, h1.distance, 3);
        Assert.Equal(-1f, h1.normal.Z, 3);
        // The point is on the surface, one radius ahead of the sphere's centre. For the sphere
        // starting at 5.8: 5.8 + 3.8 + 0.3 = 9.9, the face of the back wall.
        Assert.Equal(startZ + distance + radius, h1.point.Z, 3);
    }

    [Fact]
    public void Default_trigger_setting_applies_when_a_query_does_not_choose()
    {
        using var h = PhysicsScene.Host();
        Lane();
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("Volume", hit.collider.name);
        // Read at the time of the query: the same ray now passes through the volume at z 2 and
        // stops at the wall on layer 8.
        P.queriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal("LayerWall", hit.collider.name);
    }

    [Fact]
    public void All_hits_come_nearest_first_whatever_the_order_they_were_made()
    {
        using var h = PhysicsScene.Host();
        foreach (var z in new[] { 7f, 3f, 9f, 5f })
            PhysicsScene.Box($"Box{z}", new Vector3(0, 0, z), new Vector3(1, 1, 0.2f));
        // Spans x 2.5 to 3.5, well off a cast of radius 0.1 along x 0, so it must not appear among
        // the hits.
        PhysicsScene.Box("Aside", new Vector3(3, 0, 4), new Vector3(1, 1, 1));

        var hits = P.SphereCastAll(new Vector3(0, 0, 0), 0.1f, Vector3.UnitZ, 20f);
        Assert.Equal(new[] { "Box3", "Box5", "Box7", "Box9" }, hits.Select(x => x.collider.name));
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.distance < p.Second.distance));

        var rays = new List<PhysicsHit>();
        // The length limit cuts the list: faces at 2.9 and 4.9 are within 6, the next one at 6.9
        // is not. The return value is the number of hits.
        Assert.Equal(2, P.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitZ, rays, 6f));
        Assert.Equal(new[] { "Box3", "Box5" }, rays.Select(x => x.collider.name));
    }

    [Fact]
    public void A_hit_on_a_child_collider_reports_the_child_and_the_parents_body()
    {
        using var h = PhysicsScene.Host();
        var soldier = new SceneObject("Soldier");
        soldier.transform.position = new Vector3(0, 0, 5);
        var body = soldier.AddComponent<RigidBody>();
        body.isKinematic = true;
        var head = PhysicsScene.Box("Soldier_Head", new Vector3(0, 1.7f, 5), new Vector3(0.3f, 0.3f, 0.3f), tag: "Target", parent: soldier.transform);
        // Its top is at y 1.5 and the head begins at 1.55, so a cast at 1.7 with radius 0.03 can
        // meet only the head.
        PhysicsScene.Box("Chest", new Vector3(0, 1.2f, 5), new Vector3(0.5f, 0.6f, 0.3f), parent: soldier.transform);

        Assert.True(P.SphereCast(new Vector3(0, 1.7f, 0), 0.03f, Vector3.UnitZ, out var hit, 20f));
        // The hit names the child that was struck, with its own tag, while the body is found on
        // the parent, which has no collider of its own.
        Assert.Same(head, hit.gameObject);
        Assert.Equal("Target", hit.collider.tag);
        Assert.Same(body, hit.rigidbody);
        Assert.Same(body, hit.collider.attachedRigidbody);
    }

    [Fact]
    public void Queries_see_objects_moved_earlier_in_the_same_frame()
    {
        using var h = PhysicsScene.Host();
        var wall = PhysicsScene.Box("Wall", new Vector3(0, 0, 5), new Vector3(1, 1, 0.2f));
        var holder = new SceneObject("Holder");
        var held = PhysicsScene.Box("Held", new Vector3(10, 0, 5), new Vector3(1, 1, 0.2f), parent: holder.transform);
        // Lets the world take in the first positions, so the moves below change poses that a step
        // has already seen. No further step follows: the queries must pick up the moves
        // themselves.
        h.Step();

        // Moved from z 5 to 3, which puts its near face at 2.9; the old pose would give 4.9.
        wall.transform.position = new Vector3(0, 0, 3);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(2.9f, hit.distance, 3);

        // moving a parent moves the collider below it
        holder.transform.position = new Vector3(-10, 0, -3.5f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(held, hit.gameObject);
        // The held box sits at (10, 0, 5) under its holder, so moving the holder to (-10, 0, -3.5)
        // brings it to z 1.5 with its face at 1.4, in front of the wall at 2.9.
        Assert.Equal(1.4f, hit.distance, 3);

        // a kinematic body moved by hand
        var kin = PhysicsScene.Box("Kin", new Vector3(20, 0, 0.8f), new Vector3(1, 1, 0.2f));
        kin.AddComponent<RigidBody>().isKinematic = true;
        // Its face at 0.7 is now the nearest of the three; left at x 20 the ray would miss it and
        // report the held box.
        kin.transform.position = new Vector3(0, 0, 0.8f);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(kin, hit.gameObject);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_drop_out_of_queries()
    {
        using var h = PhysicsScene.Host();
        var near = PhysicsScene.Box("Near", new Vector3(0, 0, 2), new Vector3(1, 1, 0.2f));
        var far = PhysicsScene.Box("Far", new Vector3(0, 0, 4), new Vector3(1, 1, 0.2f));
        // The nearer box is switched off, so the ray has to pass z 2 and reach the far one.
        near.GetComponent<BoxCollider>()!.enabled = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.gameObject);
        near.GetComponent<BoxCollider>()!.enabled = true;
        far.SetActive(false);
        // Placed beyond the far box on purpose of the check: if the deactivated box at z 4 still
        // counted, it would be hit first.
        near.transform.position = new Vector3(0, 0, 10);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(near, hit.gameObject);
        SceneObject.Destroy(near);
        // The destroy takes effect at the end of the frame, so a step must run before the box is
        // gone from queries.
        h.Step();
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_touching_colliders_of_the_mask_in_a_fixed_order()
    {
        using var h = PhysicsScene.Host();
        // Its nearest point is at x 0.9, just inside the radius of 1, although its centre is
        // outside.
        var b = PhysicsScene.Ball("B", new Vector3(1.4f, 0, 0), 0.5f);
        var a = PhysicsScene.Box("A", new Vector3(0, 0, 0.5f));
        PhysicsScene.Box("Far", new Vector3(3, 0, 0));
        PhysicsScene.Box("OtherLayer", new Vector3(0, 1, 0), layer: 9);
        var trig = PhysicsScene.Box("Trig", new Vector3(-1, 0, 0), trigger: true);

        // The order is that of creation, not of distance: B is 0.9 away and comes before A, whose
        // face touches the centre. The far box starts at x 2.5, out of reach, and the mask removes
        // layer 9.
        Assert.Equal(new[] { b, a, trig }, P.OverlapSphere(Vector3.Zero, 1f, ~(1 << 9)).Select(c => c.gameObject));
        Assert.Equal(new[] { b, a }, P.OverlapSphere(Vector3.Zero, 1f, ~(1 << 9), QueryTriggers.Ignore).Select(c => c.gameObject));
        var list = new List<Collider>();
        // With no mask given the box on layer 9 counts too, making four with B, A and the trigger.
        Assert.Equal(4, P.OverlapSphere(Vector3.Zero, 1f, list));
    }

    [Fact]
    public void Long_casts_from_far_away_and_wide_overlaps_find_what_they_should()
    {
        using var h = PhysicsScene.Host();
        PhysicsScene.Ground(200f);
        var far = PhysicsScene.Box("FarTower", new Vector3(80, 5, 80), new Vector3(2, 10, 2));
        // an infinite ray from well outside everything, along a grid line
        Assert.True(P.Raycast(new Vector3(80, 5, -500), Vector3.UnitZ, out var hit));
        Assert.Same(far, hit.gameObject);
        // The tower's near face is at z 79, and 79 + 500 = 579.
        Assert.Equal(579f, hit.distance, 2);
        Assert.True(P.Raycast(new Vector3(3, 100, 3), -Vector3.UnitY, out hit, float.PositiveInfinity, P.AllLayers, QueryTriggers.Ignore));
        Assert.Equal("Ground", hit.collider.name);
        Assert.Equal(100f, hit.distance, 3);
        // a blast that covers the whole level finds everything once
        var all = P.OverlapSphere(new Vector3(40, 0, 40), 150f);
        // The ground and the tower, each listed once however much of the sphere they fill.
        Assert.Equal(2, all.Length);
        // The sphere's lowest point is y 2, above the ground, and the tower begins at x 79, far
        // outside a reach of 65. Large boxes must not be reported just for being near.
        Assert.Empty(P.OverlapSphere(new Vector3(60, 7, 60), 5f));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 1f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 1f)]
    public void Bad_query_input_finds_nothing_instead_of_failing(float ox, float dx, float dz)
    {
        using var h = PhysicsScene.Host();
        // Stands straight ahead on +Z, so a valid ray from the origin would hit it and a false
        // result is due to the input.
        PhysicsScene.Box("Wall", new Vector3(0, 0, 5));
        Assert.False(P.Raycast(new Vector3(ox, 0, 0), new Vector3(dx, 0, dz), out _));
        Assert.False(P.SphereCast(new Vector3(ox, 0, 0), 0.2f, new Vector3(dx, 0, dz), out _));
        // The radius is not a number in all three cases, so this must come back empty even where
        // the centre is valid.
        Assert.Empty(P.OverlapSphere(new Vector3(ox, 0, 0), float.NaN));
    }
}
