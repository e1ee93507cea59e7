using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quiver.Engine;

/// <summary>
/// The physics library's shape for one collider, placed in its body's frame. Casts against it
/// are worked out here in closed form (a sphere or a ray against a sphere, capsule or box),
/// which is exact and much cheaper than the library's general sweep.
/// </summary>
internal sealed class ColliderShape : TransformedShape
{
    public enum Form { Box, Sphere, Capsule }

    public readonly Collider Owner;
    public readonly Form Kind;
    /// <summary>Sphere and capsule radius.</summary>
    public readonly float Radius;
    /// <summary>Half the capsule's straight part.</summary>
    public readonly float HalfLength;
    public readonly JVector HalfExtents;
    private readonly JQuaternion _localRotation;

    /// <summary>
    /// Slack around the shape's box in the broad phase. Animated bones move a little every frame;
    /// with slack they are re-filed only when they leave it, not on every move.
    /// </summary>
    public float Margin;

    // where the query grid has it filed
    public JVector GridMin, GridMax;
    public float GridSlack;
    public (int, int, int) CellLo, CellHi;
    public bool Filed;
    public int VisitStamp;
    /// <summary>Moved by hand since the library's broad phase last saw it.</summary>
    public bool NeedsRefit;

    public ColliderShape(Collider owner, RigidBodyShape baseShape, JVector translation, JMatrix transform)
        : base(baseShape, translation, transform)
    {
        Owner = owner;
        _localRotation = JQuaternion.CreateFromMatrix(transform);
        switch (baseShape)
        {
            case SphereShape s: Kind = Form.Sphere; Radius = s.Radius; break;
            case CapsuleShape c: Kind = Form.Capsule; Radius = c.Radius; HalfLength = c.Length * 0.5f; break;
            case BoxShape b: Kind = Form.Box; HalfExtents = b.Size * 0.5f; break;
        }
    }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        Box(orientation, position, MathF.Max(0f, Margin), out box);
    }

    /// <summary>Sets the broad-phase box from the shape's own box (what UpdateWorldBoundingBox works out, without the work).</summary>
    public void SetBox(in JBoundingBox tight)
    {
        var m = new JVector(MathF.Max(0f, Margin));
        WorldBoundingBox = new JBoundingBox(tight.Min - m, tight.Max + m);
    }

    /// <summary>A sphere around the shape where its body is now, for a quick first look.</summary>
    public void Bounding(out JVector center, out float radius)
    {
        var body = RigidBody!;
        center = body.Position + JVector.Transform(Translation, body.Orientation);
        radius = Kind switch
        {
            Form.Sphere => Radius,
            Form.Capsule => Radius + HalfLength,
            _ => HalfExtents.Length(),
        };
    }

    /// <summary>The shape's own box where its body is now.</summary>
    public void Tight(out JBoundingBox box)
    {
        var body = RigidBody;
        if (body is null) { box = WorldBoundingBox; return; }
        Box(body.Orientation, body.Position, 0f, out box);
    }

    private void Box(in JQuaternion orientation, in JVector position, float grow, out JBoundingBox box)
    {
        var center = position + JVector.Transform(Translation, orientation);
        JVector ext;
        switch (Kind)
        {
            case Form.Sphere:
                ext = new JVector(Radius);
                break;
            case Form.Capsule:
            {
                var axis = JVector.Transform(JVector.UnitY, orientation * _localRotation) * HalfLength;
                ext = JVector.Abs(axis) + new JVector(Radius);
                break;
            }
            default:
            {
                var rot = orientation * _localRotation;
                var x = JVector.Transform(JVector.UnitX, rot) * HalfExtents.X;
                var y = JVector.Transform(JVector.UnitY, rot) * HalfExtents.Y;
                var z = JVector.Transform(JVector.UnitZ, rot) * HalfExtents.Z;
                ext = JVector.Abs(x) + JVector.Abs(y) + JVector.Abs(z);
                break;
            }
        }
        ext += new JVector(grow);
        box = new JBoundingBox(center - ext, center + ext);
    }

    /// <summary>The shape's own box, without the slack.</summary>
    public JBoundingBox TightBox
    {
        get
        {
            var b = WorldBoundingBox;
            if (Margin <= 0f) return b;
            var m = new JVector(Margin);
            return new JBoundingBox(b.Min + m, b.Max - m);
        }
    }

    // ---------------------------------------------------------------- casts in closed form

    /// <summary>
    /// Sweeps a sphere of radius r from o along unit d for up to len. False when it misses or when
    /// it already overlaps the shape at the start. On a hit: the travel t, the touching point on
    /// the shape's surface and the surface normal there.
    /// </summary>
    public bool Sweep(in JVector o, in JVector d, float len, float r, out float t, out JVector point, out JVector normal)
    {
        t = 0f;
        point = normal = JVector.Zero;
        var body = RigidBody;
        if (body is null) return false;
        var rot = body.Orientation * _localRotation;
        var center = body.Position + JVector.Transform(Translation, body.Orientation);
        switch (Kind)
        {
            case Form.Sphere:
            {
                if (!RaySphere(o, d, center, Radius + r, out t) || t > len) return false;
                normal = JVector.Normalize(o + t * d - center);
                point = center + normal * Radius;
                return true;
            }
            case Form.Capsule:
            {
                var axis = JVector.Transform(JVector.UnitY, rot) * HalfLength;
                var a = center - axis;
                var b = center + axis;
                if (!RayCapsule(o, d, a, b, Radius + r, out t) || t > len) return false;
                var q = o + t * d;
                var cp = ClosestOnSegment(q, a, b);
                normal = Unit(q - cp, d);
                point = cp + normal * Radius;
                return true;
            }
            default:
            {
                var lo = JVector.ConjugatedTransform(o - center, rot);
                var ld = JVector.ConjugatedTransform(d, rot);
                if (!RayRoundedBox(lo, ld, HalfExtents, r, out t) || t > len) return false;
                var q = lo + t * ld;
                var onBox = JVector.Max(JVector.Min(q, HalfExtents), -HalfExtents);
                var ln = Unit(q - onBox, ld);
                if (r <= 0f) ln = FaceNormal(q, HalfExtents, ld);
                point = center + JVector.Transform(onBox, rot);
                normal = JVector.Transform(ln, rot);
                return true;
            }
        }
    }

    private static JVector Unit(in JVector v, in JVector along)
    {
        float l = v.Length();
        return l > 1e-7f ? v * (1f / l) : -along;
    }

    private static JVector FaceNormal(in JVector q, in JVector h, in JVector d)
    {
        // a ray's entry point sits on a face: the axis where it is furthest out names it
        float dx = MathF.Abs(q.X) - h.X, dy = MathF.Abs(q.Y) - h.Y, dz = MathF.Abs(q.Z) - h.Z;
        if (dx >= dy && dx >= dz) return new JVector(MathF.Sign(q.X) == 0 ? -MathF.Sign(d.X) : MathF.Sign(q.X), 0, 0);
        if (dy >= dz) return new JVector(0, MathF.Sign(q.Y) == 0 ? -MathF.Sign(d.Y) : MathF.Sign(q.Y), 0);
        return new JVector(0, 0, MathF.Sign(q.Z) == 0 ? -MathF.Sign(d.Z) : MathF.Sign(q.Z));
    }

    private static JVector ClosestOnSegment(in JVector p, in JVector a, in JVector b)
    {
        var ab = b - a;
        float l2 = JVector.Dot(ab, ab);
        float s = l2 > 1e-12f ? Math.Clamp(JVector.Dot(p - a, ab) / l2, 0f, 1f) : 0f;
        return a + ab * s;
    }

    /// <summary>First t ≥ 0 where the ray meets the sphere; false when it starts inside or misses.</summary>
    private static bool RaySphere(in JVector o, in JVector d, in JVector c, float rr, out float t)
    {
        t = 0f;
        var m = o - c;
        float cc = JVector.Dot(m, m) - rr * rr;
        if (cc <= 0f) return false;
        float b = JVector.Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    private static bool RayCapsule(in JVector o, in JVector d, in JVector a, in JVector b, float rr, out float t)
    {
        t = 0f;
        var oc = o - ClosestOnSegment(o, a, b);
        if (JVector.Dot(oc, oc) <= rr * rr) return false;
        var ab = b - a;
        float abLen2 = JVector.Dot(ab, ab);
        float best = float.MaxValue;
        if (abLen2 > 1e-12f)
        {
            // the side: the ray against the infinite cylinder, kept where it falls between the ends
            var ao = o - a;
            float abd = JVector.Dot(ab, d), abao = JVector.Dot(ab, ao);
            float qa = abLen2 - abd * abd;
            float qb = abLen2 * JVector.Dot(ao, d) - abao * abd;
            float qc = abLen2 * JVector.Dot(ao, ao) - abao * abao - rr * rr * abLen2;
            if (qa > 1e-12f)
            {
                float disc = qb * qb - qa * qc;
                if (disc >= 0f)
                {
                    float tt = (-qb - MathF.Sqrt(disc)) / qa;
                    float s = abao + tt * abd;
                    if (tt >= 0f && s >= 0f && s <= abLen2) best = tt;
                }
            }
        }
        if (RaySphere(o, d, a, rr, out float ta) && ta < best) best = ta;
        if (RaySphere(o, d, b, rr, out float tb) && tb < best) best = tb;
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

    /// <summary>The ray against the box grown by r with rounded edges, in the box's own frame.</summary>
    private static bool RayRoundedBox(in JVector o, in JVector d, in JVector h, float r, out float t)
    {
        t = 0f;
        var outside = new JVector(MathF.Max(MathF.Abs(o.X) - h.X, 0f), MathF.Max(MathF.Abs(o.Y) - h.Y, 0f), MathF.Max(MathF.Abs(o.Z) - h.Z, 0f));
        if (JVector.Dot(outside, outside) <= r * r) return false;
        var g = h + new JVector(r);
        if (!QueryGrid.Clip(o, d, -g, g, out float te, out _)) return false;
        var e = o + te * d;
        int beyond = (MathF.Abs(e.X) > h.X + 1e-6f ? 1 : 0) + (MathF.Abs(e.Y) > h.Y + 1e-6f ? 1 : 0) + (MathF.Abs(e.Z) > h.Z + 1e-6f ? 1 : 0);
        if (beyond <= 1) { t = te; return true; }
        // near an edge or a corner: the rounded part there is a capsule along that edge
        float best = float.MaxValue;
        for (int axis = 0; axis < 3; axis++)
            for (int s1 = -1; s1 <= 1; s1 += 2)
                for (int s2 = -1; s2 <= 1; s2 += 2)
                {
                    JVector a, b;
                    switch (axis)
                    {
                        case 0: a = new JVector(-h.X, s1 * h.Y, s2 * h.Z); b = new JVector(h.X, s1 * h.Y, s2 * h.Z); break;
                        case 1: a = new JVector(s1 * h.X, -h.Y, s2 * h.Z); b = new JVector(s1 * h.X, h.Y, s2 * h.Z); break;
                        default: a = new JVector(s1 * h.X, s2 * h.Y, -h.Z); b = new JVector(s1 * h.X, s2 * h.Y, h.Z); break;
                    }
                    if (RayCapsule(o, d, a, b, r, out float tc) && tc < best) best = tc;
                }
        if (best == float.MaxValue) return false;
        t = best;
        return true;
    }

}
