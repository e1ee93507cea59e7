using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>A shot's flash at the muzzle: lit for a moment, then gone.</summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>Seconds of game time the flash stays.</summary>
    public float lifetime = 0.06f;

    protected override void OnCreated()
    {
        // a flash that never goes would hang on the weapon as a lamp
        float s = float.IsFinite(lifetime) && lifetime > 0f ? lifetime : 0f;
        Delay.Call(s, () => Destroy(gameObject), this);
    }
}
