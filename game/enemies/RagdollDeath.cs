using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Enemies;

/// <summary>
/// A soldier that dies falls: its bones leave the animation and drop as a ragdoll, on the
/// "Killed" layer, and the animator and the navigation agent let go of the body.
/// </summary>
public sealed class RagdollDeath : Component
{
    [Required]
    public SharedIntRef? health;
    public string killedLayer = "Killed";

    private bool _fallen;

    public bool HasFallen => _fallen;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        if (health is null || health.usage is not (SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)) return;
        health.ChangeEvent?.Register(this, OnHealthChange);
    }

    private void OnHealthChange(int value)
    {
        if (value > 0 || _fallen) return;
        Fall();
    }

    public void Fall()
    {
        _fallen = true;
        var agent = GetComponent<NavMeshAgent>();
        if (agent is not null) agent.enabled = false;
        var animator = GetComponentInChildren<Animator>();
        if (animator is not null) animator.enabled = false;
        var rig = GetComponent<HumanoidRig>() ?? GetComponentInChildren<HumanoidRig>();
        if (rig is null) return;
        int layer = World.Layers.NameToLayer(killedLayer);
        foreach (var body in rig.Bodies)
            if (layer >= 0) body.gameObject.layer = layer;
        rig.GoLimp();
    }
}
