/*
 * Drives blasts, breakable walls and a barrel trap through a headless world at 60 frames a second,
 * and checks who is hurt, what moves and how often the board's signals fire. Every test builds its
 * own Rig, whose host comes first because the board and the recording services are set up on its
 * world. A test then places its objects, steps the host, lands a hit or calls Explosion, and reads
 * health, bodies and counters. Hand-made targets start at health 10 and a blast costs 2, so a
 * reading of 8 means exactly one hit.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class ExplosionTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly ShippedBoard board;
        public readonly RecordingServices services;
        /// <summary>
        /// Goes up with each raise of the board's explosionEvent, so it counts blasts and not the
        /// objects they reach.
        /// </summary>
        public int explosions;

        public Rig()
        {
            host = new HeadlessHost(frameTime: 1f / 60f);
            host.World.RethrowErrors = true;
            board = new ShippedBoard(host.World);
            services = RecordingServices.Install(host.World);
            board.Asset<Signal>("explosionEvent").Register(() => explosions++);
            var ground = new SceneObject("Ground");
            // The box is 1 thick and centred at -0.5, which puts its top face at y 0, the height
            // at which the tests stand their objects.
            ground.AddComponent(new BoxCollider { size = new Vector3(40, 1, 40), center = new Vector3(0, -0.5f, 0) });
        }

        public SceneObject Barrel(Vector3 at) => board.content.GetPrefab("barrel")!.Instantiate(at, Quaternion.Identity);

        /// <summary>A target of two tagged colliders on one receiver, health 10.</summary>
        public DamageReceiver Target(Vector3 at, string tag = "Target", bool body = false)
        {
            var o = new SceneObject("Target");
            o.transform.position = at;
            // The SharedInt is made anew on every call, so two targets in one world do not draw on
            // the same health.
            var r = o.AddComponent(new DamageReceiver { health = new SharedIntRef { usage = SharedIntRefUsage.Variable, variable = new SharedInt { initialValue = 10 } } }) as DamageReceiver;
            for (int i = 0; i < 2; i++)
            {
                var part = new SceneObject("Part" + i) { tag = tag };
                part.transform.SetParent(o.transform, false);
                // Centres at 0.4 and 1.0 with a radius of 0.3 cover heights 0.1 to 0.7 and 0.7 to
                // 1.3. A blast therefore finds two colliders that lead to one receiver on the
                // parent, which is what the hit-once checks rely on.
                part.transform.localPosition = new Vector3(0, 0.4f + i * 0.6f, 0);
                part.AddComponent(new SphereCollider { radius = 0.3f });
                if (body) part.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
            }
            return r!;
        }

        /// <summary>
        /// A bare trigger with no barrel or receiver of its own, so the test sets it off by calling
        /// Explosion. The default radius of 4 takes in targets 1 or 2 away and leaves out one at 6.
        /// </summary>
        public ExplosionTrigger Trigger(Vector3 at, float radius = 4f)
        {
            var o = new SceneObject("Blast");
            o.transform.position = at;
            return (ExplosionTrigger)o.AddComponent(new ExplosionTrigger { radius = radius, force = 500f, levelCompleteDelay = new SharedFloat { initialValue = 0f } });
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void One_barrel_sets_off_the_row_one_blast_after_another_and_time_comes_back()
    {
        using var rig = new Rig();
        // The barrels stand at x 0, 3 and 6. The soldier at 9.5 is 3.5 from the last one and 6.5
        // from the middle one, so he should feel just the final blast.
        var barrels = Enumerable.Range(0, 3).Select(i => rig.Barrel(new Vector3(i * 3f, 0, 0))).ToArray();
        var soldier = rig.Target(new Vector3(9.5f, 0, 0));
        rig.host.Step(2);

        barrels[0].GetComponent<DamageReceiver>()!.Hit(1);
        // Stops on the frame of the first blast, within 30 frames or half a second, so the checks
        // below see the world before the second barrel goes off.
        Assert.True(rig.host.StepUntil(() => rig.explosions > 0, 30));
        Assert.Equal(1, rig.explosions);
        Assert.Equal(0.2f, rig.host.World.Clock.TimeScale, 4);
        // the blast left before its barrel: the next one waits out its fuse
        Assert.False(barrels[0].Alive());
        Assert.True(barrels[1].Alive());

        rig.host.StepSeconds(1.2f);
        Assert.Equal(3, rig.explosions);
        Assert.All(barrels, b => Assert.False(b.Alive()));
        // 10 less one blast of 2: the two earlier blasts did not reach him.
        Assert.Equal(8, soldier.Health);
        Assert.Equal(3, rig.services.Haptics.Pulses.Count);
        // every barrel is gone, yet each slow moment has its end
        rig.host.StepSeconds(1.6f);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
        // The time scale alone could look right while a claim is still held, so the count of open
        // claims must be back at zero too.
        Assert.Equal(0, TimeManager.ClaimCount);
    }

    /// <summary>What a blast at the origin does to a target of two colliders (health 10).</summary>
    [Theory]
    [InlineData("in the sphere, hit once though two colliders", 0f, 0f, "Target", false, 8)]
    [InlineData("out of the sphere", 6f, 0f, "Target", false, 10)]
    [InlineData("the player is never hurt", 1f, 0f, "Player", false, 10)]
    [InlineData("outside the box", 2f, 0f, "Target", true, 10)]
    [InlineData("inside the box", -1f, 0f, "Target", true, 8)]
    [InlineData("inside the box once it turns with the trigger", 2f, 90f, "Target", true, 8)]
    public void A_blast_hurts_each_target_in_reach_once(string name, float x, float turn, string tag, bool limit, int health)
    {
        // The label only tells the cases apart in the test report; the discard marks the parameter
        // as used.
        _ = name;
        using var rig = new Rig();
        var target = rig.Target(new Vector3(x, 0, 0), tag);
        var blast = rig.Trigger(Vector3.Zero);
        // a box reaching 1.5 to the left along the trigger's own x, 3 along its z
        blast.useLimit = limit;
        // Centre and full size give x from -2 to 1 and z from -1 to 5 in the trigger's own axes. A
        // target at x 2 is outside and one at x -1 is inside, though both lie within the sphere.
        blast.limitCenter = new Vector3(-0.5f, 0, 2f);
        blast.limitSize = new Vector3(3f, 4f, 6f);
        // A turn of 90 degrees about y carries the trigger's z axis onto world x. The target at
        // world x 2 then sits at local z 2, inside the box that left it out before the turn.
        blast.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        rig.host.Step(1);
        blast.Explosion();
        Assert.Equal(health, target.Health);
        // the same trigger again: nobody it has hurt is hurt twice
        blast.Explosion();
        Assert.Equal(health, target.Health);
    }

    [Fact]
    public void A_living_soldiers_bones_stay_his_and_a_dead_soldiers_fly()
    {
        using var rig = new Rig();
        var soldiers = new[] { new Vector3(1.5f, 0, 0), new Vector3(-1.5f, 0, 0) }
            .Select(p => rig.board.content.GetPrefab("soldier")!.Instantiate(p, Quaternion.Identity)).ToArray();
        rig.host.Step(2);
        var living = soldiers[0].GetComponent<DamageReceiver>()!;
        var dead = soldiers[1].GetComponent<DamageReceiver>()!;
        // Lifts him above the 2 points a blast takes, so he lives through it with 8 while the
        // other soldier is already dead.
        living.health!.SetValue(10);
        dead.Hit(5);
        rig.host.Step(2);
        // Read after the death has had two frames to take effect. The later reading walks the same
        // hierarchy, so Zip can pair each bone with its own earlier position.
        var before = soldiers[1].GetComponentsInChildren<RigidBody>().Select(b => b.position).ToArray();
        // The blast lies midway between the soldiers, so distance cannot account for the
        // difference in how they react.
        rig.Trigger(new Vector3(0, 1f, 0)).Explosion();
        rig.host.Step(10);
        Assert.Equal(8, living.Health);
        Assert.All(soldiers[0].GetComponentsInChildren<RigidBody>(), b => Assert.True(b.isKinematic));
        var after = soldiers[1].GetComponentsInChildren<RigidBody>().Select(b => b.position).ToArray();
        Assert.Contains(after.Zip(before), p => Vector3.Distance(p.First, p.Second) > 0.05f);
    }

    [Fact]
    public void A_wall_breaks_once_per_blast_however_many_colliders_it_has()
    {
        using var rig = new Rig();
        int broke = 0;
        rig.board.Asset<Signal>("wallBroke").Register(() => broke++);
        // the same wall on each side of the blast, one of one collider, one of three
        var (one, onePiece) = Wall(rig, -2f, 1);
        var (three, threePiece) = Wall(rig, 2f, 3);
        rig.host.Step(1);
        rig.Trigger(new Vector3(0, 0.5f, 0)).Explosion();
        rig.host.Step(1);
        Assert.True(one.IsBroken && three.IsBroken);
        // Two walls with four blocks between them: a count per collider would give 4.
        Assert.Equal(2, broke);
        Assert.False(threePiece.isKinematic);
        Assert.True(onePiece.velocity.Length() > 0.1f);
        // Both pieces lie equally far from the blast, so equal speeds show that three colliders
        // did not triple the push.
        Assert.Equal(onePiece.velocity.Length(), threePiece.velocity.Length(), 2);
    }

    /// <summary>
    /// Builds a wall as one root with two children: the tagged blocks that stand at first, and a
    /// loose piece that stays kinematic until the wall breaks. Returns the controller and the
    /// piece's body, so the caller can check both the break and the push.
    /// </summary>
    private static (DestructibleController, RigidBody) Wall(Rig rig, float x, int colliders)
    {
        var wall = new SceneObject("Wall");
        wall.transform.position = new Vector3(x, 0, 0);
        var intact = new SceneObject("Intact");
        intact.transform.SetParent(wall.transform, false);
        for (int i = 0; i < colliders; i++)
        {
            var c = new SceneObject("Block" + i) { tag = "Destructible" };
            c.transform.SetParent(intact.transform, false);
            // Three blocks land at z -0.6, 0 and 0.6, and being 0.5 long they leave gaps of 0.1. A
            // wall of one block has just the one at -0.6.
            c.transform.localPosition = new Vector3(0, 0.5f, -0.6f + i * 0.6f);
            c.AddComponent(new BoxCollider { size = new Vector3(0.2f, 1f, 0.5f) });
        }
        var pieces = new SceneObject("Pieces");
        pieces.transform.SetParent(wall.transform, false);
        var piece = new SceneObject("Piece");
        piece.transform.SetParent(pieces.transform, false);
        piece.transform.localPosition = new Vector3(0, 0.5f, 0);
        piece.AddComponent(new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f) });
        var body = (RigidBody)piece.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        // The initializer runs before AddComponent is called, so the controller already knows both
        // halves when it joins the wall.
        var d = (DestructibleController)wall.AddComponent(new DestructibleController
        {
            staticObject = intact, dynamicObject = pieces, wallBrokeEvent = rig.board.Asset<Signal>("wallBroke"),
        });
        return (d, body);
    }

    [Fact]
    public void A_trap_springs_once_and_its_barrels_hurt_who_they_land_on()
    {
        using var rig = new Rig();
        int sprung = 0;
        var trapEvent = rig.board.Asset<Signal>("trapEvent");
        trapEvent.Register(() => sprung++);
        var victim = rig.Target(new Vector3(0, 0, 0));
        var barrel = new SceneObject("Hurled");
        // Hangs straight above the victim, whose upper sphere tops out at 1.3. With its underside
        // at 2.7 the barrel has 1.4 to fall, well within the 1.5 seconds stepped below.
        barrel.transform.position = new Vector3(0, 3f, 0);
        barrel.AddComponent(new SphereCollider { radius = 0.3f });
        var barrelBody = (RigidBody)barrel.AddComponent(new RigidBody { isKinematic = true, mass = 5f });
        barrel.AddComponent<BarrelController>();
        var trap = new SceneObject("Trap");
        trap.transform.position = new Vector3(0, 5f, 3f);
        var trapBody = (RigidBody)trap.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        // The receiver and the trap trigger are handed this same reference, so a hit on the
        // receiver changes the health the trigger holds.
        var health = new SharedIntRef { usage = SharedIntRefUsage.Variable, variable = new SharedInt { initialValue = 1 } };
        trap.AddComponent(new DamageReceiver { health = health });
        var t = (TrapTrigger)trap.AddComponent(new TrapTrigger
        {
            selfRigidbody = trapBody, speed = 100f, barrelFlyForce = 0f, health = health, trapEvent = trapEvent,
            barrelRigidbodies = { barrelBody },
        });
        rig.host.Step(2);
        Assert.True(barrelBody.isKinematic);
        trap.GetComponent<DamageReceiver>()!.Hit(1);
        trap.GetComponent<DamageReceiver>()!.Hit(1);
        // The first hit takes health from 1 to 0 and springs the trap within the call, since no
        // frame has been stepped. The second must not raise the event again.
        Assert.Equal(1, sprung);
        Assert.True(t.IsSprung);
        Assert.False(barrelBody.isKinematic);
        Assert.False(trapBody.isKinematic);
        rig.host.StepSeconds(1.5f);
        // One landing costs 2, even though the barrel may touch both of the victim's colliders.
        Assert.Equal(8, victim.Health);
    }
}
