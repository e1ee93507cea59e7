/*
 * Fires arrows from a ShotRig without ground and checks their direction, lifetime, sounds, log
 * order and shared flags while the rig's host is stepped by hand. A test builds its own rig,
 * shoots from the same bow point, then steps frames itself or lets the rig fly the arrow to its
 * end. Nothing moves between steps, so state can be read exactly one frame apart. The comparer at
 * the end gives vector asserts a tolerance and also serves the other test classes in this
 * namespace.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Arrows;

/// <summary>How an arrow leaves the bow, flies, and ends when it meets nothing.</summary>
public class ArrowFlightTests
{
    private static readonly Vector3 Bow = new(0, 1.5f, 0);

    [Fact]
    public void AnArrowIntoEmptySkyFliesAtHalfTheRangeAheadAndExpiresPastAThirdOfIt()
    {
        using var rig = new ShotRig(ground: false);
        // the bow sits a little right of the camera: the arrow converges on the camera's aim point
        var arrow = rig.Shoot(Bow, Bow + new Vector3(0, 0, 10), bowOffset: new Vector3(0.5f, 0, 0));
        // The test name calls 45 half the range and the 30 used below a third of it, so both
        // numbers fit a range of 90. Changing the rig's default range moves both.
        var aimPoint = Bow + new Vector3(0, 0, 45);
        Assert.Equal(Vector3.Normalize(aimPoint - (Bow + new Vector3(0.5f, 0, 0))), arrow.Direction, new Vec3Comparer(1e-4f));
        Assert.True(rig.isArrowOnAir.Value);
        Assert.Equal(1, rig.arrowUseCount.Value);

        float lastDistance = 0;
        while (arrow.IsFlying)
        {
            // Read before the step, so after the loop it holds the last distance at which the
            // arrow still flew. That must be within 30, while the end may overshoot by one frame:
            // 40 / 60, about 0.67.
            lastDistance = Vector3.Distance(arrow.transform.position, Bow + new Vector3(0.5f, 0, 0));
            rig.host.Step();
        }
        float expiredAt = Vector3.Distance(arrow.transform.position, Bow + new Vector3(0.5f, 0, 0));
        Assert.InRange(lastDistance, 0, 30);
        Assert.InRange(expiredAt, 30, 30 + 40f / 60f + 1e-3f);
        Assert.Equal(["onAir True", "hitEvent none", "finish", "onAir False"], rig.log.entries);
        Assert.Equal(["release_explosive"], rig.sounds.Effects());

        // The spent arrow stays for about half a second: still there after 0.45 s, gone by 0.55 s.
        rig.host.StepSeconds(0.45f);
        Assert.True(arrow.gameObject.Alive());
        rig.host.StepSeconds(0.1f);
        Assert.False(arrow.gameObject.Alive());
    }

    [Fact]
    public void AnArrowDestroyedInFlightIsNoLongerOnAirAndALandedOneLeavesTheNextArrowsFlagAlone()
    {
        using var rig = new ShotRig(ground: false);
        // the level reloads behind the death panel with the arrow still flying
        var arrow = rig.Shoot(Bow, Bow + new Vector3(0, 0, 10));
        rig.host.Step();
        SceneObject.Destroy(arrow.gameObject);
        rig.host.Step();
        Assert.False(rig.isArrowOnAir.Value);

        // an arrow that has expired and is cleared away later does not touch the next one's flag
        var first = rig.Shoot(Bow, Bow + new Vector3(0, 0, 10));
        while (first.IsFlying) rig.host.Step();
        // The first arrow has expired but its object has not been cleared away yet, so destroying
        // it now happens with the next one in the air.
        var next = rig.Shoot(Bow, Bow + new Vector3(0, 0, 10));
        SceneObject.Destroy(first.gameObject);
        rig.host.Step();
        Assert.True(next.IsFlying);
        Assert.True(rig.isArrowOnAir.Value);
    }

    [Fact]
    public void AnArrowWhoseAimPointIsWhereItStandsFliesAlongItsOwnForward()
    {
        using var rig = new ShotRig(ground: false);
        // no range: the aim point is the camera itself, where the arrow also starts
        rig.arrowRange.Value = 0f;
        var arrow = rig.Shoot(Bow, Bow + new Vector3(1, 0, 1));
        var forward = Vector3.Normalize(new Vector3(1, 0, 1));
        Assert.Equal(forward, arrow.Direction, new Vec3Comparer(1e-4f));
        rig.host.Step();
        var moved = arrow.transform.position - Bow;
        Assert.Equal(40f / 60f, moved.Length(), 3);
        Assert.Equal(forward, Vector3.Normalize(moved), new Vec3Comparer(1e-4f));
    }

    [Fact]
    public void TheArrowSpinsAroundItsLongAxisWithoutLeavingItsLine()
    {
        using var rig = new ShotRig(ground: false);
        // Slow enough that 60 steps cover about 10 units, so the arrow is still in flight when its
        // spin is measured.
        rig.arrowSpeed.Value = 10f;
        var arrow = rig.Shoot(Bow, Bow + new Vector3(0, 0, 10));
        arrow.rotateSpeed = 90f;
        var up = arrow.transform.up;
        rig.host.Step(60);
        Assert.Equal(Vector3.UnitZ, arrow.transform.forward, new Vec3Comparer(1e-3f));
        // A quarter turn leaves the new up at right angles to the old one, so the dot product
        // falls from 1 to about 0.
        Assert.True(Vector3.Dot(up, arrow.transform.up) < 0.1f, "a quarter turn a second for a second");
        Assert.Equal(0f, arrow.transform.position.X, 3);
    }

    [Fact]
    public void TheSpeedLineShowsOnlyWhileBulletTimeRunsDuringTheFlight()
    {
        using var rig = new ShotRig(ground: false);
        var arrow = rig.Shoot(Bow, Bow + new Vector3(0, 0, 10));
        var lines = arrow.speedLine!;
        var trail = arrow.trail!;
        Assert.True(trail.activeSelf);
        Assert.False(lines.activeSelf);
        // No step lies between setting the flag and reading the lines, so they must react to the
        // change itself and not wait for a frame.
        rig.isBulletTime.Value = true;
        Assert.True(lines.activeSelf);
        rig.isBulletTime.Value = false;
        Assert.False(lines.activeSelf);
        rig.Fly(arrow);
        rig.isBulletTime.Value = true;
        Assert.False(lines.activeSelf);
    }

    [Fact]
    public void ReleasedDuringBulletTimeTheArrowPlaysTheSlowMotionRelease()
    {
        using var rig = new ShotRig(ground: false);
        // Set before the shot because the sound is picked at release; the slow-motion one replaces
        // the usual one instead of joining it.
        rig.isBulletTime.Value = true;
        rig.Shoot(Bow, Bow + new Vector3(0, 0, 10));
        Assert.Equal(["release_bullettime"], rig.sounds.Effects());
    }
}

internal sealed class Vec3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal and so must share a hash code; one constant is
    /// the simple way to keep that rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
