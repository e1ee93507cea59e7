using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>
/// A part of a target that a shot can strike: how much of the shot's damage lands there and
/// whether it is the head. It sits on the object of the part's collider (a bone of a rig) or
/// above it; a part without one takes the damage as it comes and is not a head.
/// </summary>
public sealed class HitZone : Component
{
    /// <summary>Share of a shot's damage this part takes: 1 as dealt, 2 double, 0.5 half.</summary>
    public float damageMultiplier = 1f;
    /// <summary>A hit here is a headshot.</summary>
    public bool isHead;

    private bool _warned;

    /// <summary>The zone a collider belongs to, if any.</summary>
    public static HitZone? Of(Collider? collider) => collider is null ? null : collider.gameObject.GetComponentInParent<HitZone>();

    /// <summary>Whether a hit on this collider is a headshot.</summary>
    public static bool IsHead(Collider? collider) => Of(collider) is { isHead: true };

    /// <summary>The damage a shot of <paramref name="damage"/> does on this collider.</summary>
    public static int DamageOn(Collider? collider, int damage) => Of(collider)?.Damage(damage) ?? damage;

    /// <summary>The damage a shot of <paramref name="damage"/> does here, rounded to whole points.</summary>
    public int Damage(int damage)
    {
        float m = damageMultiplier;
        if (!float.IsFinite(m) || m < 0f)
        {
            // a broken multiplier must neither heal the target nor wipe it out: the shot lands as dealt
            if (!_warned) Log.Warning($"{gameObject.Path}: hit zone damage multiplier {m} is not a number of 0 or more; the zone takes damage as dealt");
            _warned = true;
            return damage;
        }
        if (m == 1f) return damage;
        double d = Math.Round((double)damage * m, MidpointRounding.AwayFromZero);
        return d >= int.MaxValue ? int.MaxValue : d <= int.MinValue ? int.MinValue : (int)d;
    }
}
