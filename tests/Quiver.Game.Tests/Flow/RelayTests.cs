using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class RelayTests
{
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
