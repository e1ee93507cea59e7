/*
 * Tests the shipped hazard prefabs at full scale: barrel, fuel tank, explosive backpack, trap and
 * brick wall. Each test makes a Rig, whose counters listen to the board's signals, places prefabs
 * and, where reach matters, shipped soldiers, and lets a few frames pass. A direct Hit on a
 * receiver stands for the arrow, and the world then runs until the effect has played out. Shipped
 * soldiers have a single point of health, so any damage fells them and an untouched one still
 * reads 1.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

/// <summary>The shipped hazards as a level uses them: the prefabs, shot, against the shipped soldier.</summary>
public class HazardPrefabTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly ShippedBoard board;
        public int explosions, traps, wallsBroken;

        public Rig()
        {
            host = new HeadlessHost(frameTime: 1f / 60f);
            host.World.RethrowErrors = true;
            board = new ShippedBoard(host.World);
            RecordingServices.Install(host.World);
            board.Asset<Signal>("explosionEvent").Register(() => explosions++);
            board.Asset<Signal>("trapEvent").Register(() => traps++);
            board.Asset<Signal>("wallBroke").Register(() => wallsBroken++);
            var ground = new SceneObject("Ground") { tag = "Terrain" };
            ground.AddComponent(new BoxCollider { size = new Vector3(60, 1, 60), center = new Vector3(0, -0.5f, 0) });
        }

        /// <summary>
        /// Takes the turn in degrees about the vertical axis and converts it to radians: 180
        /// becomes pi.
        /// </summary>
        public SceneObject Place(string prefab, Vector3 at, float turn = 0f) =>
            board.content.GetPrefab(prefab)!.Instantiate(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f));

        public DamageReceiver Soldier(Vector3 at, float turn = 180f) => Place("soldier", at, turn).GetComponent<DamageReceiver>()!;

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Each explosive, shot once: it goes off once, a soldier in its reach falls, one beyond it
    /// stands, and what is left of it stays or goes. A second arrow finds it spent.
    /// </summary>
    [Theory]
    [InlineData("barrel", 3.5f, 4.6f, false)]
    [InlineData("fuel_tank", 5.0f, 6.6f, true)]
    [InlineData("explosive_backpack", 3.5f, 4.6f, true)]
    public void An_explosive_goes_off_once_and_hurts_who_stands_in_its_reach(string prefab, float near, float far, bool stays)
    {
        using var rig = new Rig();
        var it = rig.Place(prefab, Vector3.Zero);
        var inReach = rig.Soldier(new Vector3(0, 0, near));
        // Stands on the opposite side and is turned by 0 instead of 180, so both men have the same
        // side towards the blast and only the distance differs.
        var beyond = rig.Soldier(new Vector3(0, 0, -far), 0f);
        rig.host.Step(2);
        var receiver = it.GetComponent<DamageReceiver>()!;

        receiver.Hit(1);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(1, rig.explosions);
        // Not compared with 0 exactly, since a blast can take more than the single point he has.
        Assert.True(inReach.Health <= 0);
        // Together the two distances bracket the reach: between 3.5 and 4.6 for the barrel, and
        // between 5.0 and 6.6 for the tank.
        Assert.Equal(1, beyond.Health);
        Assert.Equal(stays, it.Alive());

        // The barrel is gone by now, so the second shot applies to the two prefabs that remain.
        if (it.Alive()) receiver.Hit(1);
        rig.host.StepSeconds(0.5f);
        Assert.Equal(1, rig.explosions);
    }

    [Fact]
    public void A_fuel_tank_burns_where_it_stood_and_a_pack_turns_black()
    {
        using var rig = new Rig();
        var tank = rig.Place("fuel_tank", Vector3.Zero);
        // Twelve away is beyond the reach of either explosive, so what happens to each comes from
        // its own hit.
        var pack = rig.Place("explosive_backpack", new Vector3(12, 0, 0));
        rig.host.Step(2);
        // Fetched before the hit, while the object is still switched off, to show that the blast
        // is what turns it on.
        var burning = tank.GetComponent<FuelTank>()!.burningObject!;
        Assert.False(burning.activeSelf);

        tank.GetComponent<DamageReceiver>()!.Hit(1);
        pack.GetComponent<DamageReceiver>()!.Hit(1);
        rig.host.Step(2);
        Assert.True(burning.activeInHierarchy);
        // A looping system that is playing means a lasting fire and not just the flash of the
        // blast.
        Assert.Contains(burning.GetComponentsInChildren<ParticleSystem>(), p => p.loop && p.isPlaying);
        Assert.Equal(new Color(0, 0, 0, 1), pack.GetComponent<ExplosiveBackpack>()!.bagRenderer!.DrawColor);
    }

    [Fact]
    public void The_trap_drops_its_kegs_on_the_men_below_once()
    {
        using var rig = new Rig();
        var trap = rig.Place("trap", new Vector3(0, 0, 10));
        var left = rig.Soldier(new Vector3(-1f, 0, 10));
        var right = rig.Soldier(new Vector3(1f, 0, 10));
        var aside = rig.Soldier(new Vector3(4.5f, 0, 10));
        // Half a second is long enough for a loose keg to drop, so finding them kinematic
        // afterwards shows that they are held.
        rig.host.StepSeconds(0.5f);
        // the kegs sit still on their plank until the latch gives
        var kegs = trap.GetComponentsInChildren<BarrelController>().Select(b => b.GetComponent<RigidBody>()!).ToArray();
        Assert.Equal(3, kegs.Length);
        Assert.All(kegs, k => Assert.True(k.isKinematic));

        // The latch is the receiver on the same object as the trap trigger, not one belonging to a
        // keg.
        var latch = trap.GetComponentInChildren<TrapTrigger>()!.GetComponent<DamageReceiver>()!;
        latch.Hit(1);
        rig.host.StepSeconds(2f);
        Assert.Equal(1, rig.traps);
        Assert.True(left.Health <= 0, "the keg above the left man felled him");
        Assert.True(right.Health <= 0, "the keg above the right man felled him");
        // At x 4.5 he stands 3.5 beyond the right-hand man, so the kegs must fall more or less
        // straight down and not scatter.
        Assert.Equal(1, aside.Health);
        Assert.All(kegs, k => Assert.True(k.position.Y < 2f));

        latch.Hit(1);
        rig.host.StepSeconds(1f);
        Assert.Equal(1, rig.traps);
    }

    [Fact]
    public void A_blast_beside_the_brick_wall_brings_it_down_once_and_the_board_hears_it()
    {
        using var rig = new Rig();
        var wall = rig.Place("breakable_wall", new Vector3(0, 0, 10)).GetComponent<DestructibleController>()!;
        // Placed 1.2 to the side and 0.8 in front of the wall, about 1.4 from its root and well
        // within the barrel's reach.
        var barrel = rig.Place("barrel", new Vector3(1.2f, 0, 9.2f));
        rig.host.Step(2);
        // an arrow stops at the wall and breaks nothing
        Assert.False(wall.CanPenetrable);
        // Copied into an array now, because a lazy query would read the positions after the blast
        // and find no movement.
        var before = wall.Parts.Select(p => p.position).ToArray();

        barrel.GetComponent<DamageReceiver>()!.Hit(1);
        rig.host.StepSeconds(1f);
        Assert.True(wall.IsBroken);
        Assert.Equal(1, rig.wallsBroken);
        Assert.False(wall.staticObject!.activeSelf);
        // One part thrown more than 0.5 is enough; the others may stay near where they stood.
        Assert.Contains(wall.Parts.Select(p => p.position).Zip(before), p => Vector3.Distance(p.First, p.Second) > 0.5f);
    }
}
