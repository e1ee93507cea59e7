using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Position and rotation shakes on a camera rig, in game time unless told otherwise.
/// Put it on a virtual camera or on the main camera; the brain adds its offsets.
/// Each shake hops between random points (vibrato a second), turning by at most
/// <c>randomness</c> degrees from the last direction, and fades out if asked.
/// </summary>
public sealed class CameraShake : Component, ICameraShake
{
    public bool ignoreTimeScale;

    private struct Shake
    {
        public bool active, fadeOut;
        public float duration, elapsed, strength, interval, hopElapsed, randomness;
        public Vector3 from, to, direction;
    }

    private Shake _position, _rotation;

    public Vector3 PositionOffset { get; private set; }
    public Vector3 RotationOffset { get; private set; }
    public bool IsShaking => _position.active || _rotation.active;

    public void ShakePosition(float duration, float strength = 0.3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        _position = Begin(duration, strength, vibrato, randomness, fadeOut);

    public void ShakeRotation(float duration, float strength = 3f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        _rotation = Begin(duration, strength, vibrato, randomness, fadeOut);

    public void StopShakes()
    {
        _position = default;
        _rotation = default;
        PositionOffset = RotationOffset = Vector3.Zero;
    }

    private Shake Begin(float duration, float strength, int vibrato, float randomness, bool fadeOut)
    {
        if (duration <= 0f || strength == 0f) return default;
        var s = new Shake
        {
            active = true,
            fadeOut = fadeOut,
            duration = duration,
            strength = strength,
            interval = 1f / Math.Max(1, vibrato),
            randomness = Math.Clamp(randomness, 0f, 180f),
            direction = World.Random.OnUnitSphere,
        };
        s.to = s.direction * strength;
        return s;
    }

    protected internal override void OnLateFrame()
    {
        float dt = ignoreTimeScale ? World.Clock.UnscaledDeltaTime : World.Clock.FrameDeltaTime;
        PositionOffset = Advance(ref _position, dt);
        RotationOffset = Advance(ref _rotation, dt);
    }

    protected internal override void OnDisabled() => StopShakes();

    private Vector3 Advance(ref Shake s, float dt)
    {
        if (!s.active) return Vector3.Zero;
        s.elapsed += dt;
        if (s.elapsed >= s.duration) { s = default; return Vector3.Zero; }
        s.hopElapsed += dt;
        while (s.hopElapsed >= s.interval)
        {
            s.hopElapsed -= s.interval;
            s.from = s.to;
            s.direction = NextDirection(s.direction, s.randomness);
            float fade = s.fadeOut ? 1f - s.elapsed / s.duration : 1f;
            // alternate sides so it reads as a shake, not a drift
            s.direction = -s.direction;
            s.to = s.direction * s.strength * fade;
        }
        float t = s.hopElapsed / s.interval;
        return Vector3.Lerp(s.from, s.to, t * t * (3f - 2f * t));
    }

    private Vector3 NextDirection(Vector3 last, float randomness)
    {
        var r = World.Random.OnUnitSphere;
        float maxAngle = randomness * MathQ.Deg2Rad;
        float angle = MathQ.Angle(last, r) * MathQ.Deg2Rad;
        if (angle <= maxAngle || angle < 1e-5f) return r;
        var axis = Vector3.Cross(last, r);
        if (axis.LengthSquared() < 1e-10f) return last;
        return Vector3.Normalize(Vector3.Transform(last, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxAngle)));
    }
}
