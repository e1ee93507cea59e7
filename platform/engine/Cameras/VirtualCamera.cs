using System.Numerics;

namespace Quiver.Engine;

/// <summary>How a follow offset is read.</summary>
public enum FollowSpace
{
    /// <summary>The offset is in world axes.</summary>
    World,
    /// <summary>The offset turns with the target's heading (yaw) only; the camera stays level.</summary>
    TargetYaw,
    /// <summary>The offset turns with the target's full rotation.</summary>
    TargetLocal,
}

/// <summary>
/// A camera placement the brain can move the real camera to. Among enabled virtual
/// cameras the highest priority wins; a tie goes to the one enabled most recently.
/// With a follow target it sits at the target plus the follow offset; with a look-at
/// target it faces it; otherwise it keeps its own transform. It drives its own
/// transform to where it sits, so clearing its targets leaves it in place.
/// </summary>
public sealed class VirtualCamera : Component
{
    public int priority = 10;
    public Transform? follow;
    public Transform? lookAt;
    public Vector3 followOffset = new(0f, 2f, -6f);
    public FollowSpace followSpace = FollowSpace.TargetYaw;
    /// <summary>Seconds to close 99% of the gap to the follow position, per axis; 0 is rigid.</summary>
    public Vector3 positionDamping = Vector3.Zero;
    /// <summary>Seconds to close 99% of the gap to the aim rotation; 0 is rigid.</summary>
    public float rotationDamping;
    public float fieldOfView = 60f;
    public float nearClip = 0.1f;
    public float farClip = 500f;
    /// <summary>A noise stage that is on from the start (content sets it); more can be added at run time.</summary>
    public NoiseProfile? noise;
    public float noiseAmplitude = 1f;
    public float noiseFrequency = 1f;

    private readonly List<CameraNoise> _noises = new();
    private CameraNoise? _baseNoise;
    private bool _stateValid;
    private Vector3 _dampedPosition;
    private Quaternion _dampedRotation = Quaternion.Identity;

    /// <summary>Order of enabling; the brain breaks priority ties with it.</summary>
    public long ActivationStamp { get; internal set; }
    /// <summary>The pose this camera gives, noise included, as of the brain's last update.</summary>
    public CameraPose State { get; private set; } = CameraPose.Default;
    public IReadOnlyList<CameraNoise> Noises => _noises;
    /// <summary>True while this camera is the brain's live camera.</summary>
    public bool IsLive => World.GetService<CameraBrain>()?.ActiveCamera == this;

    protected internal override void OnEnabled()
    {
        _stateValid = false;
        CameraBrain.Of(World).Register(this);
    }

    protected internal override void OnDisabled() => World.GetService<CameraBrain>()?.Unregister(this);

    /// <summary>Adds a noise stage (a shake) on top of the camera's pose.</summary>
    public CameraNoise AddNoise(NoiseProfile? profile, float amplitudeGain = 1f, float frequencyGain = 1f)
    {
        var n = new CameraNoise(profile, amplitudeGain, frequencyGain);
        _noises.Add(n);
        return n;
    }

    public void AddNoise(CameraNoise stage) { if (!_noises.Contains(stage)) _noises.Add(stage); }
    public bool RemoveNoise(CameraNoise? stage) => stage is not null && _noises.Remove(stage);
    public void ClearNoise() => _noises.Clear();

    /// <summary>Forgets damping history so the next update snaps to the target.</summary>
    public void ResetDamping() => _stateValid = false;

    /// <summary>Where the follow target and offset place the camera, before damping.</summary>
    public Vector3 FollowPosition()
    {
        if (!Live(follow)) return transform.position;
        var t = follow!;
        Vector3 offset = followSpace switch
        {
            FollowSpace.World => followOffset,
            FollowSpace.TargetLocal => Vector3.Transform(followOffset, t.rotation),
            _ => Vector3.Transform(followOffset, YawOf(t.rotation)),
        };
        return t.position + offset;
    }

    // a target whose object was destroyed counts as none
    private static bool Live(Transform? t) => t is not null && !t.gameObject.IsDestroyed;

    private static Quaternion YawOf(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        f.Y = 0;
        return f.LengthSquared() < 1e-8f ? Quaternion.Identity : MathQ.LookRotation(f, Vector3.UnitY);
    }

    internal void UpdateState(float dt)
    {
        var targetPos = FollowPosition();
        Vector3 pos;
        if (!_stateValid) pos = targetPos;
        else pos = new Vector3(
            Damp(_dampedPosition.X, targetPos.X, positionDamping.X, dt),
            Damp(_dampedPosition.Y, targetPos.Y, positionDamping.Y, dt),
            Damp(_dampedPosition.Z, targetPos.Z, positionDamping.Z, dt));

        Quaternion targetRot;
        if (Live(lookAt))
        {
            var dir = lookAt!.position - pos;
            targetRot = dir.LengthSquared() > 1e-10f ? MathQ.LookRotation(dir, Vector3.UnitY) : (_stateValid ? _dampedRotation : transform.rotation);
        }
        else targetRot = transform.rotation;

        Quaternion rot = targetRot;
        if (_stateValid && rotationDamping > 0f)
            rot = Quaternion.Normalize(Quaternion.Slerp(_dampedRotation, targetRot, DampFraction(rotationDamping, dt)));

        _dampedPosition = pos;
        _dampedRotation = rot;
        _stateValid = true;

        // the camera object itself sits where it looks from; noise is not written back
        if (Live(follow)) transform.position = pos;
        if (Live(lookAt)) transform.rotation = rot;

        var np = Vector3.Zero;
        var nr = Vector3.Zero;
        if (noise is not null)
        {
            _baseNoise ??= new CameraNoise(noise, noiseAmplitude, noiseFrequency);
            _baseNoise.profile = noise;
            _baseNoise.amplitudeGain = noiseAmplitude;
            _baseNoise.frequencyGain = noiseFrequency;
            _baseNoise.Advance(dt, World.Random);
            np += _baseNoise.PositionOffset;
            nr += _baseNoise.RotationOffset;
        }
        for (int i = 0; i < _noises.Count; i++)
        {
            _noises[i].Advance(dt, World.Random);
            np += _noises[i].PositionOffset;
            nr += _noises[i].RotationOffset;
        }
        var shake = GetComponent<ICameraShake>();
        if (shake is not null) { np += shake.PositionOffset; nr += shake.RotationOffset; }

        var finalRot = rot;
        var finalPos = pos;
        if (np != Vector3.Zero) finalPos += Vector3.Transform(np, rot);
        if (nr != Vector3.Zero) finalRot = Quaternion.Normalize(rot * MathQ.Euler(nr));
        State = new CameraPose(finalPos, finalRot, fieldOfView, nearClip, farClip);
    }

    private static float Damp(float from, float to, float damping, float dt) =>
        damping <= 0f ? to : from + (to - from) * DampFraction(damping, dt);

    // 99% of the gap closes in `damping` seconds, whatever the frame rate
    internal static float DampFraction(float damping, float dt) =>
        damping <= 0f ? 1f : dt <= 0f ? 0f : 1f - MathF.Exp(-4.60517f * dt / damping);
}
