/*
 * Answers ray casts, sphere casts and sphere overlaps against the world's colliders. A cast goes
 * through Begin, which checks the input, brings moved objects back in step and stores the query in
 * the _q fields; Cast then finds candidates through the grid or, for a wide radius, the library's
 * tree. Both routes end in Test, which leaves its result in _qBest or _qHits for the calling
 * method to hand out. OverlapSphere borrows the same fields but gathers from the grid and decides
 * with the library's overlap test. Since that state is shared, one query must finish before the
 * next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Quiver.Engine;

public sealed partial class PhysicsWorld
{
    // queries run on the main thread one at a time; the filters read these instead of closures
    private int _qMask;
    private bool _qTriggers;
    private float _qRadius, _qLength;
    /// <summary>
    /// True makes Test keep all hits in _qHits, false only the nearest in _qBest. Begin leaves it
    /// alone, so each cast sets it before calling Cast.
    /// </summary>
    private bool _qCollect;
    private JVector _qOrigin, _qDirection;
    private readonly List<PhysicsHit> _qHits = new();
    /// <summary>
    /// Kept apart from _qHits: Finish copies _qHits into the result list and then clears it, so one
    /// list in both roles would come back empty.
    /// </summary>
    private readonly List<PhysicsHit> _allHitsScratch = new();
    private readonly List<Collider> _overlapScratch = new();
    private readonly List<ColliderShape> _gathered = new();
    /// <summary>
    /// Made once in InitQueries, which has to run before the first cast that takes the tree route.
    /// </summary>
    private DynamicTree.RayCastFilterPre _rayPre = null!;
    private DynamicTree.RayCastFilterPost _rayPost = null!;
    private DynamicTree.SweepCastFilterPre _sweepPre = null!;
    private DynamicTree.SweepCastFilterPost _sweepPost = null!;

    /// <summary>
    /// List.Sort is not stable, so hits at equal distance are ordered by collider id to give the
    /// same list each time.
    /// </summary>
    private static readonly Comparison<PhysicsHit> ByDistance = static (a, b) =>
    {
        int c = a.distance.CompareTo(b.distance);
        return c != 0 ? c : a.collider._id.CompareTo(b.collider._id);
    };
    // sorted with a kept delegate: sorting with a comparer object makes a delegate of it at every sort
    private static readonly Comparison<Collider> ById = static (a, b) => a._id.CompareTo(b._id);

    private bool _qHasBest;
    private PhysicsHit _qBest;

    private void InitQueries()
    {
        _rayPre = Candidate;
        _sweepPre = Candidate;
        _rayPost = static _ => false;
        _sweepPost = static _ => false;
    }

    /// <summary>
    /// The layer is compared as unsigned, which refuses negatives too. Without the range check the
    /// shift count would wrap, and layer 32 would be read as layer 0.
    /// </summary>
    private bool Wanted(ColliderShape s)
    {
        var c = s.Owner;
        if (!c._registered) return false;
        if (c.isTrigger && !_qTriggers) return false;
        int layer = c.gameObject.layer;
        return (uint)layer < 32 && ((_qMask >> layer) & 1) != 0;
    }

    /// <summary>Shapes the library's tree offers: those of the mask whose own box the cast passes near.</summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape s || !Wanted(s)) return false;
        // the broad phase keeps slack around moving shapes; a cheap test on the shape's own box
        // spares the exact test for shapes the cast passes by
        return SegmentTouches(s.TightBox, _qRadius);
    }

    /// <summary>Whether the cast's segment passes within reach of the shape's bounding sphere.</summary>
    private bool Near(ColliderShape s)
    {
        s.Bounding(out var c, out float r);
        var m = c - _qOrigin;
        // Takes the point of the segment nearest the sphere's centre. With length 10 along X and a
        // centre at (12, 1, 0) from the origin, along is 10 and the squared gap 5; radii of 1 and
        // 0.5 reach only 2.25, so the shape is passed over.
        float along = Math.Clamp(JVector.Dot(m, _qDirection), 0f, _qLength);
        var off = m - along * _qDirection;
        float reach = r + _qRadius;
        return JVector.Dot(off, off) <= reach * reach;
    }

    /// <summary>
    /// Comes out false even on a hit, because Test records the hit itself and declines the shape to
    /// the library.
    /// </summary>
    private bool Candidate(IDynamicTreeProxy proxy) => Accepts(proxy) && Test((ColliderShape)proxy);

    /// <summary>A shape the grid walk reaches.</summary>
    private struct CastVisitor : IShapeVisitor
    {
        public PhysicsWorld P;
        public float Visit(ColliderShape s)
        {
            if (P.Wanted(s) && P.Near(s)) P.Test(s);
            // The nearest hit so far is the limit handed to the walk; when collecting, or before
            // any hit, no distance may cut the search short.
            return P._qCollect || !P._qHasBest ? float.PositiveInfinity : P._qBest.distance;
        }
    }

    /// <summary>
    /// The exact test, in closed form; the library's own test is always declined. A cast that
    /// starts inside a shape does not hit it.
    /// </summary>
    private bool Test(ColliderShape s)
    {
        if (!s.Sweep(_qOrigin, _qDirection, _qLength, _qRadius, out float t, out var point, out var normal)) return false;
        var hit = new PhysicsHit { collider = s.Owner, distance = t, point = point.ToV(), normal = normal.ToV() };
        // An equal distance goes to the lower collider id, so the winner does not depend on the
        // order in which shapes are visited.
        if (_qCollect) _qHits.Add(hit);
        else if (!_qHasBest || t < _qBest.distance || (t == _qBest.distance && s.Owner._id < _qBest.collider._id))
        {
            _qBest = hit;
            _qHasBest = true;
        }
        return false;
    }

    private bool SegmentTouches(in JBoundingBox box, float inflate)
    {
        // Narrows the stretch of the cast that lies inside all three pairs of box planes. For
        // length 10 along +X from 0, a box from 4 to 6 and inflate 0.5, the stretch becomes 3.5 to
        // 6.5; once it is empty the box is missed.
        float t0 = 0f, t1 = _qLength;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? _qOrigin.X : axis == 1 ? _qOrigin.Y : _qOrigin.Z;
            float d = axis == 0 ? _qDirection.X : axis == 1 ? _qDirection.Y : _qDirection.Z;
            float lo = (axis == 0 ? box.Min.X : axis == 1 ? box.Min.Y : box.Min.Z) - inflate;
            float hi = (axis == 0 ? box.Max.X : axis == 1 ? box.Max.Y : box.Max.Z) + inflate;
            // A cast parallel to these planes never crosses them, so the origin must already lie
            // between them; dividing by so small a number would give useless limits.
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float inv = 1f / d;
            float a = (lo - o) * inv, b = (hi - o) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    private bool Begin(Vector3 origin, ref Vector3 direction, ref float maxDistance, int mask, QueryTriggers triggers)
    {
        // One NaN or infinity makes the whole sum non-finite, so a single check covers three
        // components.
        if (_disposed || !float.IsFinite(origin.X + origin.Y + origin.Z) || !float.IsFinite(direction.X + direction.Y + direction.Z)) return false;
        float len = direction.Length();
        if (len < 1e-9f) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        // Caps the length at a finite value, since infinity times a zero direction component would
        // put NaN into the distance arithmetic.
        maxDistance = float.IsPositiveInfinity(maxDistance) || maxDistance > 1e6f ? 1e6f : maxDistance;
        // Must come before the search, or objects moved since the last sync would be tested at
        // their old places.
        SyncNow();
        _qMask = mask;
        _qTriggers = triggers switch { QueryTriggers.Ignore => false, QueryTriggers.Collide => true, _ => queriesHitTriggers };
        _qOrigin = origin.ToJ();
        _qDirection = direction.ToJ();
        _qLength = maxDistance;
        _qRadius = 0f;
        _qHasBest = false;
        _qBest = default;
        return true;
    }

    private void Cast(float radius)
    {
        _qRadius = radius;
        if (radius <= QueryGrid.MaxRadius)
        {
            var visitor = new CastVisitor { P = this };
            _grid.Walk(_qOrigin, _qDirection, _qLength, ref visitor);
            return;
        }
        // wide casts walk the library's tree, which has to be up to date for it
        RefitTree();
        // the limit is padded so a hit exactly at the range is kept
        float reach = _qLength + 1e-3f;
        // Test still sweeps with the unpadded _qLength. The library's own outputs are dropped
        // because the answer is already in the _q fields.
        if (radius <= 0f) _jw.DynamicTree.RayCast(_qOrigin, _qDirection, reach, _rayPre, _rayPost, out _, out _, out _);
        else _jw.DynamicTree.SweepCastSphere(radius, in _qOrigin, in _qDirection, reach, _sweepPre, _sweepPost, out _, out _, out _, out _, out _);
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out PhysicsHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        if (!Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return false;
        _qCollect = false;
        Cast(0f);
        // On a miss this is the default value Begin stored, with a null collider, so callers must
        // check the return value before using the hit.
        hit = _qBest;
        return _qHasBest;
    }

    public int RaycastAll(Vector3 origin, Vector3 direction, List<PhysicsHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        if (!Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return 0;
        _qCollect = true;
        _qHits.Clear();
        Cast(0f);
        _qCollect = false;
        return Finish(results);
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out PhysicsHit hit, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        hit = default;
        // Written as a negated comparison so that NaN is refused along with negative radii.
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return false;
        _qCollect = false;
        // A zero radius is allowed and cast as a very thin sphere.
        Cast(MathF.Max(radius, 1e-4f));
        hit = _qBest;
        return _qHasBest;
    }

    public int SphereCastAll(Vector3 origin, float radius, Vector3 direction, List<PhysicsHit> results, float maxDistance, int layerMask, QueryTriggers triggers)
    {
        results.Clear();
        if (!(radius >= 0f) || !float.IsFinite(radius) || !Begin(origin, ref direction, ref maxDistance, layerMask, triggers)) return 0;
        _qCollect = true;
        _qHits.Clear();
        Cast(MathF.Max(radius, 1e-4f));
        _qCollect = false;
        return Finish(results);
    }

    private int Finish(List<PhysicsHit> results)
    {
        // The callers cleared the result list before Begin, so the count returned is this query's
        // hits alone.
        _qHits.Sort(ByDistance);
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
        // the box test in Accepts then asks whether the centre lies within radius of the shape's box
        _qOrigin = c;
        // With zero length any unit direction serves. For a centre at 0 and a box from 1 to 3 on
        // X, radius 1.5 gives -0.5 to 4.5, which holds 0 and passes; radius 0.5 starts at 0.5 and
        // fails.
        _qDirection = JVector.UnitX;
        _qLength = 0f;
        _qRadius = radius;
        var ext = new JVector(radius);
        _gathered.Clear();
        _grid.Gather(c - ext, c + ext, _gathered);
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-4f));
        var identity = JQuaternion.Identity;
        foreach (var s in _gathered)
        {
            if (!Wanted(s) || s.RigidBody is not { } b) continue;
            s.Tight(out var tight);
            if (!SegmentTouches(tight, radius)) continue;
            if (!NarrowPhase.Overlap(in sphere, in s, in identity, b.Orientation, in c, b.Position)) continue;
            // Lists a collider once even if its shape is gathered again.
            if (!results.Contains(s.Owner)) results.Add(s.Owner);
        }
        _gathered.Clear();
        results.Sort(ById);
        return results.Count;
    }

    /// <summary>
    /// Lends the kept list itself, so its contents last only until the next query that is given it.
    /// </summary>
    internal List<PhysicsHit> HitScratch => _allHitsScratch;
    internal List<Collider> OverlapScratch => _overlapScratch;
}
