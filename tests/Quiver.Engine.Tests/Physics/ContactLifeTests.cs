using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Physics;

/// <summary>
/// Solid contacts from first touch to parting: one enter, a stay every physics step after it,
/// one exit, each told to both sides, and only to a side still there to hear it.
/// </summary>
public class ContactLifeTests
{
    /// <summary>A crate dropped on the ground, both listening; returns once the crate has landed.</summary>
    private static (HeadlessHost h, SceneObject ground, SceneObject crate, RigidBody body) Landed()
    {
        ContactJournal.Reset();
        var h = PhysicsScene.Host();
        var ground = PhysicsScene.Ground();
        ground.AddComponent<ContactJournal>().logContacts = true;
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 1.5f, 0));
        crate.AddComponent<ContactJournal>().logContacts = true;
        var body = PhysicsScene.Dynamic(crate, 2f);
        for (int i = 0; i < 200 && !ContactJournal.Entries.Contains("Crate:collide:Ground"); i++) h.Step();
        Assert.Contains("Crate:collide:Ground", ContactJournal.Entries);
        return (h, ground, crate, body);
    }

    private static int Count(string entry) => ContactJournal.Entries.Count(e => e == entry);

    [Fact]
    public void A_resting_crate_is_told_enter_once_then_a_stay_every_step_then_one_exit_when_thrown_off()
    {
        var (h, _, crate, body) = Landed();
        using var _h = h;
        var physics = PhysicsWorld.Of(h.World);
        // the enter's own step carries no stay
        Assert.Equal(new[] { "Crate:collide:Ground", "Ground:collide:Crate" }, ContactJournal.Entries.Order());

        // rest long enough to fall asleep: a sleeping crate still lies there
        int before = physics.StepCount;
        h.StepSeconds(4f);
        int steps = physics.StepCount - before;
        Assert.True(body.IsSleeping(), "the crate should have gone to sleep");
        Assert.Equal(steps, Count("Crate:touch:Ground"));
        Assert.Equal(steps, Count("Ground:touch:Crate"));
        var touch = ContactJournal.Collisions.Last(c => c.thisCollider.name == "Crate");
        Assert.True(touch.contactCount >= 1);
        Assert.True(touch.normal.Y > 0.99f, $"crate normal {touch.normal}");
        Assert.All(touch.contacts, p => Assert.InRange(p.point.Y, -0.1f, 0.05f));

        ContactJournal.Entries.Clear();
        body.velocity = new Vector3(0, 12, 0);
        h.StepSeconds(0.5f);
        Assert.Equal(1, Count("Crate:part:Ground"));
        Assert.Equal(1, Count("Ground:part:Crate"));
        // nothing touches after the exit, and the exit is the last word of that step
        Assert.Equal("part", ContactJournal.Entries.Last().Split(':')[1]);
        Assert.DoesNotContain(ContactJournal.Entries.SkipWhile(e => !e.Contains(":part:")), e => e.Contains(":touch:"));
        var part = ContactJournal.Collisions.Last(c => c.thisCollider.name == "Crate");
        Assert.Equal(0, part.contactCount);
        Assert.True(part.relativeVelocity.Y < -5f, $"the ground moves away from the crate: {part.relativeVelocity}");
        Assert.Equal(0, physics.ContactCount);
    }

    [Theory]
    [InlineData("destroy crate")]
    [InlineData("deactivate crate")]
    [InlineData("disable crate collider")]
    [InlineData("destroy ground")]
    [InlineData("disable ground collider")]
    public void A_side_going_away_mid_contact_leaves_one_exit_to_whoever_is_still_there(string how)
    {
        var (h, ground, crate, _) = Landed();
        using var _h = h;
        h.Step(3);
        ContactJournal.Entries.Clear();
        switch (how)
        {
            case "destroy crate": SceneObject.Destroy(crate); break;
            case "deactivate crate": crate.SetActive(false); break;
            case "disable crate collider": crate.GetComponent<BoxCollider>()!.enabled = false; break;
            case "destroy ground": SceneObject.Destroy(ground); break;
            case "disable ground collider": ground.GetComponent<BoxCollider>()!.enabled = false; break;
        }
        // a destroy lands at the end of the frame: its exit comes then, not a step later
        h.Step();
        var afterFrame = ContactJournal.Entries.Where(e => e.Contains(":part:")).ToList();
        h.Step(5);
        bool crateHears = how == "disable crate collider" || how.Contains("ground");
        bool groundHears = how.Contains("crate") || how == "disable ground collider";
        var expected = new List<string>();
        if (crateHears) expected.Add("Crate:part:Ground");
        if (groundHears) expected.Add("Ground:part:Crate");
        Assert.Equal(expected, afterFrame.Order());
        // one exit each, and no stay after it
        Assert.Equal(expected, ContactJournal.Entries.Where(e => e.Contains(":part:")).Order());
        Assert.DoesNotContain(ContactJournal.Entries.SkipWhile(e => !e.Contains(":part:")), e => e.Contains("touch"));
    }

    [Fact]
    public void A_crate_whose_shape_is_rebuilt_while_it_rests_is_not_told_it_landed_again()
    {
        var (h, _, crate, _) = Landed();
        using var _h = h;
        h.Step(5);
        // a handle added to the crate rebuilds its body's shape; the crate never leaves the ground
        var handle = PhysicsScene.Box("Handle", crate.transform.position + new Vector3(0, 0.6f, 0), new Vector3(0.2f, 0.2f, 0.2f), parent: crate.transform);
        h.Step(10);
        Assert.Equal(1, Count("Crate:collide:Ground"));
        Assert.Equal(0, Count("Crate:part:Ground"));
        Assert.True(Count("Crate:touch:Ground") >= 14);
        Assert.NotNull(handle);
    }

    [Fact]
    public void Stays_and_exits_go_only_to_components_that_ask_for_them()
    {
        ContactJournal.Reset();
        using var h = PhysicsScene.Host();
        var ground = PhysicsScene.Ground();
        var onlyEnter = ground.AddComponent<EnterOnly>();
        var crate = PhysicsScene.Box("Crate", new Vector3(0, 1.5f, 0));
        PhysicsScene.Dynamic(crate);
        h.StepSeconds(2f);
        Assert.Equal(1, onlyEnter.enters);
        // followed all the same, so one enabled later hears the rest
        Assert.Equal(1, PhysicsWorld.Of(h.World).ContactCount);
        var late = ground.AddComponent<ContactJournal>();
        late.logContacts = true;
        h.Step(2);
        Assert.Equal(new[] { "Ground:touch:Crate", "Ground:touch:Crate" }, ContactJournal.Entries);
    }

    private sealed class EnterOnly : Component, ICollisionHandler
    {
        public int enters;
        public void OnCollisionEnter(Collision collision) => enters++;
    }
}
