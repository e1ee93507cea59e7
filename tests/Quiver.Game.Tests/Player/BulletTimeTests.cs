/*
 * Checks when BulletTimeEffect slows the game after an arrow's release, how time and camera come
 * back after the hit, and how the camera damping is worked out. The Rig wires the effect to
 * signals and flags of its own, while the soldiers come from the shipped content. A test places
 * soldiers, steps the world, then raises throwEvent and, where needed, hitEvent with the same
 * arrow, and reads the outcome from the flag, the camera and the world clock.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

public class BulletTimeTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board;
        public readonly BulletTimeEffect effect;
        public readonly ObjectSignal throwEvent = new();
        public readonly ObjectSignal hitEvent = new();
        public readonly SharedBool isBulletTime = new();
        public readonly SharedBool enable = new() { initialValue = true };
        public readonly VirtualCamera camera;

        public Rig()
        {
            host.World.RethrowErrors = true;
            board = new ShippedBoard(host.World);
            var cam = new SceneObject("BulletCam");
            camera = (VirtualCamera)cam.AddComponent(new VirtualCamera { priority = 50 });
            // Starts switched off, so that an enabled camera later can be put down to the effect.
            camera.enabled = false;
            var o = new SceneObject("BulletTime");
            effect = (BulletTimeEffect)o.AddComponent(new BulletTimeEffect
            {
                bulletTimeCamera = camera, isBulletTime = isBulletTime, bulletTimeEnable = enable,
                effectDuration = new SharedFloat { initialValue = 0.5f }, arrowDistance = new SharedFloat { initialValue = 80f },
                longDistanceKillLimit = 30f, throwEvent = throwEvent, hitEvent = hitEvent,
            });
        }

        public void Soldier(float z, float x = 0f) => board.content.GetPrefab("soldier")!.Instantiate(new Vector3(x, 0, z), Quaternion.Identity);

        /// <summary>
        /// Stands in for a shot: a bare object 1.3 above the origin, with no rotation set, is
        /// handed to throwEvent. Nothing moves it, so the decision rests on where the soldiers
        /// stand.
        /// </summary>
        public SceneObject Release()
        {
            var arrow = new SceneObject("Arrow");
            arrow.transform.position = new Vector3(0, 1.3f, 0);
            throwEvent.Raise(arrow);
            return arrow;
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>Soldiers placed along the line of flight (z), or beside it (x 3), and whether slow motion starts.</summary>
    [Theory]
    [InlineData("two in line", new[] { 8f, 11f }, 0f, true, true)]
    [InlineData("one near", new[] { 8f }, 0f, true, false)]
    [InlineData("one far", new[] { 40f }, 0f, true, true)]
    [InlineData("two beside the line", new[] { 8f, 11f }, 3f, true, false)]
    [InlineData("two in line on a bonus mission", new[] { 8f, 11f }, 0f, false, false)]
    public void A_release_starts_bullet_time_for_the_shots_worth_showing(string name, float[] zs, float x, bool enabled, bool slow)
    {
        // The name only labels the case in the test results.
        _ = name;
        using var rig = new Rig();
        foreach (var z in zs) rig.Soldier(z, x);
        rig.host.Step(3);
        rig.enable.SetValue(enabled);
        // With the limit at 30, a lone soldier at 40 is enough while one at 8 is not; at 8 and 11
        // it takes both, standing in line. The outcome is read without a step, so the effect has
        // to decide while the signal is being raised.
        rig.Release();
        Assert.Equal(slow, rig.isBulletTime.Value);
        Assert.Equal(slow ? 0.2f : 1f, rig.host.World.Clock.TimeScale, 4);
        Assert.Equal(slow, rig.camera.enabled);
    }

    [Fact]
    public void After_the_hit_time_returns_in_real_seconds_and_a_blast_keeps_its_own_moment()
    {
        using var rig = new Rig();
        rig.Soldier(8f);
        rig.Soldier(11f);
        rig.host.Step(3);
        var arrow = rig.Release();
        // The physics step is halved, although the time scale drops to a fifth.
        Assert.Equal(TimeManager.DefaultFixedDeltaTime * 0.5f, rig.host.World.Clock.FixedDeltaTime, 5);
        rig.host.StepSeconds(0.2f);
        rig.hitEvent.Raise(arrow);
        // The camera goes off at the hit itself; the slow motion runs on for effectDuration, half
        // a second.
        Assert.False(rig.camera.enabled);
        // a blast at the hit: its second outlasts the half second of the effect
        TimeManager.Slow(0.2f, realSeconds: 1f);
        // After 0.6 real seconds the effect's 0.5 are over but the blast's 1 is not. The flag and
        // the physics step are therefore back to normal while the scale stays at 0.2.
        rig.host.StepSeconds(0.6f);
        Assert.False(rig.isBulletTime.Value);
        Assert.Equal(0.2f, rig.host.World.Clock.TimeScale, 4);
        Assert.Equal(TimeManager.DefaultFixedDeltaTime, rig.host.World.Clock.FixedDeltaTime, 5);
        // Now 1.1 seconds after the blast, past its full second, so the scale returns to 1.
        rig.host.StepSeconds(0.5f);
        Assert.Equal(1f, rig.host.World.Clock.TimeScale, 4);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(1f, 1f)]
    [InlineData(0.5f, 0.525f)]
    public void The_camera_follows_a_fast_arrow_tighter(float speed, float damping)
    {
        using var rig = new Rig();
        // With limits of 0 and 1 the speed factor itself is the blend between dampings 0.05 and 1:
        // a factor of 0.5 gives 0.05 + 0.5 x 0.95 = 0.525.
        rig.effect.arrowSpeedLimitBest = new SharedFloatConstant { value = 0f };
        rig.effect.arrowSpeedLimitWorst = new SharedFloatConstant { value = 1f };
        rig.effect.arrowSpeedFactor = new SharedFloat { initialValue = speed };
        Assert.Equal(damping, rig.effect.Damping(), 4);
    }
}
