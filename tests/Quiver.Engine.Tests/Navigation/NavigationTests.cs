/*
 * Tests two ways of guiding movement: agents that walk over a grid baked from box colliders, and
 * curves through control points that are read by distance. The agent tests build a yard, set a
 * destination and step the host while watching position, speed and remaining distance. The curve
 * tests need no frames, since a path answers when asked. Each test creates its host before its
 * scene objects, whose constructor is given no world.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Navigation;

public class NavigationTests
{
    /// <summary>
    /// The box is centred on the given point, so a floor one unit thick at height -0.5 has its top
    /// at 0. Refresh comes last, once position and size are set.
    /// </summary>
    private static SceneObject Block(string name, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name);
        o.transform.position = center;
        var c = o.AddComponent<BoxCollider>();
        c.size = size;
        c.Refresh();
        return o;
    }

    /// <summary>A 20 by 20 yard with a wall across the middle, open at both ends, and a walled pen in a corner.</summary>
    private static HeadlessHost Yard()
    {
        var h = new HeadlessHost(frameTime: 0.02f);
        h.World.RethrowErrors = true;
        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        // Covers x from -6 to 6 in a yard that runs from -10 to 10, which leaves a gap of 4 units
        // at each end.
        Block("Wall", new Vector3(0, 1, 0), new Vector3(12, 2, 0.4f));
        // the pen: four walls around (7, 7)
        Block("PenN", new Vector3(7, 1, 8.5f), new Vector3(4, 2, 0.4f));
        // The north and south walls cover x from 5 to 9, the side walls z from 5.3 to 8.7. They
        // overlap at the corners, so the pen has no gap; shortening one would open it and break
        // the test that expects a refusal.
        Block("PenS", new Vector3(7, 1, 5.5f), new Vector3(4, 2, 0.4f));
        Block("PenE", new Vector3(8.8f, 1, 7), new Vector3(0.4f, 2, 3.4f));
        Block("PenW", new Vector3(5.2f, 1, 7), new Vector3(0.4f, 2, 3.4f));
        // Its top is at 0.15 + 0.15 = 0.3, the height the step test looks for.
        Block("Step", new Vector3(-7, 0.15f, -7), new Vector3(3, 0.3f, 3));
        var area = new SceneObject("NavArea").AddComponent<NavArea>();
        area.size = new Vector3(20, 6, 20);
        area.cellSize = 0.25f;
        h.Step();
        return h;
    }

    private static NavMeshAgent Agent(Vector3 at, float speed = 3.5f)
    {
        var o = new SceneObject("Soldier");
        o.transform.position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.speed = speed;
        return a;
    }

    [Fact]
    public void The_route_goes_around_the_wall_keeping_off_it_and_arrives()
    {
        using var h = Yard();
        var agent = Agent(new Vector3(0, 0, -4));
        // Start and goal face each other across the middle of the wall. Rounding an end at x = 6.3
        // takes two legs of about 7.46, so roughly 14.9 in all, just above the bound of 14 checked
        // next.
        Assert.True(agent.SetDestination(new Vector3(0, 0, 4)));
        // known at once: longer than the straight 8 units, since it has to go round an end of the wall
        Assert.True(agent.remainingDistance > 14f, $"remaining {agent.remainingDistance}");
        Assert.True(agent.hasPath);
        float last = agent.remainingDistance;
        bool arrived = h.StepUntil(() =>
        {
            var p = agent.transform.position;
            // The wall's half thickness 0.2 and half length 6, each widened by the 0.3 the agent
            // must keep off. Both conditions must hold for a point to be too close, so passing
            // beyond an end is fine.
            Assert.False(MathF.Abs(p.Z) < 0.2f + 0.3f && MathF.Abs(p.X) < 6f + 0.3f, $"walked into the wall at {p}");
            // The distance left may not grow from one frame to the next, beyond a thousandth for
            // rounding; a route that wandered or was planned anew and longer would fail here.
            Assert.True(agent.remainingDistance <= last + 1e-3f);
            last = agent.remainingDistance;
            return agent.remainingDistance <= agent.stoppingDistance + 1e-3f;
        }, 1000);
        Assert.True(arrived);
        Assert.True(Vector3.Distance(agent.transform.position, new Vector3(0, 0, 4)) < 0.01f);
        // Velocity is checked one frame after arrival, when the agent no longer moves.
        h.Step();
        Assert.Equal(Vector3.Zero, agent.velocity);
    }

    [Fact]
    public void Points_off_the_area_in_walls_or_behind_them_are_refused()
    {
        using var h = Yard();
        var agent = Agent(new Vector3(0, 0, -4));
        Assert.False(agent.SetDestination(new Vector3(7, 0, 7)));      // inside the closed pen
        Assert.False(agent.hasPath);
        // Without a route the distance is 0, the same as on arrival, so callers need hasPath or
        // the result of SetDestination to tell a refusal from success.
        Assert.Equal(0f, agent.remainingDistance);
        Assert.False(agent.SetDestination(new Vector3(30, 0, 0)));     // off the area
        Assert.False(agent.SetDestination(new Vector3(0, 1, 0)));      // inside the wall
        // Comparisons with NaN are false, so a bounds check that only asked whether the point lies
        // outside would let it through.
        Assert.False(agent.SetDestination(new Vector3(float.NaN, 0, 0)));
        // A reachable goal comes first, so that the refusal after it has a route to drop.
        Assert.True(agent.SetDestination(new Vector3(-9, 0, 9)));
        Assert.False(agent.SetDestination(new Vector3(7, 0, 7)));      // a refusal drops the old route
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void Speed_acceleration_stopping_and_facing_shape_the_walk()
    {
        using var h = Yard();
        var agent = Agent(new Vector3(-8, 0, -4), speed: 4f);
        agent.acceleration = 8f;
        agent.stoppingDistance = 1f;
        agent.angularSpeed = 180f;
        Assert.True(agent.SetDestination(new Vector3(8, 0, -4)));
        // The line at z = -4 misses both the wall and the step, so the route is the straight 16
        // units.
        Assert.Equal(16f, agent.remainingDistance, 2);
        // After a quarter second the speed is 8 × 0.25 = 2 and the turn 180 × 0.25 = 45 degrees,
        // both still short of the full 4 and 90.
        h.StepSeconds(0.25f);
        Assert.InRange(agent.velocity.Length(), 1.9f, 2.1f);
        // it faces the way it goes, turning at most 180 degrees a second (it started facing +Z)
        Assert.InRange(MathQ.Angle(agent.transform.forward, Vector3.UnitZ), 40f, 50f);
        // Full speed and the quarter turn each take half a second, so after 1.25 seconds both are
        // complete.
        h.StepSeconds(1f);
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.99f);
        Assert.InRange(agent.velocity.Length(), 3.99f, 4.01f);

        // Stopping holds the agent in place but keeps its route, so clearing the flag is enough to
        // walk on; disabling the component, further down, drops the route.
        agent.isStopped = true;
        var held = agent.transform.position;
        h.StepSeconds(0.5f);
        Assert.Equal(held, agent.transform.position);
        Assert.True(agent.hasPath);
        agent.isStopped = false;

        // About 12 units remain, 11 of them to walk before the stopping distance. At 4 units a
        // second that takes around 3 seconds, so 5 is ample, and the agent halts at x = 8 - 1 = 7.
        h.StepSeconds(5f);
        Assert.Equal(1f, agent.remainingDistance, 2);
        Assert.Equal(7f, agent.transform.position.X, 1);

        agent.enabled = false;
        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
    }

    [Fact]
    public void The_agent_keeps_to_the_floor_height_over_a_raised_step()
    {
        using var h = Yard();
        var agent = Agent(new Vector3(-9, 0, -7), speed: 2f);
        Assert.True(agent.SetDestination(new Vector3(-4, 0, -7)));
        float highest = 0f;
        // The peak is gathered inside the condition because the climb happens between start and
        // goal. The step ends at x = -5.5 and the goal is at -4, so the final height is back to 0.
        h.StepUntil(() => { highest = MathF.Max(highest, agent.transform.position.Y); return agent.remainingDistance < 1e-3f; }, 1000);
        Assert.InRange(highest, 0.28f, 0.32f);
        Assert.Equal(0f, agent.transform.position.Y, 2);
    }

    [Fact]
    public void Moving_targets_of_the_game_are_not_baked_as_obstacles()
    {
        using var h = new HeadlessHost(frameTime: 0.02f);
        Block("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = Block("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        // The rigid body is what sets the crate apart from fixed blocks. Without it the box would
        // stand on the origin as an obstacle, and the first check below would fail.
        crate.AddComponent<RigidBody>().isKinematic = true;
        var area = new SceneObject("NavArea").AddComponent<NavArea>();
        area.size = new Vector3(10, 4, 10);
        var grid = area.Bake();
        Assert.True(grid.IsWalkable(new Vector3(0, 0, 0)));
        // Each cell counts as walkable, so neither the crate nor the border of the area takes any
        // away.
        Assert.Equal(grid.CellCount, grid.WalkableCount);
    }
}

public class CurvePathTests
{
    private static CurvePath Path(bool closed, params Vector3[] pts)
    {
        var p = new SceneObject("Flight").AddComponent<CurvePath>();
        p.points.AddRange(pts);
        p.closed = closed;
        return p;
    }

    [Fact]
    public void A_straight_path_measures_and_evaluates_exactly_and_stops_or_loops_at_the_end()
    {
        using var h = new HeadlessHost();
        var p = Path(false, new Vector3(0, 10, 0), new Vector3(0, 10, 10), new Vector3(0, 10, 20));
        Assert.Equal(20f, p.Length, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 5), p.EvaluatePosition(5f)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.UnitZ, p.EvaluateDirection(5f)) < 1e-3f);
        // The path is 20 long. By default 25 is held at the end and -3 at the start, while Loop
        // wraps 25 round to 5.
        Assert.True(Vector3.Distance(new Vector3(0, 10, 20), p.EvaluatePosition(25f)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 0), p.EvaluatePosition(-3f)) < 1e-3f);
        Assert.True(Vector3.Distance(new Vector3(0, 10, 5), p.EvaluatePosition(25f, PathEnd.Loop)) < 1e-3f);
        // Past the end the direction stays that of the last stretch instead of becoming zero.
        Assert.True(Vector3.Distance(Vector3.UnitZ, p.EvaluateDirection(100f)) < 1e-3f);
    }

    [Fact]
    public void A_curve_passes_through_its_points_and_a_closed_one_joins_up_smoothly()
    {
        using var h = new HeadlessHost();
        // The corners form a square of side 10 with a perimeter of 40; the circle through them has
        // radius 7.07 and circumference 44.4, hence the range below.
        var p = Path(true, new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10));
        // between the square it passes through and the circle through its corners
        Assert.InRange(p.Length, 40f, 44.5f);
        // through every control point
        foreach (var c in p.points)
        {
            float best = float.MaxValue;
            // Samples lie 0.05 apart, so one falls within about 0.025 of a point on the curve,
            // inside the limit of 0.05.
            for (float d = 0; d < p.Length; d += 0.05f) best = MathF.Min(best, Vector3.Distance(c, p.EvaluatePosition(d)));
            Assert.True(best < 0.05f, $"misses {c} by {best}");
        }
        // no jump where it closes, and equal steps of distance are equal steps along the curve
        float L = p.Length;
        // The two places are 0.02 apart across the seam; a gap between end and start would push
        // them beyond 0.03.
        Assert.True(Vector3.Distance(p.EvaluatePosition(L - 0.01f, PathEnd.Loop), p.EvaluatePosition(0.01f, PathEnd.Loop)) < 0.03f);
        // Splits the length into 20 equal parts and measures the straight distance across each.
        // Stepping by curve parameter instead of distance would make these uneven.
        var steps = Enumerable.Range(0, 20).Select(i => Vector3.Distance(p.EvaluatePosition(i * L / 20), p.EvaluatePosition((i + 1) * L / 20))).ToArray();
        Assert.True(steps.Max() - steps.Min() < 0.05f, $"steps {steps.Min()}..{steps.Max()}");
        // Compares the reported direction with the one found by moving 0.1 further along the
        // curve.
        Assert.True(Vector3.Dot(p.EvaluateDirection(L * 0.25f), Vector3.Normalize(p.EvaluatePosition(L * 0.25f + 0.1f) - p.EvaluatePosition(L * 0.25f))) > 0.999f);
    }

    [Fact]
    public void Child_points_follow_the_object_and_changes_are_picked_up()
    {
        using var h = new HeadlessHost();
        var root = new SceneObject("Route");
        var path = root.AddComponent<CurvePath>();
        // The points list stays empty here: the three child objects serve as control points, in
        // the order they were added.
        foreach (var z in new[] { 0f, 4f, 8f })
        {
            var c = new SceneObject("P");
            c.transform.SetParent(root.transform, false);
            c.transform.localPosition = new Vector3(0, 0, z);
        }
        Assert.Equal(8f, path.Length, 3);
        // Moving the parent carries the children along, so distance 4 now lies at (0, 0, 4) + (5,
        // 2, 0).
        root.transform.position = new Vector3(5, 2, 0);
        Assert.True(Vector3.Distance(new Vector3(5, 2, 4), path.EvaluatePosition(4f)) < 1e-3f);
        // The length was already read as 8, so a value kept from that reading must be renewed when
        // a child moves.
        root.transform.GetChild(2).localPosition = new Vector3(0, 0, 12);
        Assert.Equal(12f, path.Length, 3);
        Assert.Equal(3, path.ControlPointCount);
        // With no points the length is 0 and the object's own position is returned, whatever
        // distance is asked for.
        var empty = new SceneObject("Empty").AddComponent<CurvePath>();
        Assert.Equal(0f, empty.Length);
        Assert.Equal(empty.transform.position, empty.EvaluatePosition(3f));
    }
}
