using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Tweens of a transform. Each one has the transform as its target (so
/// <c>Tween.Kill(transform)</c> stops it) and dies with the transform's object. Shakes and
/// punches work on the local values and end exactly on where they started.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> MoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(t, () => t.position, v => t.position = v, end, duration);

    public static Tweener<Vector3> LocalMoveTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(t, () => t.localPosition, v => t.localPosition = v, end, duration);

    /// <summary>Turns the shortest way to the rotation.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Quaternion end, float duration) =>
        Tween.To(t, () => t.rotation, v => t.rotation = v, end, duration);

    /// <summary>Euler degrees (z, then x, then y); turns the shortest way.</summary>
    public static Tweener<Quaternion> RotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.RotateTo(MathQ.Euler(eulerDegrees), duration);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Quaternion end, float duration) =>
        Tween.To(t, () => t.localRotation, v => t.localRotation = v, end, duration);

    public static Tweener<Quaternion> LocalRotateTo(this Transform t, Vector3 eulerDegrees, float duration) =>
        t.LocalRotateTo(MathQ.Euler(eulerDegrees), duration);

    /// <summary>Turns over the duration to face the point (as seen from where it stands now).</summary>
    public static Tweener<Quaternion> TurnTowards(this Transform t, Vector3 point, float duration, Vector3? worldUp = null)
    {
        var dir = point - t.position;
        var end = dir.LengthSquared() < 1e-12f ? t.rotation : MathQ.LookRotation(dir, worldUp ?? Vector3.UnitY);
        return t.RotateTo(end, duration);
    }

    public static Tweener<Vector3> ScaleTo(this Transform t, Vector3 end, float duration) =>
        Tween.To(t, () => t.localScale, v => t.localScale = v, end, duration);

    public static Tweener<Vector3> ScaleTo(this Transform t, float end, float duration) => t.ScaleTo(new Vector3(end), duration);

    // ---- punches ----
    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(t, () => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity);

    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tween.Punch(t, () => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity);

    /// <summary>punchDegrees: Euler degrees turned on top of the start rotation.</summary>
    public static Tween PunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        ShakeTween.ForPunchRotation(TweenEngine.Of(World.Current), t, () => t.localRotation, v => t.localRotation = v,
            punchDegrees, duration, vibrato, elasticity);

    // ---- shakes ----
    public static Tween ShakePosition(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(t, () => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut);

    /// <summary>strength in degrees.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strength = 90f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.ShakeRotation(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        ShakeTween.ForRotation(TweenEngine.Of(World.Current), t, () => t.localRotation, v => t.localRotation = v,
            duration, strength, vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform t, float duration, float strength = 1f, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        t.ShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool fadeOut = true) =>
        Tween.Shake(t, () => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut);

    // ---- stopping ----
    /// <summary>Kills the transform's tweens (with complete: jumped to their end first).</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tween.Kill(t, complete);

    /// <summary>Kills the tweens of the object, its transform and its components.</summary>
    public static int KillTweens(this SceneObject o, bool complete = false) => Tween.Kill(o, complete);
}
