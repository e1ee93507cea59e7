/*
 * Shoots arrows at soldiers, plain boxes and destructible panels, flies them to their end and
 * compares what the rig recorded with what should have happened. The rig writes signals and health
 * changes into one log, so comparing the whole list checks the order as well as the content, while
 * sounds and particles are checked apart. Targets stand in line along Z, which lets one shot reach
 * a second target behind the first. Unless a test says otherwise, a soldier has 1 health and a hit
 * takes 1.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Arrows;

/// <summary>What an arrow does to what it meets, in the order the rest of the game hears it.</summary>
public class ArrowHitTests
{
    private static readonly Vector3 Bow = new(0, 1.5f, 0);

    [Fact]
    public void AHeadshotKillsInTheOrderObserversExpectAndSticksTheArrowInTheHead()
    {
        using var rig = new ShotRig();
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10));
        var arrow = rig.Shoot(Bow, s.HeadPoint);
        rig.Fly(arrow);

        // Damage and its results are heard first, then the arrow's own end, and the air flag drops
        // last. Listeners to hitEvent therefore see the target already dead and the arrow still
        // marked as in the air.
        Assert.Equal(["onAir True", "design Arrow_Hit:3", "headshot", "health Guard 0", "kill 1", "finish", "hitEvent Guard_Head", "onAir False"],
            rig.log.entries);
        Assert.Equal(["release_explosive", "hit"], rig.sounds.Effects());
        Assert.True(s.enemy.IsDead);
        Assert.Empty(rig.step.Targets);
        // it stays where it struck, in the skull's surface, pointing the way it flew
        Assert.True(arrow.IsFinished && arrow.gameObject.Alive());
        // HeadPoint lies inside the head, so the arrow must stop a little short of it, at most 0.2
        // on the near side.
        Assert.InRange(arrow.transform.position.Z, s.HeadPoint.Z - 0.2f, s.HeadPoint.Z);
        Assert.Equal(arrow.Direction, arrow.transform.forward, new Vec3Comparer(1e-4f));
        Assert.Equal(10, rig.blood.particleCount);
        Assert.Equal(0, rig.dust.particleCount);
        Assert.InRange(Vector3.Distance(rig.blood.transform.position, arrow.transform.position), 0, 0.2f);
    }

    /// <summary>
    /// Soldier_Head comes with both flag values and opposite results, and Helmet and Skull count
    /// without the word head in them, so a check by name would fail some rows.
    /// </summary>
    [Theory]
    [InlineData("Soldier_Head", true, true)]
    [InlineData("Helmet", true, true)]
    [InlineData("Skull", true, true)]
    [InlineData("Soldier_Head", false, false)]
    [InlineData("head", false, false)]
    public void AHeadshotIsAHitOnAHeadZoneWhateverItsName(string zoneName, bool isHead, bool headshot)
    {
        using var rig = new ShotRig();
        // Three health, so the hit leaves 2 and no kill entry mixes with the headshot.
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10), health: 3);
        s.head.gameObject.name = zoneName;
        s.head.gameObject.GetComponent<HitZone>()!.isHead = isHead;
        rig.Fly(rig.Shoot(Bow, s.HeadPoint));
        Assert.Equal(headshot, rig.log.entries.Contains("headshot"));
        Assert.Equal(2, s.Health);
        Assert.DoesNotContain("kill 1", rig.log.entries);
    }

    /// <summary>
    /// Health left is 10 minus damage times multiplier: 2 × 2.5 = 5 leaves 5, 2 × 0.25 = 0.5 counts
    /// as 1 and leaves 9, 4 × 3 = 12 leaves −2. For −1 and NaN the multiplier is ignored, so the
    /// plain 2 leaves 8.
    /// </summary>
    [Theory]
    // part struck, its zone (multiplier, head; none: no zone), the bow's damage, health left of 10, headshot
    [InlineData("body", null, false, 2, 8, false)]
    [InlineData("head", 1f, true, 2, 8, true)]
    [InlineData("head", 2.5f, true, 2, 5, true)]
    [InlineData("body", 0.5f, false, 2, 9, false)]
    [InlineData("body", 0.25f, false, 2, 9, false)]   // half a point rounds up: a hit never does less than it should
    [InlineData("body", 3f, false, 4, -2, false)]     // health is not clamped
    [InlineData("head", 0f, true, 5, 10, true)]       // an armoured head: the headshot counts, the damage does not
    [InlineData("body", -1f, false, 2, 8, false)]     // a broken multiplier neither heals nor spares: as dealt
    [InlineData("body", float.NaN, false, 2, 8, false)]
    public void AShotDoesTheDamageItsHitZoneSays(string part, float? multiplier, bool isHead, int damage, int healthLeft, bool headshot)
    {
        using var rig = new ShotRig();
        rig.damage.Value = damage;
        var s = rig.Soldier("Guard", new Vector3(0, 0, 10), health: 10);
        var struck = part == "head" ? s.head : s.body;
        var zone = struck.gameObject.GetComponent<HitZone>();
        // A null multiplier stands for a part with no zone, so an existing zone is removed;
        // otherwise the part gets a zone if it lacks one. This lets head and body rows share one
        // path.
        if (multiplier is { } m)
        {
            zone ??= struck.gameObject.AddComponent<HitZone>();
            zone.damageMultiplier = m;
            zone.isHead = isHead;
        }
        else if (zone is not null) SceneObject.Destroy(zone);
        rig.host.Step();
        // Drops whatever the setup logged, so the checks below see this shot alone.
        rig.log.Clear();

        rig.Fly(rig.Shoot(Bow, part == "head" ? s.HeadPoint : s.BodyPoint));
        Assert.Equal(healthLeft, s.Health);
        Assert.Equal(headshot, rig.log.entries.Contains("headshot"));
        Assert.Equal($"hitEvent {struck.gameObject.name}", rig.log.entries.Last(e => e.StartsWith("hitEvent", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Rubble appears as ground and as stone with different sounds, and stone tagged Terrain still
    /// sounds like stone, so a lookup by name or tag would fail here.
    /// </summary>
    [Theory]
    // the name and tag say nothing any more: only what the collider is made of
    [InlineData(SurfaceKind.Stone, "Road_12", "Untagged", "hit", false)]
    [InlineData(SurfaceKind.Flesh, "Carcass", "Untagged", "hit", true)]
    [InlineData(SurfaceKind.Wood, "Container_3", "Untagged", "hit", false)]
    [InlineData(SurfaceKind.Metal, "Crate", "Untagged", "hit_metal", false)]
    [InlineData(SurfaceKind.Glass, "Window", "Untagged", "hit", false)]
    [InlineData(SurfaceKind.Ground, "Rubble", "Untagged", "hit_ground", false)]
    [InlineData(SurfaceKind.Stone, "Rubble", "Terrain", "hit", false)]
    [InlineData(SurfaceKind.Metal, "Barrier", "Destructible", "hit_metal", false)]
    public void ASurfaceSoundsAndShowsByWhatItIsMadeOf(SurfaceKind surface, string name, string tag, string sound, bool blood)
    {
        // Without ground the box is the only thing to strike, so the sound and particles must come
        // from it.
        using var rig = new ShotRig(ground: false);
        var wall = rig.Box(name, new Vector3(0, 1.5f, 8), new Vector3(4, 3, 0.5f), tag);
        wall.GetComponent<BoxCollider>()!.surface = surface;
        var arrow = rig.Shoot(Bow, new Vector3(0, 1.5f, 8));
        rig.Fly(arrow);
        Assert.Equal(["onAir True", "finish", $"hitEvent {name}", "onAir False"], rig.log.entries);
        Assert.Equal(["release_explosive", sound], rig.sounds.Effects());
        // Dust and blood exclude each other: flesh gives ten blood particles and no dust, other
        // surfaces dust and no blood.
        Assert.Equal(!blood, rig.dust.isPlaying);
        Assert.Equal(blood ? 10 : 0, rig.blood.particleCount);
        Assert.Null(arrow.transform.parent); // nothing moves there, so it stays on its own
        // The wall is centred at 8 and 0.5 thick, so its near face is at 8 − 0.25 = 7.75, where
        // the arrow has to stop.
        Assert.Equal(7.75f, arrow.transform.position.Z, 2);
    }

    [Theory]
    [InlineData(SurfaceKind.Flesh, "hit", true)]
    [InlineData(SurfaceKind.Metal, "hit_metal", false)]
    public void ATargetSoundsAndShowsByWhatItIsMadeOfToo(SurfaceKind surface, string sound, bool blood)
    {
        using var rig = new ShotRig();
        var s = rig.Soldier("Plate", new Vector3(0, 0, 10), health: 3);
        // The surface changes only sound and particles; the damage is the same for flesh and
        // metal, 3 down to 2.
        s.body.surface = surface;
        rig.Fly(rig.Shoot(Bow, s.BodyPoint));
        Assert.Equal(2, s.Health);
        Assert.Equal(["release_explosive", sound], rig.sounds.Effects());
        Assert.Equal(blood ? 10 : 0, rig.blood.particleCount);
        Assert.Equal(!blood, rig.dust.isPlaying);
    }

    [Fact]
    public void APenetrableTargetWithALivingOneBehindIsPiercedAndEachIsHitOnce()
    {
        using var rig = new ShotRig();
        var first = rig.Soldier("First", new Vector3(0, 0, 10));
        var second = rig.Soldier("Second", new Vector3(0, 0, 12));
        var arrow = rig.Shoot(Bow, first.HeadPoint);
        rig.Fly(arrow);

        // The first target gives piercing where the last one gives finish. The air flag drops at
        // the first contact and is not logged again, although the arrow flies on to the second
        // soldier, and the kill count runs on from 1 to 2.
        Assert.Equal([
            "onAir True",
            "design Arrow_Hit:3", "headshot", "health First 0", "kill 1", "piercing", "hitEvent First_Head", "onAir False",
            "design Arrow_Hit:3", "headshot", "health Second 0", "kill 2", "finish", "hitEvent Second_Head",
        ], rig.log.entries);
        Assert.Equal(["release_explosive", "hit", "hit"], rig.sounds.Effects());
        Assert.True(first.enemy.IsDead && second.enemy.IsDead);
        Assert.Equal(0, first.Health); // not −1: the arrow passed through without a second hit
        Assert.InRange(arrow.transform.position.Z, 11.5f, 12f);
        Assert.Null(arrow.trail); // the trail goes at the first contact
    }

    [Fact]
    public void AWallBetweenTwoTargetsStopsThePiercing()
    {
        using var rig = new ShotRig();
        var first = rig.Soldier("First", new Vector3(0, 0, 10));
        var second = rig.Soldier("Second", new Vector3(0, 0, 12));
        // The wall stands at 11, between the soldiers at 10 and 12. A living target behind is not
        // enough: the line to it must be free, or the arrow ends in the first.
        rig.Box("Wall", new Vector3(0, 1.5f, 11), new Vector3(3, 3, 0.3f));
        rig.Fly(rig.Shoot(Bow, first.HeadPoint));
        Assert.DoesNotContain("piercing", rig.log.entries);
        Assert.Contains("finish", rig.log.entries);
        Assert.Equal(1, second.Health);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-2, false)]
    [InlineData(1, true)]
    public void OnlyAFollowerThatIsStillAliveMakesAPiercingShot(int followerHealth, bool piercing)
    {
        using var rig = new ShotRig();
        var first = rig.Soldier("First", new Vector3(0, 0, 10));
        var follower = rig.Soldier("Follower", new Vector3(0, 0, 12), health: Math.Max(1, followerHealth));
        // The follower starts with 1 health in each row and is then hit down to the wanted value:
        // 1 − 0 = 1 damage leaves 0, 1 − (−2) = 3 leaves −2, and 1 − 1 = 0 leaves it alive at 1.
        follower.receiver.Hit(1 - followerHealth);
        // The hit above may have logged entries of its own, which are not part of the shot.
        rig.log.Clear();
        rig.Fly(rig.Shoot(Bow, first.HeadPoint));
        Assert.Equal(piercing, rig.log.entries.Contains("piercing"));
    }

    [Fact]
    public void ATargetThatMayNotBePiercedHoldsTheArrow()
    {
        using var rig = new ShotRig();
        // Everything else is as in a piercing shot, with a living soldier right behind, so the
        // flag on the first target alone makes the difference.
        var shield = rig.Soldier("Shield", new Vector3(0, 0, 10), penetrable: false);
        var behind = rig.Soldier("Behind", new Vector3(0, 0, 12));
        rig.Fly(rig.Shoot(Bow, shield.HeadPoint));
        Assert.DoesNotContain("piercing", rig.log.entries);
        Assert.Equal(1, behind.Health);
    }

    [Fact]
    public void APenetrableWallBreaksSilentlyAndTheArrowFliesOnIntoTheSoldierBehind()
    {
        using var rig = new ShotRig();
        var wall = rig.Destructible("Planks", new Vector3(0, 1.5f, 8), new Vector3(3, 3, 0.2f));
        var s = rig.Soldier("Guard", new Vector3(0, 0, 11));
        var arrow = rig.Shoot(Bow, s.HeadPoint);
        rig.Fly(arrow);

        // Exactly one hit: passing through the panel must not strike it again on a later frame.
        var hit = Assert.Single(wall.hits);
        Assert.Equal(500f, hit.force);
        Assert.Equal(arrow.Direction, hit.direction, new Vec3Comparer(1e-5f));
        // The near face is at 8 − 0.1 = 7.9, and the reported point has to lie close to it.
        Assert.InRange(hit.position.Z, 7.8f, 7.95f);
        // the wall raises nothing and plays nothing, but the arrow counts as no longer in the air
        Assert.Equal(["onAir True", "onAir False", "design Arrow_Hit:3", "headshot", "health Guard 0", "kill 1", "finish", "hitEvent Guard_Head"],
            rig.log.entries);
        Assert.Equal(["release_explosive", "hit"], rig.sounds.Effects());
    }

    [Fact]
    public void AWallThatMayNotBePenetratedStopsTheArrowLikeAnyOtherSurface()
    {
        using var rig = new ShotRig();
        var wall = rig.Destructible("Steel", new Vector3(0, 1.5f, 8), new Vector3(3, 3, 0.2f), penetrable: false);
        var s = rig.Soldier("Guard", new Vector3(0, 0, 11));
        rig.Fly(rig.Shoot(Bow, s.HeadPoint));
        Assert.Empty(wall.hits);
        // The event carries the name of the struck object, Panel, and not the name Steel given to
        // the destructible. Unlike a penetrated wall, this one raises finish and hitEvent.
        Assert.Equal(["onAir True", "finish", "hitEvent Panel", "onAir False"], rig.log.entries);
        Assert.Equal(1, s.Health);
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1f)]
    public void ATargetOnABodyIsPushedAlongTheFlightHalfAsHardOutsideBulletTimeAndCarriesTheArrow(bool bulletTime, float share)
    {
        using var rig = new ShotRig();
        // Five health keeps the target alive, so the push is measured on a body that a death
        // cannot disturb.
        var s = rig.Soldier("Dummy", new Vector3(0, 0, 10), health: 5, withBody: true);
        var body = s.root.GetComponent<RigidBody>()!;
        rig.isBulletTime.Value = bulletTime;
        var arrow = rig.Shoot(Bow, s.BodyPoint);
        rig.Fly(arrow);
        rig.host.Step(2);

        // a force for one physics step: Δv = F·dt / m, less a little angular drag
        float expected = 1000f * share * rig.host.World.Clock.FixedDeltaTime / body.mass;
        Assert.InRange(body.velocity.Z, expected * 0.98f, expected * 1.001f);
        // The arrow hangs on the collider it struck, which is how it follows the body in the steps
        // below.
        Assert.Same(s.body.transform, arrow.transform.parent);
        var before = arrow.transform.position;
        rig.host.Step(10);
        Assert.True(arrow.transform.position.Z > before.Z, "the stuck arrow rides with the body");
    }

    [Fact]
    public void EveryReleaseCountsAnArrowThrown()
    {
        using var rig = new ShotRig();
        // Each arrow is flown to its end before the next is released, so the count cannot depend
        // on several being in the air.
        for (int i = 0; i < 3; i++) rig.Fly(rig.Shoot(Bow, new Vector3(0, 0, 20)));
        Assert.Equal(3, rig.arrowUseCount.Value);
    }
}
