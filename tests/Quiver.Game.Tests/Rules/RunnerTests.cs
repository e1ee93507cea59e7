/*
 * Checks how a player is run along a route of points, with a callback that marks arrival. The
 * nested Runner builds the scene: a step holding the controller, a container under it and one
 * child per route point, plus a separate player. Each test then calls Run with a speed and steps
 * the host, watching the callback, the player's position and the controller's enabled flag, which
 * is set only while a run is under way.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Rules;

/// <summary>The player's run from point to point to a step's shooting position.</summary>
public class RunnerTests
{
    private sealed class Runner : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board = new();
        public readonly Signal levelEndEvent;
        public readonly MovementPointController controller;
        public readonly Transform player;
        public readonly List<Transform> points = new();

        /// <summary>
        /// Builds the step while it is still detached, so the controller has its container and
        /// points before Attach puts the tree in the world. The closing Step gives the scene one
        /// frame before a test calls Run.
        /// </summary>
        public Runner(params Vector3[] route)
        {
            levelEndEvent = board.Asset<Signal>("levelEndEvent");
            host.World.RethrowErrors = true;
            var step = SceneObject.CreateDetached("Step");
            controller = step.AddComponent<MovementPointController>();
            var container = SceneObject.CreateDetached("Points");
            container.transform.SetParentWhileBuilding(step.transform);
            controller.pointContainer = container.AddComponent<PointContainer>();
            foreach (var p in route)
            {
                var o = SceneObject.CreateDetached("Point");
                o.transform.localPosition = p;
                o.transform.SetParentWhileBuilding(container.transform);
                points.Add(o.transform);
            }
            step.Attach();
            player = new SceneObject("Player").transform;
            host.Step();
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void ThePlayerRunsThroughEveryPointAndStopsWithinAStepOfTheLast()
    {
        // The route is 6 units ahead and then 6 to the side: 12 units at 6 units a second take 2
        // seconds, or 120 frames at 60 a second.
        using var r = new Runner(new(0, 0, 6), new(6, 0, 6));
        Assert.False(r.controller.enabled);
        int arrivals = 0;
        int arrivedOnFrame = -1;
        r.controller.Run(r.player, 6f, () => { arrivals++; arrivedOnFrame = r.host.World.Clock.FrameCount; });
        Assert.Equal(Vector3.UnitZ, r.player.forward, new Arrows.Vec3Comparer(1e-4f)); // faces the first point at once
        Assert.True(r.controller.enabled);

        Assert.True(r.host.StepUntil(() => arrivals > 0, 300));
        Assert.Equal(1, arrivals);
        Assert.False(r.controller.enabled);
        float oneStep = 6f / 60f;
        Assert.InRange(Vector3.Distance(r.player.position, r.points[1].position), 0f, oneStep);
        // two seconds of running, give or take the frames of the turn at the corner
        Assert.InRange(arrivedOnFrame, 115, 125);
        var rest = r.player.position;
        r.host.Step(30);
        Assert.Equal(rest, r.player.position);
        Assert.True(Vector3.Dot(r.player.forward, Vector3.UnitX) > 0.9f, "it turned toward the second point");
    }

    [Fact]
    public void TheLevelsEndStopsTheRunWithoutArriving()
    {
        using var r = new Runner(new Vector3(0, 0, 20));
        bool arrived = false;
        // 20 units at 5 a second need 4 seconds. The signal comes after 1, and the 5 seconds
        // stepped afterwards would be enough to arrive if the run went on.
        r.controller.Run(r.player, 5f, () => arrived = true);
        r.host.StepSeconds(1f);
        r.levelEndEvent.Raise();
        var at = r.player.position;
        r.host.StepSeconds(5f);
        Assert.False(arrived);
        Assert.Equal(at, r.player.position);
    }

    [Fact]
    public void AStepWithNoPointsToRunToArrivesAtOnce()
    {
        using var r = new Runner([]);
        bool arrived = false;
        r.controller.Run(r.player, 5f, () => arrived = true);
        // No frame is stepped after Run, so the callback must have been called inside Run itself.
        Assert.True(arrived);
        Assert.False(r.controller.enabled);
    }
}
