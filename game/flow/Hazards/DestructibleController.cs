using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Sound;

namespace Quiver.Game.Flow;

/// <summary>
/// A wall or pane with an intact and a broken version. The first arrow, bullet or blast that
/// reaches it breaks it: the intact version goes, the pieces appear, the board hears that a
/// wall broke and the pane's sound plays, once. Later hits only push the pieces about.
/// </summary>
public sealed class DestructibleController : Component, IDestructible
{
    public SceneObject? staticObject;
    /// <summary>The broken version: pieces with rigid bodies.</summary>
    public SceneObject? dynamicObject;
    /// <summary>An arrow breaks it and flies on.</summary>
    public bool canPenetrable = true;
    public Signal? wallBrokeEvent;
    /// <summary>Played when it breaks ("glass_shatter" for a pane); empty for none.</summary>
    [SoundName] public string? breakSound;

    /// <summary>Told once, when it breaks.</summary>
    public event Action? OnBroke;

    private readonly List<RigidBody> _destructibleParts = new();
    private bool _broken;

    public bool CanPenetrable => canPenetrable;
    public bool IsBroken => _broken;
    public IReadOnlyList<RigidBody> Parts => _destructibleParts;

    protected override void OnFirstFrame()
    {
        if (staticObject.Alive()) staticObject!.SetActive(true);
        if (dynamicObject.Alive())
        {
            _destructibleParts.AddRange(dynamicObject!.GetComponentsInChildren<RigidBody>(includeInactive: true));
            dynamicObject.SetActive(false);
        }
    }

    private void Break()
    {
        if (_broken) return;
        _broken = true;
        if (staticObject.Alive()) staticObject!.SetActive(false);
        if (dynamicObject.Alive()) dynamicObject!.SetActive(true);
        wallBrokeEvent?.Raise();
        OnBroke?.Invoke();
        SoundManager.PlaySoundEffect(breakSound);
    }

    /// <summary>Breaks it and pushes the pieces within a unit of <paramref name="position"/> along <paramref name="direction"/>, the nearer the harder.</summary>
    public void Hit(float force, Vector3 direction, Vector3 position)
    {
        Break();
        foreach (var part in _destructibleParts)
        {
            if (!part.Alive()) continue;
            float d = Vector3.Distance(position, part.position);
            float k = MathF.Max(0f, 1f - d);
            if (k <= 0f) continue;
            part.isKinematic = false;
            part.AddForce(direction * (force * k));
        }
    }

    /// <summary>Breaks it in a blast: the pieces within <paramref name="radius"/> fly from <paramref name="centre"/>.</summary>
    public void Destruct(float force, Vector3 centre, float radius, float upwardsModifier)
    {
        Break();
        foreach (var part in _destructibleParts)
        {
            if (!part.Alive() || Vector3.Distance(centre, part.position) > radius) continue;
            part.isKinematic = false;
            part.AddExplosionForce(force, centre, radius, upwardsModifier);
        }
    }
}
