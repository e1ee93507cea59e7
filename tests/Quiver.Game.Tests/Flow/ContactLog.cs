using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

/// <summary>What the collision relays of a fixture scene pass to the calls written for them, step by step.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(string kind, int step, ColliderHit hit)> heard = new();

    private int Step => PhysicsWorld.Of(World).StepCount;
    public void Began(ColliderHit hit) => heard.Add(("enter", Step, hit));
    public void Stayed(ColliderHit hit) => heard.Add(("stay", Step, hit));
    public void Ended(ColliderHit hit) => heard.Add(("exit", Step, hit));
    // a method a trigger relay's calls could name, not a collision relay's
    public void Entered(TriggerHit hit) => heard.Add(("wrong", Step, null!));
}
