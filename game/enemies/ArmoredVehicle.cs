using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Enemies;

/// <summary>
/// An armored vehicle's engine and its wreck. It keeps the engine sound it started itself, so
/// its death silences that one and never another vehicle's; the wreck stays a few seconds and
/// then goes. It dies once, however many blows or blasts reach the wreck.
/// </summary>
public sealed class ArmoredVehicle : Component
{
    public SharedIntRef? health;

    /// <summary>Game seconds the wreck stays before it is removed.</summary>
    public const float WreckSeconds = 5f;

    private SoundController? _engine;
    private bool _dead;

    public bool IsDead => _dead;
    /// <summary>This vehicle's own engine sound while it runs (loading or playing).</summary>
    public SoundController? EngineSound => _engine && !_engine!.IsStopping ? _engine : null;

    protected override void OnCreated() => HealthCell.Bind(this, health);

    protected override void OnFirstFrame()
    {
        if (health is not null && health.usage is SharedIntRefUsage.Variable or SharedIntRefUsage.PerObjectVariable)
            health.ChangeEvent?.Register(this, OnHealthChange);
        // one that is already a wreck makes no engine noise
        if (health is not null && health.Value <= 0) { Die(); return; }
        _engine = SoundManager.PlaySoundEffect(SoundNames.VehicleTankDrive);
    }

    private void OnHealthChange(int value)
    {
        if (value <= 0) Die();
    }

    private void Die()
    {
        if (_dead) return;
        _dead = true;
        StopEngine();
        Delay.Call(WreckSeconds, RemoveWreck, this);
    }

    private void RemoveWreck() => Destroy(gameObject);

    // a level unloaded under a running vehicle must not leave its engine looping
    protected override void OnDestroyed() => StopEngine();

    private void StopEngine()
    {
        // killed while still loading, the sound never starts
        if (_engine) _engine!.Kill();
        _engine = null;
    }
}
