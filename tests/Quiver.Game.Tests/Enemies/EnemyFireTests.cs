using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Enemies;

public class EnemyFireTests
{
    private static Bullet MakeBullet(FireRig rig, Vector3 from)
    {
        var o = rig.board.content.GetPrefab("bullet")!.Instantiate(from, Quaternion.Identity);
        return o.GetComponent<Bullet>()!;
    }

    /// <summary>
    /// Whatever the frames, a bullet lands on its point after 1/moveSpeed seconds of game time,
    /// once, and never passes it: a hitch of several seconds mid-flight lands it, it does not
    /// carry it on into the distance.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 5f, 0f)]
    [InlineData(1f / 60f, 60f, 0f)]
    [InlineData(0.25f, 30f, 0f)]
    [InlineData(1f, 30f, 0f)]
    [InlineData(1f / 60f, 30f, 3f)]
    public void ABulletLandsOnItsPointInItsTimeHoweverLongTheFrames(float frame, float distance, float hitch)
    {
        using var rig = new FireRig(frameTime: frame);
        var from = new Vector3(0, 1.5f, distance);
        var target = new Vector3(0.3f, 1.2f, 0f);
        var bullet = MakeBullet(rig, from);
        float speed = bullet.moveSpeed;
        int arrivals = 0;
        float start = Time.time;
        float landedAt = -1f;
        bullet.Init(target, () => { arrivals++; landedAt = Time.time; });
        var way = Vector3.Normalize(target - from);
        float furthest = 0f;
        for (int i = 0; i < 600 && bullet.Alive(); i++)
        {
            // one long frame halfway, as when the window is dragged
            if (hitch > 0f && i == (int)(0.5f / speed / frame)) rig.host.FrameTime = hitch;
            rig.host.Step();
            rig.host.FrameTime = frame;
            if (bullet.Alive()) furthest = MathF.Max(furthest, Vector3.Dot(bullet.transform.position - from, way));
        }
        Assert.False(bullet.Alive(), "the bullet is gone once it has landed");
        Assert.Equal(1, arrivals);
        Assert.True(furthest <= Vector3.Distance(from, target) + 1e-3f, $"it never flew past its point ({furthest} of {Vector3.Distance(from, target)})");
        float flight = landedAt - start;
        float longest = MathF.Min(MathF.Max(frame, hitch), rig.host.World.Clock.MaximumDeltaTime);
        Assert.InRange(flight, 1f / speed - 1e-3f, 1f / speed + longest + 1e-3f);
    }

    [Fact]
    public void OneShotTakesThePermissionAndTheArcherLosesOnePointWhenItsBulletLands()
    {
        using var rig = new FireRig();
        var first = rig.Weapon(new Vector3(-2, 0, 20));
        var second = rig.Weapon(new Vector3(2, 0, 20));
        rig.host.Step();
        rig.canHit.Value = true;

        // two soldiers firing in the same frame: the first hits, the second misses
        first.FireWeapon();
        second.FireWeapon();
        Assert.False(rig.canHit.Value);
        var bullets = rig.Bullets();
        Assert.Equal(2, bullets.Count);
        var hit = bullets.Single(b => b.TargetPosition.Z > -0.5f);
        var miss = bullets.Single(b => b != hit);
        Assert.InRange(hit.TargetPosition.Y, 1f, 1.6f + 1e-4f);
        Assert.InRange(MathF.Abs(hit.TargetPosition.X), 0f, 0.25f + 1e-4f);
        Assert.Equal(-2.5f, miss.TargetPosition.Z, 3);
        Assert.Equal(5, rig.health.Value);

        rig.host.StepSeconds(0.2f);
        Assert.Equal(5, rig.health.Value); // still in the air
        rig.host.StepSeconds(0.1f);
        Assert.Equal(4, rig.health.Value);
        Assert.Empty(rig.Bullets());
        Assert.Equal(2, rig.sounds.Effects().Count(s => s == "shoot_rifle_default"));
        Assert.Contains("bullet_whiz", rig.sounds.Effects());
    }

    /// <summary>The permission comes back after the hit interval of real time, in bullet time as well: slow motion does not shield the archer for five times as long.</summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0.2f)]
    public void ThePermissionComesBackTwoRealSecondsAfterItIsTaken(float timeScale)
    {
        using var rig = new FireRig();
        var weapon = rig.Weapon(new Vector3(0, 0, 15));
        rig.host.Step();
        rig.canHit.Value = true;
        rig.host.World.Clock.TimeScale = timeScale;
        weapon.FireWeapon();
        Assert.False(rig.canHit.Value);
        rig.host.StepSeconds(1.9f);
        Assert.False(rig.canHit.Value);
        rig.host.StepSeconds(0.15f);
        Assert.True(rig.canHit.Value);
        rig.host.StepSeconds(10f / timeScale);
        Assert.Equal(4, rig.health.Value); // one shot, one point
    }

    [Fact]
    public void TheAlarmOpensThePermissionAndANewMissionStartsClosedWithNothingPending()
    {
        using var rig = new FireRig();
        var weapon = rig.Weapon(new Vector3(0, 0, 15));
        rig.host.Step();

        // the alarm frees the permission one interval later
        rig.alarm.Value = true;
        rig.host.StepSeconds(1.9f);
        Assert.False(rig.canHit.Value);
        rig.host.StepSeconds(0.15f);
        Assert.True(rig.canHit.Value);

        // a shot takes it; the mission ends and the next is created before it would come back
        weapon.FireWeapon();
        rig.host.StepSeconds(1f);
        rig.alarm.Value = false;
        rig.alarm.Value = true; // a late alarm of the old mission, too
        rig.levelCreateEvent.Raise(1);
        Assert.False(rig.canHit.Value);
        rig.host.StepSeconds(3f);
        Assert.False(rig.canHit.Value);

        // and left free at the end of a mission, it is closed at the start of the next
        rig.alarm.Value = false;
        rig.alarm.Value = true;
        rig.host.StepSeconds(2.1f);
        Assert.True(rig.canHit.Value);
        rig.levelCreateEvent.Raise(2);
        Assert.False(rig.canHit.Value);
    }

    /// <summary>How many bullets a shot sends and what it costs: a shot that hits sends at least one and costs exactly one point, when its last bullet lands; a miss sends as many as the weapon has, all on one side.</summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(3, true, 3)]
    [InlineData(3, false, 3)]
    public void AShotSendsItsBulletsAndCostsAtMostOnePoint(int numberOfBullet, bool allowed, int bullets)
    {
        using var rig = new FireRig();
        var weapon = rig.Weapon(new Vector3(0, 0, 12));
        weapon.numberOfBullet = numberOfBullet;
        rig.host.Step();
        rig.canHit.Value = allowed;
        weapon.FireWeapon();
        var flying = rig.Bullets();
        Assert.Equal(bullets, flying.Count);
        if (!allowed && bullets > 0)
        {
            Assert.All(flying, b => Assert.Equal(-2.5f, b.TargetPosition.Z, 3));
            Assert.All(flying, b => Assert.InRange(MathF.Abs(b.TargetPosition.X), 0.5f - 1e-4f, 1.5f + 1e-4f));
            Assert.Single(flying.Select(b => MathF.Sign(b.TargetPosition.X)).Distinct());
        }
        else if (bullets > 1)
        {
            Assert.Equal(bullets, flying.Select(b => b.TargetPosition).Distinct().Count());
        }
        rig.host.StepSeconds(1f);
        Assert.Equal(allowed ? 4 : 5, rig.health.Value);
    }

    /// <summary>A weapon's burst is built with it, hidden: its first shot in a fight builds no bullet.</summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    public void AWeaponsBulletsAreBuiltBeforeItsFirstShot(int numberOfBullet, int built)
    {
        using var rig = new FireRig();
        var weapon = rig.Weapon(new Vector3(0, 0, 12));
        weapon.numberOfBullet = numberOfBullet;
        rig.host.Step();
        var all = rig.host.World.Scenes.FindObjectsOfType<Bullet>(includeInactive: true);
        Assert.Equal(built, all.Count);
        Assert.Empty(rig.Bullets());

        rig.canHit.Value = true;
        weapon.FireWeapon();
        Assert.Equal(built, rig.Bullets().Count);
        Assert.Equal(all.OrderBy(b => b.GetHashCode()), rig.host.World.Scenes.FindObjectsOfType<Bullet>(includeInactive: true).OrderBy(b => b.GetHashCode()));
        rig.host.StepSeconds(1f);
        Assert.Equal(4, rig.health.Value);
    }

    [Fact]
    public void AnEnabledWeaponOnAutoFireShootsOnItsOwnUntilTheMissionEnds()
    {
        using var rig = new FireRig();
        var weapon = rig.Weapon(new Vector3(0, 0, 15));
        rig.host.Step();
        rig.host.StepSeconds(3f);
        Assert.Equal(0, weapon.ShotCount); // not until asked

        weapon.autoFire = true;
        var times = new List<float>();
        int seen = 0;
        for (int i = 0; i < 60 * 20; i++)
        {
            rig.host.Step();
            if (weapon.ShotCount != seen) { seen = weapon.ShotCount; times.Add(Time.time); }
        }
        Assert.InRange(times.Count, 6, 40);
        // landed bullets and spent flashes serve the next shots: a long fight makes no new ones
        Assert.InRange(rig.host.World.Scenes.FindObjectsOfType<Bullet>(includeInactive: true).Count, 1, 2);
        Assert.Single(rig.host.World.Scenes.FindObjectsOfType<MuzzleFlash>(includeInactive: true));
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], weapon.shotDelay + GunfireController.MinExtraDelay - 0.02f, weapon.shotDelay + GunfireController.MaxExtraDelay + 0.02f);

        weapon.enabled = false;
        rig.host.StepSeconds(5f);
        Assert.Equal(seen, weapon.ShotCount);
        weapon.enabled = true;
        rig.host.StepSeconds(5f);
        Assert.True(weapon.ShotCount > seen);

        rig.levelEndEvent.Raise();
        Assert.False(weapon.enabled);
        seen = weapon.ShotCount;
        rig.host.StepSeconds(5f);
        Assert.Equal(seen, weapon.ShotCount);
    }

    /// <summary>A pane between the soldier and the archer breaks under the first bullet through it, once: one shatter, one broken-wall signal, however many bullets follow.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ABulletBreaksAPaneOnItsWayOnce(bool hits)
    {
        using var rig = new FireRig();
        var pane = rig.board.content.GetPrefab("glass_pane")!.Instantiate(new Vector3(0, 1.2f, 6f), Quaternion.Identity);
        var glass = pane.GetComponent<DestructibleController>()!;
        int broke = 0;
        rig.board.Asset<Signal>("wallBroke").Register(() => broke++);
        var weapon = rig.Weapon(new Vector3(0, 0, 14));
        weapon.numberOfBullet = 3;
        rig.host.Step(2);
        Assert.False(glass.IsBroken);

        for (int shot = 0; shot < 3; shot++)
        {
            rig.canHit.Value = hits;
            // the weapon stands at the soldier's shoulder height
            weapon.transform.position = new Vector3(0, 1.4f, 14);
            weapon.FireWeapon();
            rig.host.StepSeconds(0.6f);
        }
        Assert.True(glass.IsBroken);
        Assert.Equal(1, broke);
        Assert.Equal(1, rig.sounds.Effects().Count(s => s == "glass_shatter"));
        Assert.False(glass.staticObject!.activeSelf);
        Assert.True(glass.dynamicObject!.activeSelf);
        Assert.Equal(hits ? 2 : 5, rig.health.Value);

        // a blast on the broken pane moves its pieces and breaks nothing again
        glass.Destruct(300f, pane.transform.position, 3f, 1f);
        glass.Hit(500f, Vector3.UnitZ, pane.transform.position);
        Assert.Equal(1, broke);
    }

    /// <summary>The shot sound: the weapon's own name when it has one, the rifle's otherwise, and the slow one in bullet time.</summary>
    [Theory]
    [InlineData(false, null, null, "shoot_rifle_default")]
    [InlineData(true, null, null, "shoot_rifle_bulletTime")]
    [InlineData(false, "player_hurt", "glass_shatter", "player_hurt")]
    [InlineData(true, "player_hurt", "glass_shatter", "glass_shatter")]
    [InlineData(true, "player_hurt", "", "shoot_rifle_bulletTime")]
    public void AShotSoundsAsItsWeaponSays(bool bulletTime, string? own, string? ownSlow, string expected)
    {
        using var rig = new FireRig();
        var weapon = rig.Weapon(new Vector3(0, 0, 12));
        weapon.defaultShootSound = own;
        weapon.bulletTimeShootSound = ownSlow;
        rig.host.Step();
        rig.sounds.Clear();
        rig.isBulletTime.Value = bulletTime;
        weapon.FireWeapon();
        rig.host.Step();
        Assert.Equal(expected, rig.sounds.Effects().First());
    }

    [Fact]
    public void ASecondAimControllerRemovesOnlyItself()
    {
        using var rig = new FireRig();
        var other = new SceneObject("Stand");
        var kept = other.AddComponent<Quiver.Game.Meta.RotateOverTime>();
        var second = other.AddComponent<SoldierAimController>();
        rig.host.Step();
        Assert.Same(rig.aim, SoldierAimController.Instance);
        Assert.False(second.Alive());
        Assert.True(other.Alive());
        Assert.True(kept.Alive());
    }

    /// <summary>The sounds enemy fire and the archer's hurt play are in the shipped library, under the names the code asks for.</summary>
    [Fact]
    public void EverySoundOfEnemyFireIsInTheLibrary()
    {
        var folder = Path.Combine(ContentLibrary.FindContentRoot()!, "resources", "SoundControllers");
        foreach (var name in new[] { GunfireController.DefaultShootSound, GunfireController.BulletTimeShootSound, new Bullet().whizSound, "player_hurt", "headshot", "glass_shatter", "tension", "alarm", "mission_fail" })
            Assert.True(File.Exists(Path.Combine(folder, name + ".json")), $"no sound {name}");
        var rifle = File.ReadAllText(Path.Combine(ContentLibrary.FindContentRoot()!, "prefabs", "rifle.json"));
        Assert.Contains("\"shoot_rifle_default\"", rifle);
    }
}
