using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;
using Archer = Quiver.Game.Player.Player;

namespace Quiver.Game.Enemies;

/// <summary>
/// Someone held among the enemies who must be spared. Shootable like any target but no enemy of
/// its step: killed, it falls as a ragdoll, the level's hostage count goes up (no step of the
/// level can be cleared after that) and a real second later the mission fails with its text.
/// The crosshair never reads it as a target.
/// </summary>
public sealed class HostageController : Component, IHostage
{
    public Animator? animator;
    public SharedIntRef? health;
    public string killedLayer = "Killed";

    public const string KilledText = "YOU KILL THE HOSTAGES!";
    /// <summary>Real seconds between the kill and the death panel: the player sees the body fall first.</summary>
    public const float FailDelay = 1f;

    private RigidBody[] _bodies = Array.Empty<RigidBody>();
    private bool _dead;

    public LevelStep? LevelStep { get; private set; }
    public RigidBody[] Rigidbodies => _bodies;
    public bool IsDead => _dead;

    protected override void OnCreated()
    {
        HealthCell.Bind(this, health);
        LevelStep = GetComponentInParent<LevelStep>();
    }

    protected override void OnFirstFrame()
    {
        // the body is built when the model comes alive, which may be after this component
        var list = new List<RigidBody>();
        foreach (var b in GetComponentsInChildren<RigidBody>()) if (b.enabled) list.Add(b);
        _bodies = list.ToArray();
        animator ??= GetComponentInChildren<Animator>();
        foreach (var b in _bodies) if (b) b.isKinematic = true;
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
        {
            health.ChangeEvent?.Register(this, OnHealthChange);
            if (health.Value <= 0) Die();
        }
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Die();
    }

    private void Die()
    {
        if (_dead || !enabled) return;
        _dead = true;
        enabled = false;
        if (animator is not null) animator.enabled = false;
        int layer = World.Layers.NameToLayer(killedLayer);
        foreach (var b in _bodies)
        {
            if (!b) continue;
            b.isKinematic = false;
            if (layer >= 0) b.gameObject.layer = layer;
        }
        var binder = GlobalBinder.Instance;
        // a mission already won or lost stays as it ended
        bool inPlay = binder?.isPlaying is not { Value: false };
        binder?.killedHostageCount?.Add(1);
        DesignEvents.SendHostageKill(ChapterManager.Instance?.CurrentLevelID ?? 0);
        if (!inPlay) return;
        // the failure belongs to the level: a restart or an unload takes it away with the scene
        EngineObject owner = (EngineObject?)GetComponentInParent<Level>() ?? gameObject;
        Delay.Call(FailDelay, Fail, owner, realTime: true);
    }

    private static void Fail()
    {
        if (GlobalBinder.Instance?.isPlaying is { Value: false }) return;
        DeadPanel.Instance?.Show(KilledText);
        Archer.Instance?.ResetStates();
    }
}
