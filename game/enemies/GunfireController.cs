using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Sound;

namespace Quiver.Game.Enemies;

/// <summary>
/// An enemy's weapon. A shot flashes at the muzzle and sends its bullets at the archer: when
/// the shared hit permission is free the shot takes it, its bullets fly at points on the
/// archer and the last one to arrive costs 1 health; otherwise every bullet of the shot passes
/// beside and behind the archer on one side. With <see cref="autoFire"/> on, an enabled weapon
/// fires by itself every <see cref="shotDelay"/> plus a random pause; the end of the mission
/// switches it off.
/// </summary>
public sealed class GunfireController : Component
{
    public Prefab? muzzleTemplate;
    /// <summary>Where bullets start and the flash is attached; unset, the tip of the soldier's own rifle.</summary>
    public SceneObject? muzzlePosition;
    public bool autoFire;
    /// <summary>Base pause between automatic shots, seconds of game time.</summary>
    public float shotDelay = 0.5f;
    /// <summary>Bullets per shot; a shot that hits always fires at least one.</summary>
    public int numberOfBullet = 1;
    /// <summary>Sound names; unset, the rifle's own sounds play.</summary>
    [SoundName] public string? bulletTimeShootSound;
    [SoundName] public string? defaultShootSound;
    public Prefab? projectileTemplate;
    /// <summary>Hidden for a while after each shot (a grenade or a round on the weapon).</summary>
    public SceneObject? projectileToDisableOnFire;
    /// <summary>The board's shared hit permission; the binder's when unset.</summary>
    public SharedBool? enemySoldierCanHit;
    public SharedBool? isBulletTime;
    public Signal? levelEndEvent;

    public const string DefaultShootSound = SoundNames.ShootRifleDefault;
    public const string BulletTimeShootSound = SoundNames.ShootRifleBulletTime;
    public const float MinExtraDelay = 0.02f;
    public const float MaxExtraDelay = 2.0f;
    public const float ReEnableSeconds = 3f;

    private float _timeLastFired;
    private int _shots;
    // landed bullets and spent flashes wait here for the next shot, so a long fight makes no garbage
    private readonly List<Bullet> _bullets = new();
    private MuzzleFlash? _flash;

    /// <summary>Game time of the last shot plus its random extra pause.</summary>
    public float TimeLastFired => _timeLastFired;
    /// <summary>Shots fired since the weapon was made.</summary>
    public int ShotCount => _shots;

    private SharedBool? CanHit => enemySoldierCanHit ?? GlobalBinder.Instance?.enemySoldierCanHit;
    private bool BulletTime => (isBulletTime ?? GlobalBinder.Instance?.isBulletTime)?.Value ?? false;

    /// <summary>Where this weapon's shots start.</summary>
    public Transform Muzzle
    {
        get
        {
            if (muzzlePosition.Alive()) return muzzlePosition!.transform;
            // the rifle of a soldier's body is built when the soldier comes alive, so no scene can point at it
            var rifle = GetComponentInParent<SoldierModel>()?.Muzzle;
            return rifle.Alive() ? rifle!.transform : transform;
        }
    }

    protected override void OnFirstFrame()
    {
        _timeLastFired = 0f;
        (levelEndEvent ?? GlobalBinder.Instance?.levelEndEvent)?.Register(this, OnLevelEnd);
        // a burst's bullets are built with the weapon, hidden, rather than at the first shot of a fight
        if (projectileTemplate is not null)
            while (_bullets.Count < Math.Max(1, numberOfBullet) && BuildSpareBullet() is not null) { }
    }

    /// <summary>A new bullet of the template, hidden until it is fired; null when the template has no Bullet.</summary>
    private Bullet? BuildSpareBullet()
    {
        var o = projectileTemplate!.BuildDetached(World);
        // hidden before it joins the scene, so that it runs no hooks until it is fired
        o.SetActive(false);
        o.Attach(gameObject.scene);
        var bullet = o.GetComponent<Bullet>();
        if (bullet is null)
        {
            Destroy(o);
            return null;
        }
        bullet.reusable = true;
        _bullets.Add(bullet);
        return bullet;
    }

    private void OnLevelEnd() => enabled = false;

    protected override void OnFrame()
    {
        if (autoFire && Time.time >= _timeLastFired + shotDelay) FireWeapon();
    }

    /// <summary>Fires one shot: at the archer if the hit permission is free, past the archer otherwise.</summary>
    public void FireWeapon()
    {
        _shots++;
        _timeLastFired = Time.time + Rand.Range(MinExtraDelay, MaxExtraDelay);
        var muzzle = Muzzle;
        Flash(muzzle);
        if (projectileToDisableOnFire.Alive())
        {
            projectileToDisableOnFire!.SetActive(false);
            var held = projectileToDisableOnFire;
            Delay.Call(ReEnableSeconds, () => { if (held.Alive()) held.SetActive(true); }, this);
        }

        var aim = SoldierAimController.Instance;
        int side = aim?.GetRandomHorizontalDirection() ?? 1;
        var canHit = CanHit;
        if (canHit is not null && canHit.Value && aim is not null)
        {
            canHit.SetValue(false);
            int count = Math.Max(1, numberOfBullet);
            for (int i = 0; i < count; i++)
                Shoot(muzzle, aim.GetHitTarget(), i == count - 1 ? HitPlayer : null, miss: false);
        }
        else if (aim is not null)
        {
            for (int i = 0; i < numberOfBullet; i++) Shoot(muzzle, aim.GetMissTarget(side), null, miss: true);
        }

        SoundManager.PlaySoundEffect(BulletTime
            ? (string.IsNullOrEmpty(bulletTimeShootSound) ? BulletTimeShootSound : bulletTimeShootSound)
            : (string.IsNullOrEmpty(defaultShootSound) ? DefaultShootSound : defaultShootSound));
    }

    private void Flash(Transform muzzle)
    {
        if (muzzleTemplate is null) return;
        if (_flash.Alive() && _flash!.transform.parent == muzzle)
        {
            _flash.Relight();
            return;
        }
        var o = Instantiate(muzzleTemplate, muzzle);
        _flash = o.GetComponent<MuzzleFlash>();
        // a template without the flash's own timer is made for every shot and lives on as it likes
        if (_flash is not null) _flash.reusable = true;
    }

    private void Shoot(Transform origin, Vector3 target, Action? arrival, bool miss)
    {
        if (projectileTemplate is null) { arrival?.Invoke(); return; }
        var bullet = SpareBullet();
        if (bullet is null)
        {
            var o = projectileTemplate.BuildDetached(World);
            o.transform.localPosition = origin.position;
            o.transform.localRotation = origin.rotation;
            // in the shooter's own scene, so that bullets still in the air go when the mission is unloaded
            o.Attach(gameObject.scene);
            bullet = o.GetComponent<Bullet>();
            if (bullet is null)
            {
                Log.Warning($"{gameObject.Path}: the projectile template {projectileTemplate.name} has no Bullet; the shot lands at once");
                Destroy(o);
                arrival?.Invoke();
                return;
            }
            bullet.reusable = true;
            _bullets.Add(bullet);
        }
        else
        {
            bullet.transform.SetPositionAndRotation(origin.position, origin.rotation);
            bullet.gameObject.SetActive(true);
        }
        bullet.Init(target, arrival, miss);
    }

    private Bullet? SpareBullet()
    {
        for (int i = _bullets.Count - 1; i >= 0; i--)
        {
            var b = _bullets[i];
            if (!b.Alive()) { _bullets.RemoveAt(i); continue; }
            if (!b.gameObject.activeSelf) return b;
        }
        return null;
    }

    private static void HitPlayer()
    {
        var player = Quiver.Game.Player.Player.Instance;
        if (!player.Alive()) return;
        player!.GetComponent<DamageReceiver>()?.Hit(1);
    }
}
