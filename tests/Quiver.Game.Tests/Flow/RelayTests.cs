using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class RelayTests
{
    public RelayTests() => ContentTypes.RegisterAssembly(typeof(RelayTests).Assembly);

    private static string FixtureDir => Path.Combine(Path.GetDirectoryName(ContentLibrary.FindContentRoot()!)!, "tests", "Quiver.Game.Tests", "Flow", "Fixtures");

    /// <summary>
    /// The relays scene: a floor whose collision relays for "Player" are bound in content to a log,
    /// a Player crate and an Enemy crate dropped on it. Stepped one physics step a frame.
    /// </summary>
    [Theory]
    [InlineData("thrown off")]
    [InlineData("destroyed")]
    public void Collision_relays_bound_in_content_pass_their_record_enter_once_stay_each_step_exit_once(string leaves)
    {
        using var host = new HeadlessHost();
        var content = ContentLibrary.Install(host.World, ContentLibrary.FindContentRoot()!);
        content.AddSceneRoot("relays", FixtureDir);
        var op = host.World.Scenes.LoadSceneAsync("relays:relays.json");
        Assert.True(host.StepUntil(() => op.IsDone, 50));
        Assert.False(op.Failed, op.Error);
        var scene = (Scene)op.Result!;
        SceneObject Named(string n) => scene.Roots.Single(o => o.name == n);
        var floor = Named("Floor");
        var runner = Named("Runner");
        var log = floor.GetComponent<ContactLog>()!;
        var physics = PhysicsWorld.Of(host.World);
        host.FrameTime = host.World.Clock.FixedDeltaTime;

        host.Step(60);
        var enter = Assert.Single(log.heard, h => h.kind == "enter");
        Assert.Same(runner, enter.hit.collision.gameObject);
        Assert.Same(floor, enter.hit.self);
        Assert.True(enter.hit.collision.contactCount > 0);
        // a stay in every step after the enter's, and only for the Player crate
        var stays = log.heard.Where(h => h.kind == "stay").Select(h => h.step).ToList();
        Assert.Equal(Enumerable.Range(enter.step + 1, physics.StepCount - enter.step), stays);
        Assert.All(log.heard, h => Assert.Same(runner, h.hit.collision.gameObject));

        if (leaves == "thrown off") runner.GetComponent<RigidBody>()!.velocity = new Vector3(0, 15, 0);
        else SceneObject.Destroy(runner);
        int stepBefore = physics.StepCount;
        host.Step(30);
        var exit = Assert.Single(log.heard, h => h.kind == "exit");
        Assert.Same(floor, exit.hit.self);
        Assert.Equal("Runner", exit.hit.collision.gameObject.name);
        Assert.Equal(0, exit.hit.collision.contactCount);
        // a destroyed crate ends its contact in the frame it goes; a thrown one within a few steps
        if (leaves == "destroyed") Assert.Equal(stepBefore + 1, exit.step);
        else Assert.InRange(exit.step, stepBefore + 1, stepBefore + 5);
        // the last word: a destroyed crate's frame still has its stay, then the exit as it goes
        Assert.Equal("exit", log.heard[^1].kind);
        Assert.Equal(1, log.heard.Count(h => h.kind == "enter"));
    }

    [Fact]
    public void Validate_names_a_relay_call_whose_method_cannot_take_the_relay_s_record()
    {
        var root = Directory.CreateTempSubdirectory("quiver-relays-").FullName;
        try
        {
            File.Copy(Path.Combine(ContentLibrary.FindContentRoot()!, ContentLibrary.LayersFile), Path.Combine(root, ContentLibrary.LayersFile));
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            var text = File.ReadAllText(Path.Combine(FixtureDir, "relays.json"));
            // the stay relay's call now names a method that takes a trigger's record
            var cut = "\"method\": \"Stayed\"";
            Assert.Contains(cut, text);
            File.WriteAllText(Path.Combine(root, "scenes", "relays.json"), text.Replace(cut, "\"method\": \"Entered\""));

            var faults = ContentValidator.Validate(root);

            var f = Assert.Single(faults);
            Assert.Equal("scenes/relays.json: object 'Floor', field 'CollisionStayListener.triggerEvent': calls[0]: call ContactLog.Entered takes a TriggerHit, but this event passes a ColliderHit", f.ToString());
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    /// <summary>A body of the given tag held three physics steps inside a trigger volume, then taken out.</summary>
    [Theory]
    [InlineData("Player", 1, 3)]
    [InlineData("Enemy", 0, 0)]
    public void Trigger_relays_call_for_their_tag_only(string tag, int enters, int stays)
    {
        using var host = new HeadlessHost();
        var volume = new SceneObject("Volume");
        volume.AddComponent(new BoxCollider { isTrigger = true, size = new Vector3(2, 2, 2) });
        var enter = (TriggerEnterListener)volume.AddComponent(new TriggerEnterListener { targetTag = "Player" });
        var stay = (TriggerStayListener)volume.AddComponent(new TriggerStayListener { targetTag = "Player" });
        var exit = (TriggerExitListener)volume.AddComponent(new TriggerExitListener { targetTag = "Player" });
        var got = new List<(string kind, TriggerHit hit)>();
        enter.triggerEvent.AddListener(h => got.Add(("enter", h)));
        stay.triggerEvent.AddListener(h => got.Add(("stay", h)));
        exit.triggerEvent.AddListener(h => got.Add(("exit", h)));

        var visitor = new SceneObject("Visitor") { tag = tag };
        visitor.transform.position = new Vector3(10, 0, 0);
        visitor.AddComponent(new SphereCollider { radius = 0.3f });
        visitor.AddComponent(new RigidBody { isKinematic = true, useGravity = false });
        host.Step(2);
        visitor.transform.position = Vector3.Zero;
        // one frame a physics step: the manual clock's frame is the fixed step
        host.FrameTime = host.World.Clock.FixedDeltaTime;
        host.Step(1);
        Assert.Equal(enters, got.Count(g => g.kind == "enter"));
        int staysSoFar = got.Count(g => g.kind == "stay");
        host.Step(3);
        Assert.Equal(stays, got.Count(g => g.kind == "stay") - staysSoFar);
        Assert.All(got, g => { Assert.Same(visitor, g.hit.other); Assert.Same(volume, g.hit.self); });
        visitor.transform.position = new Vector3(10, 0, 0);
        host.Step(3);
        Assert.Equal(enters, got.Count(g => g.kind == "exit"));
    }
}
