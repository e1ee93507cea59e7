using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Player;

/// <summary>
/// Turns the archer under the finger while the bow is drawn. The aim holds steady for the
/// bow's focus time, then drifts in a random walk that a better stability shrinks; a finger
/// resting near a screen edge keeps turning the aim that way. Four times a second it looks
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
    /// <summary>Degrees of turn per pixel of finger movement per second.</summary>
    public float aimSpeed = 5f;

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

    /// <summary>The accumulated aim offset in degrees (pitch, yaw).</summary>
    public Vector3 AimOffset => _euler;
    /// <summary>The accumulated drift in pixels.</summary>
    public Vector3 Drift => _focusLoseDirection;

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
        else isAimOnTarget?.SetValue(false);
    }

    private void StartAim()
    {
        isFocus?.SetValue(true);
        _focusEuler = transform.localEulerAngles;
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
            p += _focusLoseDirection;
        }

        float m = h * EdgeMarginPerHeight;
        var delta = new Vector3(-(p.Y - _lastMousePosition.Y), p.X - _lastMousePosition.X, 0f);
        if (p.Y < m || p.Y + m > h || p.X < m || p.X + m > w)
        {
            _lastMousePosition = new Vector3(ClampLowFirst(p.X, m, w - m), ClampLowFirst(p.Y, m, h - m), 0f);
            if (delta.Length() > EdgeStep) delta = Vector3.Normalize(delta) * EdgeStep;
        }
        else _lastMousePosition = p;

        float dt = Time.deltaTime;
        _euler += delta * aimSpeed * dt;
        var target = MathQ.Euler(_focusEuler) * MathQ.Euler(_euler);
        transform.localRotation = Quaternion.Lerp(transform.localRotation, target, Math.Clamp(dt * 10f, 0f, 1f));

        if (_repeater.Set(DetectionInterval)) DetectTarget();
    }

    private void DetectTarget()
    {
        var cam = MainCamera.pose;
        float range = arrowDistance?.Value ?? 0f;
        if (!Physics.SphereCast(cam.position, DetectionRadius, cam.forward, out var hit, range, raycastLayer, QueryTriggers.Ignore))
        {
            isAimOnTarget?.SetValue(false);
            return;
        }
        // anything else in the way (a wall, the ground) leaves the last answer standing
        if (!hit.collider.CompareTag(TargetTag)) return;
        var receiver = hit.collider.GetComponentInParent<DamageReceiver>();
        if (receiver is null) return;
        isAimOnTarget?.SetValue(receiver.GetComponent<IHostage>() is null);
    }

    // the drift divides by the stability; content keeps it above 0, a broken value must not blow the aim away
    private float Stability()
    {
        float s = stabilityFactor?.Value ?? 1f;
        return s > 1e-3f && float.IsFinite(s) ? s : 1f;
    }

    /// <summary>A value below the lower bound takes it before the upper bound is looked at, so a tiny screen does not invert the margins.</summary>
    private static float ClampLowFirst(float v, float low, float high) => v < low ? low : v > high ? high : v;
}
