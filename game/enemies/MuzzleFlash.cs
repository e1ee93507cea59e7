using Quiver.Engine;

namespace Quiver.Game.Enemies;

/// <summary>A shot's flash at the muzzle: lit for a moment, then gone until the weapon lights it again.</summary>
public sealed class MuzzleFlash : Component
{
    /// <summary>Seconds of game time the flash stays.</summary>
    public float lifetime = 0.06f;
    /// <summary>Set by the weapon that keeps it: a spent flash is put out rather than destroyed.</summary>
    internal bool reusable;

    private DelayedCall? _out;

    protected override void OnCreated() => Light();

    /// <summary>Lights the flash again for a new shot.</summary>
    public void Relight()
    {
        gameObject.SetActive(true);
        GetComponent<ParticleSystem>()?.Play();
        Light();
    }

    private void Light()
    {
        _out?.Kill();
        // a flash that never goes would hang on the weapon as a lamp
        float s = float.IsFinite(lifetime) && lifetime > 0f ? lifetime : 0f;
        _out = Delay.Call(s, PutOut, this);
    }

    private void PutOut()
    {
        _out = null;
        if (reusable) gameObject.SetActive(false);
        else Destroy(gameObject);
    }
}
