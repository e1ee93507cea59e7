using System.Numerics;

namespace Quiver.Engine.Diagnostics;

/// <summary>
/// The frame benchmark's soldier: it patrols between points around where it stands on its
/// navigation agent, tells its animator how fast it goes, and every frame sweeps a sphere from
/// its eyes toward <see cref="target"/> the way a soldier looks for the player. With
/// <see cref="fallAfter"/> set it drops as a ragdoll after that many seconds.
/// </summary>
public sealed class CrowdLoadProbe : Component
{
    public Transform? target;
    public float patrolRadius = 6f;
    public int patrolPoints = 3;
    public float waitSeconds = 1f;
    public float eyeHeight = 1.65f;
    /// <summary>Height on the target that is looked at (its chest, not its feet).</summary>
    public float targetHeight = 1.1f;
    public float castRadius = 0.2f;
    public int castMask = Physics.AllLayers;
    /// <summary>Seconds of game time before it falls; below 0 it never does.</summary>
    public float fallAfter = -1f;
    public float fallPush = 400f;

    /// <summary>How many frames the target was in clear view (so the casts are not for nothing).</summary>
    public int seenFrames;
    public bool fallen;

    private NavMeshAgent? _agent;
    private Animator? _animator;
    private HumanoidRig? _rig;
    private Vector3[] _route = Array.Empty<Vector3>();
    private int _leg;
    private float _wait;
    private float _age;

    protected internal override void OnFirstFrame()
    {
        _agent = GetComponent<NavMeshAgent>();
        _animator = GetComponent<Animator>();
        _rig = GetComponent<HumanoidRig>();
        var home = transform.position;
        _route = new Vector3[Math.Max(1, patrolPoints)];
        var rnd = World.Random;
        for (int i = 0; i < _route.Length; i++)
        {
            var off = rnd.InsideUnitCircle * patrolRadius;
            _route[i] = home + new Vector3(off.X, 0f, off.Y);
        }
        _leg = 0;
        Next();
    }

    private void Next()
    {
        if (_agent is null || !_agent.isActiveAndEnabled) return;
        // a point that lands in a wall is skipped for the next one
        for (int tries = 0; tries < _route.Length; tries++)
        {
            _leg = (_leg + 1) % _route.Length;
            if (_agent.SetDestination(_route[_leg])) return;
        }
    }

    protected internal override void OnFrame()
    {
        if (fallen) return;
        float dt = Time.deltaTime;
        _age += dt;
        if (fallAfter >= 0f && _age >= fallAfter) { Fall(); return; }

        if (target is not null)
        {
            var eye = transform.position + Vector3.UnitY * eyeHeight;
            var to = target.position + Vector3.UnitY * targetHeight - eye;
            float d = to.Length();
            if (d > 1e-3f && Physics.SphereCast(eye, castRadius, to / d, out var hit, d + 1f, castMask, QueryTriggers.Ignore) && hit.transform == target)
                seenFrames++;
        }

        if (_agent is null) return;
        _animator?.SetFloat("move_blend", _agent.velocity.Length());
        if (_agent.hasPath && _agent.remainingDistance > _agent.stoppingDistance + 0.01f) return;
        _wait += dt;
        if (_wait < waitSeconds) return;
        _wait = 0f;
        Next();
    }

    private void Fall()
    {
        fallen = true;
        if (_agent is not null) _agent.enabled = false;
        if (_animator is not null) _animator.enabled = false;
        if (_rig is null) return;
        _rig.GoLimp();
        var chest = _rig.GetBone(HumanBone.Chest);
        if (chest is not null) _rig.Push(HumanBone.Chest, -transform.forward * fallPush, chest.position + Vector3.UnitY * 0.2f);
    }
}
