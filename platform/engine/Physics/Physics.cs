using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Collision queries on the current world. Each takes a layer mask (bit i for layer i) and
/// whether trigger volumes count. Casts report the nearest hit, or every hit ordered by
/// distance; a cast that starts inside a collider does not report that collider. Queries see
/// objects moved earlier in the same frame.
/// </summary>
public static class Physics
{
    public const int AllLayers = -1;
    /// <summary>Where enemies' eyes are: only sight tests that name it look there.</summary>
    public const int EyeLayer = 19;
    /// <summary>
    /// Every layer but "IgnoreRaycast" (layer 2) and the eyes' layer: an arrow, an aim or a click
    /// passes through an eye as if it were not there.
    /// </summary>
    public const int DefaultRaycastLayers = ~((1 << 2) | (1 << EyeLayer));

    private static PhysicsWorld P => PhysicsWorld.Of(World.Current);

    public static Vector3 gravity { get => P.gravity; set => P.gravity = value; }

    /// <summary>Whether queries that say <see cref="QueryTriggers.UseDefault"/> report trigger volumes (true at first).</summary>
    public static bool queriesHitTriggers { get => P.queriesHitTriggers; set => P.queriesHitTriggers = value; }

    public static bool Raycast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        P.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        P.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit along the ray, nearest first. Allocates; see the list overload for per-frame use.</summary>
    public static PhysicsHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        var p = P;
        p.RaycastAll(origin, direction, p.HitScratch, maxDistance, layerMask, triggers);
        var arr = p.HitScratch.ToArray();
        p.HitScratch.Clear();
        return arr;
    }

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<PhysicsHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        P.RaycastAll(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Sweeps a sphere from origin along direction; the first collider it touches.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        P.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider the swept sphere touches, nearest first. Allocates; see the list overload for per-frame use.</summary>
    public static PhysicsHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        var p = P;
        p.SphereCastAll(origin, radius, direction, p.HitScratch, maxDistance, layerMask, triggers);
        var arr = p.HitScratch.ToArray();
        p.HitScratch.Clear();
        return arr;
    }

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<PhysicsHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        P.SphereCastAll(origin, radius, direction, results, maxDistance, layerMask, triggers);

    /// <summary>Every collider touching the sphere, in a fixed order (the order they came alive).</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseDefault)
    {
        var p = P;
        p.OverlapSphere(center, radius, p.OverlapScratch, layerMask, triggers);
        var arr = p.OverlapScratch.ToArray();
        p.OverlapScratch.Clear();
        return arr;
    }

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, QueryTriggers triggers = QueryTriggers.UseDefault) =>
        P.OverlapSphere(center, radius, results, layerMask, triggers);

    /// <summary>Brings every moved body and collider in step now (queries do this themselves).</summary>
    public static void SyncTransforms() => P.SyncNow();
}
