using Quiver.Engine;

namespace Quiver.Game.Player;

/// <summary>
/// Looses arrows from where it stands at a target, after a delay and then at an interval if
/// one is set: scripted shots for galleries and staged scenes, with the game's own arrows.
/// </summary>
public sealed class ArrowLauncher : Component
{
    [Required]
    public Prefab? arrowTemplate;
    public Transform? target;
    /// <summary>The look of the arrow (kept hidden; each arrow wears a copy).</summary>
    public SceneObject? arrowBody;
    /// <summary>A body made with its components from a prefab (an explosive head); it wins over <see cref="arrowBody"/>.</summary>
    public Prefab? bodyTemplate;
    /// <summary>Raised with each arrow as it leaves, as the archer's release is (an explosive head lights its fuse on it).</summary>
    public Quiver.Game.Flow.ObjectSignal? throwEvent;
    /// <summary>Game seconds before the first shot.</summary>
    public float delay;
    /// <summary>Game seconds between shots after the first; 0 shoots once.</summary>
    public float interval;

    private int _shots;

    public int Shots => _shots;

    protected override void OnFirstFrame()
    {
        if (arrowBody) arrowBody!.SetActive(false);
        if (arrowTemplate is null || target is null)
        {
            Log.Warning($"{gameObject.Path}: an arrow launcher needs an arrow template and a target");
            return;
        }
        Delay.Call(delay, Fire, this);
    }

    public void Fire()
    {
        if (arrowTemplate is null || target is null || !target.gameObject.Alive()) return;
        var from = transform.position;
        var to = target.position - from;
        var rotation = to.LengthSquared() > 1e-8f ? MathQ.LookRotation(to, System.Numerics.Vector3.UnitY) : transform.rotation;
        var arrowObject = arrowTemplate.Instantiate(from, rotation);
        arrowObject.SetActive(true);
        var arrow = arrowObject.GetComponent<Arrow>();
        if (arrow is null)
        {
            Log.Error($"{gameObject.Path}: the arrow template {arrowTemplate} has no Arrow at its root");
            Destroy(arrowObject);
            return;
        }
        if (bodyTemplate is not null) arrow.ThrowAt(target.position, bodyTemplate);
        else arrow.ThrowAt(target.position, arrowBody);
        throwEvent?.Raise(arrowObject);
        _shots++;
        if (interval > 0f) Delay.Call(interval, Fire, this);
    }
}
