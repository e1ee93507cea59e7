using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quiver.Engine;

public sealed partial class PhysicsWorld
{
    // queries run on the main thread one at a time; the filters read these instead of closures
    private int _qMask;
    private bool _qTriggers;
    private bool _qCollect;
    private JVector _qOrigin, _qDirection;
    private readonly List<PhysicsHit> _qHits = new();
    private readonly List<PhysicsHit> _allHitsScratch = new();
    private readonly List<Collider> _overlapScratch = new();
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;

    private static readonly Comparison<PhysicsHit> ByDistance = static (a, b) =>
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.collider._id.CompareTo(b.collider._id);
    };
    private static readonly HitComparer HitOrder = new();
    private static readonly ColliderComparer ColliderOrder = new();

    private sealed class HitComparer : IComparer<PhysicsHit>
    {
        public int Compare(PhysicsHit a, PhysicsHit b) => ByDistance(a, b);
    }

    private sealed class ColliderComparer : IComparer<Collider>
    {
        public int Compare(Collider? a, Collider? b) => a!._id.CompareTo(b!._id);
    }

    private void InitQueries()
    {
        _rayPre = Accepts;
        _sweepPre = Accepts;
        _rayPost = RayPost;
        _sweepPost = SweepPost;
    }

    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s) return false;
        var c = s.Owner;
        if (!c._registered) return false;
        if (c.isTrigger && !_qTriggers) return false;
        int layer = c.gameObject.layer;
        return (uint)layer < 32 && ((_qMask >> layer) & 1) != 0;
    }

    // a cast that starts inside a collider does not report it: those hits come back at distance 0
    private bool RayPost(DynamicTree.RayCastResult r)
    {
        if (!(r.Lambda > 0f)) return false;
        if (!_qCollect) return true;
        var c = ((ColliderShape)r.Entity!).Owner;
        _qHits.Add(new PhysicsHit { collider = c, distance = r.Lambda, point = (_qOrigin + r.Lambda * _qDirection).ToV(), normal = r.Normal.ToV() });
        return false;
    }

    private bool SweepPost(DynamicTree.SweepCastResult r)
    {
        if (!(r.Lambda > 0f) || r.Normal.LengthSquared() < 1e-12f) return false;
        if (!_qCollect) return true;
        var c = ((ColliderShape)r.Entity!).Owner;
        _qHits.Add(new PhysicsHit { collider = c, distance = r.Lambda, point = r.PointB.ToV(), normal = -r.Normal.ToV() });
        return false;
    }

    private bool Begin(Vector3 origin, ref Vector3 direction, ref float maxDistance, int mask, QueryTriggers triggers)
    {
        if (_disposed || !float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        // the tree's limit excludes hits at the limit itself; a hit exactly at the range counts
        maxDistance = float.IsPositiveInfinity(maxDistance) || maxDistance > 1e6f ? 1e6f : maxDistance + 1e-5f;
        SyncNow();
        _qMask = mask;
        _qTriggers = triggers switch { QueryTriggers.Ignore => false, QueryTriggers.Collide => true, _ => queriesHitTriggers };
        _qOrigin = origin.ToJ();
        _qDirection = direction.ToJ();
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return false;
        _qCollect = false;
        if (!_jw.DynamicTree.RayCast(_qOrigin, _qDirection, maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit = new PhysicsHit { collider = s.Owner, distance = lambda, point = (_qOrigin + lambda * _qDirection).ToV(), normal = normal.ToV() };
        return true;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<PhysicsHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        if (!Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return 0;
        _qCollect = true;
        _qHits.Clear();
        _jw.DynamicTree.RayCast(_qOrigin, _qDirection, maxDistance, _rayPre, _rayPost, out _, out _, out _);
        _qCollect = false;
        return Finish(results);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!(radius >= 0f) || !Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return false;
        _qCollect = false;
        float r = MathF.Max(radius, 1e-4f);
        if (!_jw.DynamicTree.SweepCastSphere(r, in _qOrigin, in _qDirection, maxDistance, _sweepPre, _sweepPost,
                out var proxy, out _, out var pointB, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape s) return false;
        hit = new PhysicsHit { collider = s.Owner, distance = lambda, point = pointB.ToV(), normal = -normal.ToV() };
        return true;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<PhysicsHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        if (!(radius >= 0f) || !Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return 0;
        _qCollect = true;
        _qHits.Clear();
        float r = MathF.Max(radius, 1e-4f);
        _jw.DynamicTree.SweepCastSphere(r, in _qOrigin, in _qDirection, maxDistance, _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
        _qCollect = false;
        return Finish(results);
    }

    private int Finish(List<PhysicsHit> results)
    {
        _qHits.Sort(HitOrder);
        results.AddRange(_qHits);
        _qHits.Clear();
        return results.Count;
    }

    /// <summary>Every collider touching the sphere, in the order they were registered.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        if (_disposed || !(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z)) return 0;
        SyncNow();
        _qMask = layerMask;
        _qTriggers = triggers switch { QueryTriggers.Ignore => false, QueryTriggers.Collide => true, _ => queriesHitTriggers };
        var c = center.ToJ();
        var ext = new JVector(radius);
        var box = new JBoundingBox(c - ext, c + ext);
        _overlapCandidates.Clear();
        var sink = new ListSink(_overlapCandidates);
        _jw.DynamicTree.Query(ref sink, in box);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        foreach (var p in _overlapCandidates)
        {
            if (!Accepts(p) || p is not ColliderShape s || s.RigidBody is not { } b) continue;
            if (!NarrowPhase.Overlap(in sphere, in s, in identity, b.Orientation, in c, b.Position)) continue;
            if (!results.Contains(s.Owner)) results.Add(s.Owner);
        }
        _overlapCandidates.Clear();
        results.Sort(ColliderOrder);
        return results.Count;
    }

    internal List<PhysicsHit> HitScratch => _allHitsScratch;
    internal List<Collider> OverlapScratch => _overlapScratch;
}
