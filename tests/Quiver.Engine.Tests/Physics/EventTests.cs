/*
 * Checks trigger and collision events by letting a journal component write down each call it
 * receives, then comparing the journal with the expected lines. A test resets the journal, builds
 * a scene, moves or removes objects, steps the host and reads the entries back. The journal's
 * lists are static per thread, so the reset must come before the first step, and the handlers have
 * to run on the test's own thread. Most checks compare the exact list, so one extra, missing or
 * swapped event fails them.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Physics;

/// <summary>Writes every physics event it hears into a shared journal as "receiver:kind:other".</summary>
public sealed class ContactJournal : Component, ITriggerHandler, ICollisionHandler, ICollisionStayHandler, ICollisionExitHandler
{
    /// <summary>
    /// Each thread has its own list, so tests running on other threads can't write into it. A field
    /// initializer would run on one thread only, which is why the property below creates the list
    /// on first use.
    /// </summary>
    [ThreadStatic] private static List<string>? _entries;
    [ThreadStatic] private static List<Collision>? _collisions;
    public static List<string> Entries => _entries ??= new();
    public static List<Collision> Collisions => _collisions ??= new();
    /// <summary>
    /// Swaps in new lists rather than clearing the old ones, so a list taken before the reset keeps
    /// its content.
    /// </summary>
    public static void Reset() { _entries = new(); _collisions = new(); }

    /// <summary>
    /// Gates trigger stays only; trigger enters and exits are written whatever it says.
    /// </summary>
    public bool logStay;
    /// <summary>Also write collision stays and exits, with the step they came in.</summary>
    public bool logContacts;
    public void OnTriggerEnter(Collider other) => Entries.Add($"{name}:enter:{other.name}");
    public void OnTriggerStay(Collider other) { if (logStay) Entries.Add($"{name}:stay:{other.name}"); }
    public void OnTriggerExit(Collider other) => Entries.Add($"{name}:exit:{other.name}");
    /// <summary>
    /// Written whether or not logContacts is set, so a journal with default settings records the
    /// landing and nothing after it.
    /// </summary>
    public void OnCollisionEnter(Collision c)
    {
        Entries.Add($"{name}:collide:{c.collider.name}");
        Collisions.Add(c);
    }
    public void OnCollisionStay(Collision c)
    {
        if (!logContacts) return;
        Entries.Add($"{name}:touch:{c.collider.name}");
        Collisions.Add(c);
    }
    public void OnCollisionExit(Collision c)
    {
        if (!logContacts) return;
        Entries.Add($"{name}:part:{c.collider.name}");
        Collisions.Add(c);
    }
}

public class EventTests
{
    /// <summary>
    /// The volume reaches from -1 to 1 and the walker waits at x 5, so the step taken here sees
    /// them apart and both start with no event. The caller owns the returned host and must dispose
    /// it.
    /// </summary>
    private static (HeadlessHost h, SceneObject volume, SceneObject walker) VolumeAndWalker(bool stay = false)
    {
        ContactJournal.Reset();
        var h = PhysicsScene.Host();
        var volume = PhysicsScene.Box("Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        volume.AddComponent<ContactJournal>().logStay = stay;
        var walker = PhysicsScene.Box("Walker", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), tag: "Player");
        walker.AddComponent<ContactJournal>().logStay = stay;
        h.Step();
        return (h, volume, walker);
    }

    [Fact]
    public void Moving_in_and_out_raises_enter_then_exit_on_both_sides()
    {
        var (h, _, walker) = VolumeAndWalker();
        using var _h = h;
        Assert.Empty(ContactJournal.Entries);
        // The walker is placed by its transform and has no rigid body; the next step has to notice
        // the overlap by itself.
        walker.transform.position = Vector3.Zero;
        h.Step();
        // Still inside: the walker now covers x 0.25 to 0.75 of a volume that ends at 1. Three
        // more steps here must not raise a second enter.
        walker.transform.position = new Vector3(0.5f, 0, 0);
        h.Step(3);
        walker.transform.position = new Vector3(5, 0, 0);
        h.Step();
        Assert.Equal(new[] { "Volume:enter:Walker", "Walker:enter:Volume", "Volume:exit:Walker", "Walker:exit:Volume" }, ContactJournal.Entries);
    }

    [Fact]
    public void Stay_comes_once_per_physics_step_after_the_enter()
    {
        var (h, _, walker) = VolumeAndWalker(stay: true);
        using var _h = h;
        walker.transform.position = Vector3.Zero;
        h.Step();
        // Drops the two enters, so what is counted below was written after this point.
        ContactJournal.Entries.Clear();
        // frames of 0.05 s run two or three steps of 0.02 s: count steps, not frames
        h.FrameTime = 0.05f;
        int before = PhysicsWorld.Of(h.World).StepCount;
        h.Step(2);
        int steps = PhysicsWorld.Of(h.World).StepCount - before;
        // Two frames of 0.05 s make 0.1 s, which is five steps of 0.02 s. Without this check the
        // stay count could match a step count that was itself wrong.
        Assert.Equal(5, steps);
        Assert.Equal(steps, ContactJournal.Entries.Count(e => e == "Volume:stay:Walker"));
    }

    [Theory]
    [InlineData("disable walker collider")]
    [InlineData("deactivate walker")]
    [InlineData("destroy walker")]
    [InlineData("disable volume collider")]
    [InlineData("destroy volume")]
    public void Exit_comes_when_one_side_is_disabled_or_destroyed(string how)
    {
        var (h, volume, walker) = VolumeAndWalker();
        using var _h = h;
        walker.transform.position = Vector3.Zero;
        h.Step();
        ContactJournal.Entries.Clear();
        switch (how)
        {
            case "disable walker collider": walker.GetComponent<BoxCollider>()!.enabled = false; break;
            case "deactivate walker": walker.SetActive(false); break;
            case "destroy walker": SceneObject.Destroy(walker); break;
            case "disable volume collider": volume.GetComponent<BoxCollider>()!.enabled = false; break;
            case "destroy volume": SceneObject.Destroy(volume); break;
        }
        // Two steps, because a destroy takes effect at the end of a frame while a disable or
        // deactivate acts at once.
        h.Step(2);
        // A disabled collider leaves its object and journal active, so that side still hears the
        // exit. Deactivating or destroying the walker silences its journal, and only the volume's
        // line remains.
        bool walkerGone = how.Contains("walker") && how != "disable walker collider";
        bool volumeGone = how == "destroy volume";
        var expected = new List<string>();
        if (!volumeGone) expected.Add("Volume:exit:Walker");
        if (!walkerGone) expected.Add("Walker:exit:Volume");
        Assert.Equal(expected, ContactJournal.Entries);
    }

    [Fact]
    public void Trigger_on_a_child_also_tells_the_body_object_above_it()
    {
        ContactJournal.Reset();
        using var h = PhysicsScene.Host();
        var player = new SceneObject("Player");
        player.AddComponent<RigidBody>().isKinematic = true;
        player.AddComponent<ContactJournal>();
        // The position is in world space although the box has a parent: the feet start at x 5,
        // clear of the volume.
        PhysicsScene.Box("Feet", new Vector3(5, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), parent: player.transform);
        var volume = PhysicsScene.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        h.Step();
        // Carries the feet from x 5 to 0, into the volume. Only the player has a journal, so the
        // one expected line shows the event climbing from the child's collider to the object
        // holding the body.
        player.transform.position = new Vector3(-5, 0, 0);
        h.Step();
        Assert.Equal(new[] { "Player:enter:Volume" }, ContactJournal.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collision_enter_reaches_both_sides_with_contacts_normal_and_approach_speed(bool groundFirst)
    {
        ContactJournal.Reset();
        using var h = PhysicsScene.Host();
        // The ground is made before or after the crate, so the test holds for either creation
        // order: each side must get its own normal and velocity sign, not those of whichever came
        // first.
        SceneObject? ground = groundFirst ? PhysicsScene.Ground() : null;
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 2.5f, 0));
        crate.AddComponent<ContactJournal>();
        PhysicsScene.Dynamic(crate, 2f);
        ground ??= PhysicsScene.Ground();
        ground.AddComponent<ContactJournal>();

        h.StepSeconds(1.5f);
        // Sorted, since which side is told first doesn't matter here. The exact match also proves
        // that the enter came once per side, which the Single calls below rely on.
        Assert.Equal(new[] { "Crate:collide:Ground", "Ground:collide:Crate" }, ContactJournal.Entries.Order());
        var onCrate = ContactJournal.Collisions.Single(c => c.thisCollider.name == "Crate");
        var onGround = ContactJournal.Collisions.Single(c => c.thisCollider.name == "Ground");
        Assert.True(onCrate.contactCount >= 1);
        Assert.True(onCrate.normal.Y > 0.99f, $"crate normal {onCrate.normal}");
        Assert.True(onGround.normal.Y < -0.99f, $"ground normal {onGround.normal}");
        // fell 2 units: about 6.3 units per second when it met the ground
        Assert.InRange(onCrate.relativeVelocity.Y, 5.5f, 7.5f);
        // Each side is given the other's velocity relative to itself: seen from the falling crate
        // the ground comes up, so the crate's Y is positive and the ground's is its negative.
        Assert.Equal(-onCrate.relativeVelocity, onGround.relativeVelocity);
        Assert.All(onCrate.contacts, p => Assert.InRange(p.point.Y, -0.1f, 0.05f));
        // The collision names the other party: the one told to the crate carries the ground.
        Assert.Same(ground, onCrate.gameObject);
    }

    [Fact]
    public void A_fault_in_one_handler_does_not_stop_the_others()
    {
        ContactJournal.Reset();
        using var h = PhysicsScene.Host();
        // The shared host rethrows handler errors, which would end the step with the exception;
        // here it must be counted instead.
        h.World.RethrowErrors = false;
        var volume = PhysicsScene.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // Added ahead of the journal on the same object, so the fault comes from a neighbouring
        // component and the journal must still get its enter.
        volume.AddComponent<Thrower>();
        volume.AddComponent<ContactJournal>();
        PhysicsScene.Box("Walker", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f));
        h.Step();
        Assert.Equal(new[] { "Volume:enter:Walker" }, ContactJournal.Entries);
        Assert.Equal(1, h.World.ErrorCount);
    }

    private sealed class Thrower : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
