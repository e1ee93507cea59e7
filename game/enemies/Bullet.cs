using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Sound;

namespace Quiver.Game.Enemies;

/// <summary>
/// An enemy bullet. It covers the same fraction of its way every second whatever the distance,
/// so a shot takes 1/<see cref="moveSpeed"/> seconds to land, and it lands when that fraction
/// reaches 1 even on a frame long enough to carry it past its point. On the way it breaks a
/// pane or wall it passes through, once, and a miss whistles past the archer's ear.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>Fraction of the whole way covered per second of game time.</summary>
    public float moveSpeed = 4f;
    /// <summary>Units from the target point at which the bullet has arrived.</summary>
    public float reachDistanceThreshold = 0.1f;
    /// <summary>Layers whose colliders the bullet meets on its way.</summary>
    public int raycastLayer = Physics.AllLayers;
    /// <summary>Played once as a miss passes the archer; empty for none.</summary>
    [SoundName] public string whizSound = SoundNames.BulletWhiz;
    /// <summary>How near the archer a miss must pass to be heard.</summary>
    public float whizDistance = 3f;

    /// <summary>Set by the weapon that keeps it: a landed bullet is put away for the next shot instead of destroyed.</summary>
    internal bool reusable;

    public const string DestructibleTag = "Destructible";
    public const float DestructibleForce = 500f;

    private Action? _callback;
    private Vector3 _targetPosition;
    private Vector3 _startPosition;
    private Vector3 _direction;
    private float _travelled;
    private bool _flying;
    private bool _arrived;
    private bool _isMiss;
    private bool _whizzed;
    private float _nearest = float.PositiveInfinity;
    // a pane already broken by this bullet: later frames of the same flight must not break it again
    private IDestructible? _broken;

    public Vector3 TargetPosition => _targetPosition;
    public bool HasArrived => _arrived;
    /// <summary>Fraction of the way flown, 0 to 1.</summary>
    public float Travelled => _travelled;

    /// <summary>Aims a freshly made bullet at <paramref name="targetPosition"/>; <paramref name="callback"/> runs when it lands.</summary>
    public void Init(Vector3 targetPosition, Action? callback) => Init(targetPosition, callback, miss: false);

    internal void Init(Vector3 targetPosition, Action? callback, bool miss)
    {
        _targetPosition = targetPosition;
        _callback = callback;
        _startPosition = transform.position;
        _direction = targetPosition - _startPosition;
        _travelled = 0f;
        _flying = true;
        _isMiss = miss;
        _arrived = false;
        _whizzed = false;
        _nearest = float.PositiveInfinity;
        _broken = null;
        if (_direction.LengthSquared() > 1e-10f) transform.rotation = MathQ.LookRotation(Vector3.Normalize(_direction), Vector3.UnitY);
        // a bullet fired from its own target point is there already
        if (_direction.Length() <= reachDistanceThreshold) Arrive();
    }

    protected override void OnFrame()
    {
        if (!_flying) return;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var from = transform.position;
        _travelled = moveSpeed > 0f && float.IsFinite(moveSpeed) ? Math.Min(1f, _travelled + dt * moveSpeed) : 1f;
        var to = _startPosition + _direction * _travelled;
        transform.position = to;

        SweepFor(from, to);
        if (_isMiss) ListenForPass(to);
        if (_travelled >= 1f || Vector3.Distance(to, _targetPosition) <= reachDistanceThreshold) Arrive();
    }

    /// <summary>What the bullet flew through this frame: the first pane or wall on the way breaks.</summary>
    private void SweepFor(Vector3 from, Vector3 to)
    {
        var step = to - from;
        float length = step.Length();
        if (length < 1e-6f) return;
        if (!Physics.Raycast(from, step / length, out var hit, length, raycastLayer, QueryTriggers.Ignore)) return;
        if (!hit.collider.CompareTag(DestructibleTag)) return;
        var wall = hit.collider.gameObject.GetComponentInParent<IDestructible>();
        if (wall is null || ReferenceEquals(wall, _broken)) return;
        _broken = wall;
        var dir = _targetPosition - to;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : Vector3.Normalize(step);
        wall.Hit(DestructibleForce, dir, hit.point);
    }

    private void ListenForPass(Vector3 at)
    {
        if (_whizzed || string.IsNullOrEmpty(whizSound)) return;
        var player = Quiver.Game.Player.Player.Instance;
        if (!player.Alive()) return;
        // the ear: a miss is aimed a metre above the archer's feet
        float d = Vector3.Distance(at, player!.transform.position + Vector3.UnitY * 1.5f);
        if (d > _nearest && _nearest <= whizDistance)
        {
            _whizzed = true;
            SoundManager.PlaySoundEffect(whizSound);
        }
        _nearest = Math.Min(_nearest, d);
    }

    private void Arrive()
    {
        if (_arrived) return;
        _arrived = true;
        _flying = false;
        _travelled = 1f;
        transform.position = _targetPosition;
        var callback = _callback;
        _callback = null;
        callback?.Invoke();
        if (reusable) gameObject.SetActive(false);
        else Destroy(gameObject);
    }
}
