using System.Numerics;

namespace Quiver.Engine;

/// <summary>
/// Picks the live virtual camera and moves the main camera to it, blending on changes.
/// Runs after the late calls, so reading the main camera in a frame gives that frame's
/// pose. One per world: <see cref="Of"/>.
/// </summary>
public sealed class CameraBrain : IFrameSystem
{
    private readonly List<VirtualCamera> _cameras = new();
    private readonly List<Camera> _realCameras = new();
    private long _stamp;
    private VirtualCamera? _active;
    // blend state: from a live camera, or from a frozen pose when a blend was cut short
    private VirtualCamera? _blendFrom;
    private CameraPose _blendFromPose;
    private CameraBlend _blend;
    private float _blendElapsed;
    private bool _blending;
    private CameraPose _output = CameraPose.Default;
    private bool _hasOutput;

    public static CameraBrain Of(World world)
    {
        var b = world.GetService<CameraBrain>();
        if (b is null)
        {
            b = new CameraBrain();
            world.ClaimService(b);
            world.AddSystem(b);
        }
        return b;
    }

    public FramePhase Phase => FramePhase.Late;
    public int Order => -100;

    /// <summary>Off: the brain leaves the main camera where the game puts it.</summary>
    public bool enabled = true;
    /// <summary>Blends and damping follow real time instead of game time.</summary>
    public bool ignoreTimeScale;
    public CameraBlend defaultBlend = CameraBlend.Default;
    public List<CameraBlendOverride> customBlends { get; } = new();

    /// <summary>(from, to) when the live camera changes; from is null for the first.</summary>
    public event Action<VirtualCamera?, VirtualCamera>? ActiveCameraChanged;

    public VirtualCamera? ActiveCamera => _active;
    public bool IsBlending => _blending;
    public CameraBlend ActiveBlend => _blending ? _blend : CameraBlend.Cut;
    public IReadOnlyList<VirtualCamera> Cameras => _cameras;
    public IReadOnlyList<Camera> RealCameras => _realCameras;

    /// <summary>The camera the screen shows: tagged "MainCamera", else the first without a texture.</summary>
    public Camera? MainCameraComponent
    {
        get
        {
            Camera? fallback = null;
            foreach (var c in _realCameras)
            {
                if (!c || c.Texture is not null) continue;
                if (c.gameObject.tag == Camera.MainCameraTag) return c;
                fallback ??= c;
            }
            return fallback;
        }
    }

    /// <summary>The main camera's pose now: its transform if there is one, else the brain's own output.</summary>
    public CameraPose MainPose => MainCameraComponent is { } c ? c.Pose : _output;

    /// <summary>The pose the brain produced at its last update.</summary>
    public CameraPose Output => _output;

    internal void Register(VirtualCamera cam)
    {
        cam.ActivationStamp = ++_stamp;
        if (!_cameras.Contains(cam)) _cameras.Add(cam);
    }

    internal void Unregister(VirtualCamera cam) => _cameras.Remove(cam);
    internal void RegisterCamera(Camera c) { if (!_realCameras.Contains(c)) _realCameras.Add(c); }
    internal void UnregisterCamera(Camera c) => _realCameras.Remove(c);

    /// <summary>The enabled camera that should be live: highest priority, then most recently enabled.</summary>
    public VirtualCamera? PickWinner()
    {
        VirtualCamera? best = null;
        foreach (var c in _cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (best is null || c.priority > best.priority || c.priority == best.priority && c.ActivationStamp > best.ActivationStamp)
                best = c;
        }
        return best;
    }

    /// <summary>The blend for a change from one camera to another, overrides first.</summary>
    public CameraBlend BlendFor(VirtualCamera? from, VirtualCamera to)
    {
        if (from is null) return CameraBlend.Cut;
        string f = from.gameObject.name, t = to.gameObject.name;
        CameraBlendOverride? fromOnly = null, toOnly = null, any = null;
        foreach (var o in customBlends)
        {
            bool fm = o.from == f, tm = o.to == t;
            bool fa = o.from == CameraBlendOverride.Any, ta = o.to == CameraBlendOverride.Any;
            if (fm && tm) return o.blend;
            if (fm && ta) fromOnly ??= o;
            else if (fa && tm) toOnly ??= o;
            else if (fa && ta) any ??= o;
        }
        return (fromOnly ?? toOnly ?? any)?.blend ?? defaultBlend;
    }

    /// <summary>Ends any blend at once on the next update (a level load, a teleport).</summary>
    public void CutToActive() { _blending = false; _blendFrom = null; }

    public void Tick(World world, float deltaTime)
    {
        if (!enabled) return;
        float dt = ignoreTimeScale ? world.Clock.UnscaledDeltaTime : world.Clock.FrameDeltaTime;

        var winner = PickWinner();
        if (winner is not null && winner != _active)
        {
            var previous = _active;
            var blend = BlendFor(previous.Alive() ? previous : null, winner);
            if (!_hasOutput || blend.IsCut) _blending = false;
            else
            {
                // from a blend in progress, blend on from where the camera is now
                if (_blending || !previous.Alive()) { _blendFrom = null; _blendFromPose = _output; }
                else { _blendFrom = previous; _blendFromPose = previous!.State; }
                _blend = blend;
                _blendElapsed = 0f;
                _blending = true;
            }
            _active = winner;
            ActiveCameraChanged?.Invoke(previous.Alive() ? previous : null, winner);
        }
        else if (winner is null && _active is not null && !_active.isActiveAndEnabled)
        {
            // nothing enabled: hold the last pose
            _active = null;
            _blending = false;
        }

        foreach (var c in _cameras)
            if (c.isActiveAndEnabled) c.UpdateState(dt);
        if (_blendFrom is not null && _blendFrom.Alive() && !_blendFrom.isActiveAndEnabled) _blendFrom.UpdateState(dt);

        if (_active is not null)
        {
            var target = _active.State;
            if (_blending)
            {
                _blendElapsed += dt;
                var from = _blendFrom.Alive() ? _blendFrom!.State : _blendFromPose;
                float t = _blend.duration > 0 ? _blendElapsed / _blend.duration : 1f;
                if (t >= 1f) { _blending = false; _blendFrom = null; _output = target; }
                else _output = CameraPose.Lerp(from, target, _blend.Evaluate(t));
            }
            else _output = target;
            _hasOutput = true;
        }
        else if (!_hasOutput && MainCameraComponent is { } mc)
        {
            _output = mc.Pose;
        }

        if (_active is not null && MainCameraComponent is { } main)
        {
            main.transform.SetPositionAndRotation(_output.position, _output.rotation);
            main.fieldOfView = FieldOfViewFor(_output.fieldOfView, world.Screen.Width, world.Screen.Height);
            main.nearClip = _output.nearClip;
            main.farClip = _output.farClip;
            // a shake on the main camera's own rig goes on top of whatever is live
            var shake = main.GetComponent<ICameraShake>();
            if (shake is not null && shake.IsShaking)
            {
                main.transform.position += Vector3.Transform(shake.PositionOffset, _output.rotation);
                main.transform.rotation = Quaternion.Normalize(_output.rotation * MathQ.Euler(shake.RotationOffset));
            }
        }
    }

    /// <summary>The narrowest window, width over height, whose view is cut down only at its sides.</summary>
    public const float MinAspect = 4f / 3f;

    /// <summary>
    /// A camera's vertical field of view for a window: one narrower than <see cref="MinAspect"/>
    /// (a tall window) sees as wide as a 4:3 window does, with more above and below, so what a
    /// shot frames stays on the screen.
    /// </summary>
    public static float FieldOfViewFor(float fieldOfView, int width, int height)
    {
        if (width <= 0 || height <= 0 || !float.IsFinite(fieldOfView)) return fieldOfView;
        float aspect = width / (float)height;
        if (aspect >= MinAspect) return fieldOfView;
        float tan = MathF.Tan(Math.Clamp(fieldOfView, 1f, 179f) * 0.5f * MathQ.Deg2Rad) * MinAspect / aspect;
        return MathF.Min(2f * MathF.Atan(tan) * MathQ.Rad2Deg, 150f);
    }
}
