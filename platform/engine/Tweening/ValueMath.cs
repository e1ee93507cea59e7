/*
 * Supplies the arithmetic that Tweener<T> needs, one implementation per value type. Tweener<T>
 * takes the shared Instance for its T, uses Add to work out relative end points and Lerp to find
 * each frame's value. For incremental loops it blends between Step of k and Step of k + 1, so each
 * loop begins where the one before it ended. The implementations hold no state, so one instance
 * serves every tween of that type.
 */
using System.Numerics;

namespace Quiver.Engine;

/// <summary>Blending and adding for each kind of value a tween can drive.</summary>
internal abstract class ValueMath<T>
{
    /// <summary>
    /// Built once per T on first use. An unsupported T makes Create throw inside this initialiser,
    /// so callers see a TypeInitializationException wrapping the NotSupportedException.
    /// </summary>
    public static readonly ValueMath<T> Instance = Create();

    /// <summary>a at 0, b at 1 (exactly), beyond them for overshooting eases.</summary>
    public abstract T Lerp(T a, T b, float t);
    /// <summary>a moved by the change b (for relative tweens).</summary>
    public abstract T Add(T a, T b);
    /// <summary>Where loop k of an incremental tween from start to end begins.</summary>
    public abstract T Step(T start, T end, long k);

    private static ValueMath<T> Create()
    {
        object m = typeof(T) == typeof(float) ? new FloatMath()
            : typeof(T) == typeof(int) ? new IntMath()
            : typeof(T) == typeof(Vector2) ? new Vector2Math()
            : typeof(T) == typeof(Vector3) ? new Vector3Math()
            : typeof(T) == typeof(Color) ? new ColorMath()
            : typeof(T) == typeof(Quaternion) ? new QuaternionMath()
            : throw new NotSupportedException($"tweens cannot drive {typeof(T).Name} values");
        // The compiler cannot relate ValueMath<float> to ValueMath<T>, hence the detour through
        // object; the cast holds because each branch above matched T exactly.
        return (ValueMath<T>)m;
    }
}

internal sealed class FloatMath : ValueMath<float>
{
    /// <summary>
    /// The end points are returned as they are because a + (b - a) can round to something other
    /// than b.
    /// </summary>
    public override float Lerp(float a, float b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public override float Add(float a, float b) => a + b;
    public override float Step(float start, float end, long k) => start + (end - start) * k;
}

internal sealed class IntMath : ValueMath<int>
{
    /// <summary>
    /// Working in double keeps b - a from overflowing, and the clamp catches overshoot past the int
    /// range. Halves round to even: 0 to 5 at 0.5 gives 2.
    /// </summary>
    public override int Lerp(int a, int b, float t) =>
        t == 0f ? a : t == 1f ? b : (int)Math.Clamp(Math.Round(a + ((double)b - a) * t), int.MinValue, int.MaxValue);
    public override int Add(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
    /// <summary>
    /// Saturates at the int limits when many loops add up; 10 to 15 at k = 2 gives 20.
    /// </summary>
    public override int Step(int start, int end, long k) =>
        (int)Math.Clamp(start + ((double)end - start) * k, int.MinValue, int.MaxValue);
}

internal sealed class Vector2Math : ValueMath<Vector2>
{
    public override Vector2 Lerp(Vector2 a, Vector2 b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Step(Vector2 start, Vector2 end, long k) => start + (end - start) * k;
}

internal sealed class Vector3Math : ValueMath<Vector3>
{
    public override Vector3 Lerp(Vector3 a, Vector3 b, float t) => t == 0f ? a : t == 1f ? b : a + (b - a) * t;
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Step(Vector3 start, Vector3 end, long k) => start + (end - start) * k;
}

internal sealed class ColorMath : ValueMath<Color>
{
    public override Color Lerp(Color a, Color b, float t) => t == 0f ? a : t == 1f ? b : Color.LerpUnclamped(a, b, t);
    public override Color Add(Color a, Color b) => a + b;
    public override Color Step(Color start, Color end, long k) => Color.LerpUnclamped(start, end, k);
}

internal sealed class QuaternionMath : ValueMath<Quaternion>
{
    public override Quaternion Lerp(Quaternion a, Quaternion b, float t) =>
        t == 0f ? a : t == 1f ? b : Quaternion.Normalize(Quaternion.Slerp(a, b, t));

    /// <summary>Relative rotations turn the start about the parent's (world) axes.</summary>
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(b * a);

    public override Quaternion Step(Quaternion start, Quaternion end, long k)
    {
        // The turn that takes start to end, applied after start.
        var delta = Quaternion.Normalize(end * Quaternion.Inverse(start));
        // A quaternion and its negative are the same rotation; a non-negative W picks the shorter
        // way, at most 180 degrees.
        if (delta.W < 0) delta = -delta;
        // Rounding can push W just past 1, where Acos would return NaN.
        float w = Math.Clamp(delta.W, -1f, 1f);
        float angle = 2f * MathF.Acos(w);
        float sin = MathF.Sqrt(1f - w * w);
        // Start and end practically coincide, so there is no axis to divide out and no loop moves
        // the value.
        if (sin < 1e-6f) return start;
        var axis = new Vector3(delta.X, delta.Y, delta.Z) / sin;
        float turned = (float)(angle * (double)(k % 1_000_000));
        return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(axis, turned) * start);
    }
}
