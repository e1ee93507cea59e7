/*
 * Moves a vector or a rotation around the value it had when the tween began. The factory methods
 * check the delegates and pass either a random path of offsets from Path, for shakes, or one punch
 * vector, and the private constructor hands the finished tween to the engine. GotoTime in the base
 * class calls Startup once the delay has passed, then ApplyAt at each step, which eases the
 * progress, gets an offset from Offset and writes start plus offset through the setter. Startup
 * must come before ApplyAt or Rewind, since both write from the stored start value.
 */
using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Shakes and punches: an offset around the start value that ends at exactly nothing, so
/// the value is back on its start when the tween ends. The shake's path is drawn from the
/// world's random source when the tween is made, so a fixed seed replays it.
/// </summary>
internal sealed class ShakeTween : Tween
{
    /// <summary>
    /// Either the vector pair or the rotation pair is set, the other is null; the null checks below
    /// choose the mode.
    /// </summary>
    private readonly Func<Vector3>? _getVector;
    private readonly Action<Vector3>? _setVector;
    private readonly Func<Quaternion>? _getRotation;
    private readonly Action<Quaternion>? _setRotation;
    /// <summary>
    /// Read in Startup and not at creation, so a delayed or replayed tween moves around the value
    /// found then.
    /// </summary>
    private Vector3 _startVector;
    private Quaternion _startRotation = Quaternion.Identity;

    // shake: offsets at the ends of equal segments, first and last zero
    private readonly Vector3[]? _points;
    // punch
    private readonly Vector3 _punch;
    /// <summary>
    /// Half-waves of the sine over the whole tween: 10 gives five toward the punch and five away
    /// from it.
    /// </summary>
    private readonly float _swings;
    private readonly float _elasticity;

    private ShakeTween(TweenEngine engine, object? target, float duration,
        Func<Vector3>? getV, Action<Vector3>? setV, Func<Quaternion>? getQ, Action<Quaternion>? setQ,
        Vector3[]? points, Vector3 punch, float swings, float elasticity)
        : base(engine, duration, Ease.Linear)
    {
        _getVector = getV; _setVector = setV; _getRotation = getQ; _setRotation = setQ;
        _points = points; _punch = punch; _swings = swings; _elasticity = elasticity;
        Configure(target);
        // Comes last, so the engine receives a tween whose fields and target are already set.
        engine.Add(this);
    }

    internal static ShakeTween ForVector(TweenEngine engine, object? target, Func<Vector3> get, Action<Vector3> set,
        float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, bool ignoreZ)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        // Drawn once here, so loops and replays all follow the same path.
        var points = Path(engine.World.Random, duration, strength, vibrato, randomness, fadeOut, ignoreZ);
        return new ShakeTween(engine, target, duration, get, set, null, null, points, default, 0, 0);
    }

    /// <summary>Offsets are Euler degrees turned on top of the start rotation.</summary>
    internal static ShakeTween ForRotation(TweenEngine engine, object? target, Func<Quaternion> get, Action<Quaternion> set,
        float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        var points = Path(engine.World.Random, duration, strength, vibrato, randomness, fadeOut, ignoreZ: false);
        return new ShakeTween(engine, target, duration, null, null, get, set, points, default, 0, 0);
    }

    internal static ShakeTween ForPunch(TweenEngine engine, object? target, Func<Vector3> get, Action<Vector3> set,
        Vector3 punch, float duration, int vibrato, float elasticity)
    {
        ArgumentNullException.ThrowIfNull(get);
        ArgumentNullException.ThrowIfNull(set);
        // Here vibrato counts half-swings over the whole duration, not per second as in a shake; 0
        // or less becomes 1.
        return new ShakeTween(engine, target, duration, get, set, null, null, null, punch, Math.Max(1, vibrato), Math.Clamp(elasticity, 0f, 1f));
    }

    internal static ShakeTween ForPunchRotation(TweenEngine engine, object? target, Func<Quaternion> get, Action<Quaternion> set,
        Vector3 punchDegrees, float duration, int vibrato, float elasticity) =>
        new(engine, target, duration, null, null, get, set, null, punchDegrees, Math.Max(1, vibrato), Math.Clamp(elasticity, 0f, 1f));

    // Each shake heads roughly back the way the last one came, turned by up to `randomness`
    // degrees; 0 shakes to and fro along one line.
    private static Vector3[] Path(RandomSource random, float duration, Vector3 strength, int vibrato, float randomness,
        bool fadeOut, bool ignoreZ)
    {
        if (!float.IsFinite(duration) || duration < 0) duration = 0;
        // 10 a second for 0.5 s gives 5 segments and 6 points. At least 2 segments leave one point
        // between the zero ends and keep n - 1 above zero for the fade.
        int n = Math.Max(2, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        n = Math.Min(n, 10_000);
        float spread = Math.Clamp(float.IsFinite(randomness) ? randomness : 90f, 0f, 180f);
        var points = new Vector3[n + 1];
        Vector3 dir = ignoreZ ? Flat(random.InsideUnitCircle) : random.OnUnitSphere;
        for (int i = 1; i < n; i++)
        {
            if (i > 1) dir = Turn(random, -dir, spread, ignoreZ);
            // With n = 5 the inner points get 1, 0.75, 0.5 and 0.25 of the strength.
            float magnitude = fadeOut ? 1f - (i - 1f) / (n - 1f) : 1f;
            points[i] = dir * strength * magnitude;
        }
        return points;
    }

    private static Vector3 Flat(Vector2 v)
    {
        float l = v.Length();
        return l > 1e-4f ? new Vector3(v.X / l, v.Y / l, 0) : Vector3.UnitX;
    }

    private static Vector3 Turn(RandomSource random, Vector3 dir, float spread, bool ignoreZ)
    {
        float angle = random.Range(-spread, spread) * MathQ.Deg2Rad;
        Vector3 axis;
        if (ignoreZ) axis = Vector3.UnitZ;
        else
        {
            axis = Vector3.Cross(dir, random.OnUnitSphere);
            // A random vector nearly parallel to dir gives a cross product too short to normalize,
            // so a unit axis well away from dir replaces it.
            if (axis.LengthSquared() < 1e-8f) axis = Vector3.Cross(dir, MathF.Abs(dir.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
            axis = Vector3.Normalize(axis);
        }
        return Vector3.Normalize(Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(axis, angle)));
    }

    internal override void Startup()
    {
        if (_getVector is not null) _startVector = _getVector();
        else _startRotation = _getRotation!();
    }

    internal override void ApplyAt(long loop, double pos)
    {
        float t = _duration > 0 ? (float)(pos / _duration) : 1f;
        // Odd yoyo loops run the path backwards; the other loop types repeat it unchanged.
        if (_loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1f - t;
        float e = Easing.Evaluate(_ease, t, _overshoot, _period);
        var offset = Offset(e);
        // Writes the stored start itself, so no rounding is left at the end. A zero duration gives
        // t = 1 and lands here too.
        if (offset == Vector3.Zero) { Rewind(); return; }
        if (_setVector is not null) _setVector(_startVector + offset);
        else _setRotation!(Quaternion.Normalize(_startRotation * MathQ.Euler(offset)));
    }

    private Vector3 Offset(float e)
    {
        // Eases that leave the 0 to 1 range rest on the start meanwhile, which also keeps the
        // index below within the points.
        if (e <= 0f || e >= 1f) return Vector3.Zero;
        if (_points is null)
        {
            // a spring that dies away: swings past the start are cut by the elasticity
            float f = MathF.Sin(MathF.PI * _swings * e) * (1f - e);
            // With 10 swings, e = 0.15 gives -0.85; an elasticity of 0.5 makes that -0.425, and 0
            // stops it at the start.
            if (f < 0) f *= _elasticity;
            return _punch * f;
        }
        int n = _points.Length - 1;
        float x = e * n;
        // With n = 5, e = 0.5 gives x = 2.5: halfway between points 2 and 3.
        int s = Math.Min((int)x, n - 1);
        float u = x - s;
        return Vector3.Lerp(_points[s], _points[s + 1], u);
    }

    internal override void Rewind()
    {
        if (_setVector is not null) _setVector(_startVector);
        else _setRotation!(_startRotation);
    }
}
