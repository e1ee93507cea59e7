using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Turns the archer under the finger while the bow is drawn. The aim holds steady for the
/// bow's focus time, then drifts in a random walk that a better stability shrinks, inside a
/// radius that a better stability also shrinks; a finger resting near a screen edge keeps
/// turning the aim that way, up to the pitch limit and the step's yaw limit. The aim only
/// pitches and turns: it never rolls and never passes vertical. Four times a second it looks
/// along the camera for a target to colour the crosshair.
/// </summary>
public sealed class PlayerAimController : Component
{
    [Required]
    public SharedBool? isPlaying;
    [Required]
    public SharedBool? aimMode;
    public SharedBool? isAlive;
    /// <summary>Seconds of steady aim after the draw.</summary>
    [Required]
    public SharedFloat? focusFactor;
    /// <summary>The crosshair's spread, 0 to 1; scales the drift.</summary>
    public SharedFloat? focusPercent;
    /// <summary>Divides the drift.</summary>
    [Required]
    public SharedFloat? stabilityFactor;
    public SharedBool? isAimOnTarget;
    /// <summary>Range of the target look-up (the arrow's range).</summary>
    public SharedFloat? arrowDistance;
    public SharedBool? isFocus;
    public IntSignal? levelCreateEvent;
    public int raycastLayer = Physics.DefaultRaycastLayers;
    /// <summary>
    /// Degrees of turn per pixel of finger movement per second of a frame at sixty a second: a
    /// pixel of drag turns the aim aimSpeed / 60 degrees, and a finger in the edge margin turns it
    /// at this many degrees a second for each pixel it lies in.
    /// </summary>
    public float aimSpeed = 5f;
    /// <summary>
    /// How far the sway may carry the aim from the finger, as a share of the screen height at
    /// stability 1; divided by the stability, so a steadier bow sways within a smaller circle.
    /// </summary>
    public float swayRadiusPerHeight = 0.03f;
    /// <summary>Degrees above or below level the aim may reach; the edge turn stops there.</summary>
    public float pitchLimit = 60f;

    /// <summary>Edge margin as a share of the screen height (200 pixels on a 2960-pixel screen).</summary>
    public const float EdgeMarginPerHeight = 200f / 2960f;
    /// <summary>Longest movement, in pixels a frame, that a finger inside the edge margin gives.</summary>
    public const float EdgeStep = 10f;
    public const float DetectionInterval = 0.25f;
    public const float DetectionRadius = 0.03f;
    /// <summary>Pixels of drift per frame per unit of random draw, before spread and stability.</summary>
    public const float DriftStep = 10f;
    /// <summary>The drift never falls below this share of its size, however tight the crosshair.</summary>
    public const float MinDriftScale = 0.2f;
    public const string TargetTag = "Target";

    private Vector3 _lastMousePosition;
    private Vector3 _euler;
    private float _focusLoseTime;
    private Vector3 _focusLoseDirection;
    private readonly IRepeater _repeater = new Repeater();
    private IInputProvider? _input;
    private Vector3 _focusEuler;
    // the view as it turns toward the aim: pitch and yaw only, so it can never roll
    private float _pitch, _yaw;
    private float _yawLimit;
    // the target that turned the crosshair red
    private DamageReceiver? _aimed;

    /// <summary>The accumulated aim offset in degrees (pitch, yaw).</summary>
    public Vector3 AimOffset => _euler;
    /// <summary>The accumulated drift in pixels.</summary>
    public Vector3 Drift => _focusLoseDirection;
    /// <summary>The longest the drift may grow, in pixels, on this screen at this stability.</summary>
    public float SwayRadius => Screen.height * MathF.Max(swayRadiusPerHeight, 0f) / Stability();
    /// <summary>Degrees either side of the draw's heading the aim may turn; 0 for no limit.</summary>
    public float YawLimit => _yawLimit;
    /// <summary>Degrees the aim turns for a pixel of finger movement (outside the edge margin) this frame.</summary>
    public float DegreesPerPixel => aimSpeed * MoveTime();

    /// <summary>The frame the aim's speed is tuned for: a pixel of drag turns it as far as in one frame of sixty a second.</summary>
    public const float TunedFrameTime = 1f / 60f;

    /// <summary>
    /// The frame time a finger's movement is turned by: the tuned frame, slowed as game time is
    /// slowed. At sixty frames a second it is the frame's own time, to the bit.
    /// </summary>
    private static float MoveTime()
    {
        float dt = Time.deltaTime, real = Time.unscaledDeltaTime;
        return real > 0f ? dt * (TunedFrameTime / real) : dt;
    }

    protected override void OnFirstFrame()
    {
        _input ??= GetComponent<IInputProvider>();
        aimMode?.ChangeEvent.Register(this, OnAimModeChange);
        levelCreateEvent?.Register(this, OnLevelCreate);
    }

    private void OnLevelCreate() => _input = GetComponent<IInputProvider>();

    private void OnAimModeChange()
    {
        if (aimMode is { Value: true }) StartAim();
        else SetOnTarget(null);
    }

    private void StartAim()
    {
        isFocus?.SetValue(true);
        var start = transform.localEulerAngles;
        // roll is not part of an aim; a heading tipped past vertical is read as the one it looks along
        _focusEuler = new Vector3(MathQ.Wrap180(start.X), MathQ.Wrap180(start.Y), 0f);
        if (MathQ.Wrap180(start.Z) is > 90f or < -90f)
            _focusEuler = new Vector3(MathQ.Wrap180(180f - start.X), MathQ.Wrap180(start.Y + 180f), 0f);
        _pitch = _focusEuler.X;
        _yaw = _focusEuler.Y;
        _yawLimit = MathF.Max(GetComponent<Player>()?.CurrentLevelStep?.aimYawLimit ?? 0f, 0f);
        _euler = Vector3.Zero;
        _lastMousePosition = _input?.MousePosition ?? Vector3.Zero;
        _focusLoseTime = Time.time + (focusFactor?.Value ?? 0f);
        _focusLoseDirection = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (isPlaying is not { Value: true } || isAlive is not { Value: true } || aimMode is not { Value: true }) return;
        float w = Screen.width, h = Screen.height;
        var p = _input?.MousePosition ?? Vector3.Zero;
        var random = World.Random;
        float r1 = random.Range(-1f, 1f);
        float r2 = random.Range(-1f, 1f);

        if (Time.time >= _focusLoseTime)
        {
            // the first frame past the steady phase: one soft pulse tells the player focus is gone
            if (isFocus is { Value: true }) Services.Haptics.SoftImpact();
            isFocus?.SetValue(false);
            float spread = MathF.Max(focusPercent?.Value ?? 0f, MinDriftScale);
            _focusLoseDirection += new Vector3(r1 * DriftStep, r2 * DriftStep, 0f) * spread / Stability();
            // still a random walk, but held inside its radius: left alone it would carry the aim
            // away, into an edge margin and round past vertical
            float radius = SwayRadius;
            float drift = _focusLoseDirection.Length();
            if (drift > radius) _focusLoseDirection *= radius / drift;
            p += _focusLoseDirection;
        }

        float m = h * EdgeMarginPerHeight;
        var delta = new Vector3(-(p.Y - _lastMousePosition.Y), p.X - _lastMousePosition.X, 0f);
        float dt = Time.deltaTime;
        // a finger held in the edge margin turns the aim at a rate, so by the frame's time; a finger
        // that moves turns it by how far it moved, the same at any frame rate: a slow frame (a big
        // window, a busy machine) must not make a pixel of drag a bigger angle
        float turnTime = MoveTime();
        if (p.Y < m || p.Y + m > h || p.X < m || p.X + m > w)
        {
            _lastMousePosition = new Vector3(ClampLowFirst(p.X, m, w - m), ClampLowFirst(p.Y, m, h - m), 0f);
            if (delta.Length() > EdgeStep) delta = Vector3.Normalize(delta) * EdgeStep;
            turnTime = dt;
        }
        else _lastMousePosition = p;

        _euler += delta * aimSpeed * turnTime;
        LimitAim();
        // pitch about the archer's right, yaw about the world's up: no roll creeps in, however long the hold
        float k = Math.Clamp(dt * 10f, 0f, 1f);
        _pitch += (_focusEuler.X + _euler.X - _pitch) * k;
        _yaw += (_focusEuler.Y + _euler.Y - _yaw) * k;
        transform.localRotation = MathQ.Euler(_pitch, _yaw, 0f);

        // a target that falls under the crosshair stops being one at once, not at the next look
        if (isAimOnTarget is { Value: true } && IsDown(_aimed)) isAimOnTarget.SetValue(false);
        if (_repeater.Set(DetectionInterval)) DetectTarget();
    }

    /// <summary>
    /// Holds the offset where the limits are, so the edge turn stops there and a finger moved
    /// back turns the aim back at once. A draw that starts past a limit may stay where it is.
    /// </summary>
    private void LimitAim()
    {
        float limit = Math.Clamp(pitchLimit, 0f, 89f);
        float low = MathF.Min(-limit - _focusEuler.X, 0f), high = MathF.Max(limit - _focusEuler.X, 0f);
        _euler.X = Math.Clamp(_euler.X, low, high);
        if (_yawLimit > 0f) _euler.Y = Math.Clamp(_euler.Y, -_yawLimit, _yawLimit);
        _euler.Z = 0f;
    }

    private void DetectTarget()
    {
        var cam = MainCamera.pose;
        float range = arrowDistance?.Value ?? 0f;
        if (!Physics.SphereCast(cam.position, DetectionRadius, cam.forward, out var hit, range, raycastLayer, QueryTriggers.Ignore))
        {
            SetOnTarget(null);
            return;
        }
        // the arrow flies on through glass it breaks, so the answer is what lies past it
        if (IsPassedThrough(hit.collider) && !FirstSolidHit(cam.position, cam.forward, range, out hit))
        {
            SetOnTarget(null);
            return;
        }
        // red only where the arrow would stop in a live soldier: a wall, the ground, a hostage,
        // a body already down or a target part with nothing to hurt all answer no
        var receiver = hit.collider.CompareTag(TargetTag) ? hit.collider.GetComponentInParent<DamageReceiver>() : null;
        SetOnTarget(receiver is not null && receiver.GetComponent<IHostage>() is null && !IsDown(receiver) ? receiver : null);
    }

    private readonly List<PhysicsHit> _hits = new(8);

    /// <summary>The nearest hit along the line that the arrow would not fly through.</summary>
    private bool FirstSolidHit(Vector3 origin, Vector3 direction, float range, out PhysicsHit first)
    {
        first = default;
        bool found = false;
        _hits.Clear();
        Physics.SphereCastAll(origin, DetectionRadius, direction, _hits, range, raycastLayer, QueryTriggers.Ignore);
        foreach (var h in _hits)
        {
            if (IsPassedThrough(h.collider) || found && h.distance >= first.distance) continue;
            first = h;
            found = true;
        }
        _hits.Clear();
        return found;
    }

    private static bool IsPassedThrough(Collider c) =>
        c.CompareTag(Arrow.DestructibleTag) && c.gameObject.GetComponentInParent<IDestructible>() is { CanPenetrable: true };

    private void SetOnTarget(DamageReceiver? receiver)
    {
        _aimed = receiver;
        isAimOnTarget?.SetValue(receiver is not null);
    }

    /// <summary>Dead (its health spent) or gone. A receiver without a health cell never dies.</summary>
    private static bool IsDown(DamageReceiver? receiver) =>
        receiver is not null && (!receiver || receiver.health is not null && receiver.Health <= 0);

    // the drift divides by the stability; content keeps it above 0, a broken value must not blow the aim away
    private float Stability()
    {
        float s = stabilityFactor?.Value ?? 1f;
        return s > 1e-3f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>A value below the lower bound takes it before the upper bound is looked at, so a tiny screen does not invert the margins.</summary>
    private static float ClampLowFirst(float v, float low, float high) => v < low ? low : v > high ? high : v;
}
