/*
 * Drives CameraBrain through a headless host and checks the pose it gives the main camera: which
 * virtual camera wins, how blends run, and what follow, noise and shake add. A test places virtual
 * cameras, steps the host and reads the result from the static MainCamera or from a tagged Camera
 * object. Nothing reaches that result until a step has run, so changes to priority, enabled state
 * or targets are followed by Step before the asserts. The frame is fixed at 0.02 s, which turns
 * step counts into times: 25 steps are 0.5 s.
 */
using System.Numerics;
using Quiver.Engine;

namespace Quiver.Engine.Tests.Cameras;

/// <summary>Moves a target during the per-frame calls, before the brain runs.</summary>
public sealed class Mover : Component
{
    /// <summary>
    /// Units per second, scaled by the frame's delta: a speed of 5 moves the object 0.1 in a 0.02 s
    /// frame.
    /// </summary>
    public Vector3 velocity;
    protected internal override void OnFrame() => transform.position += velocity * World.Clock.FrameDeltaTime;
}

public class CameraBrainTests
{
    private static HeadlessHost NewHost()
    {
        var h = new HeadlessHost(frameTime: 0.02f);
        h.World.RethrowErrors = true;
        return h;
    }

    private static VirtualCamera Cam(string name, Vector3 at, int priority = 10, bool enabled = true)
    {
        var o = new SceneObject(name);
        o.transform.position = at;
        // The camera is added first and set up after, but no step runs in between, so the brain's
        // next frame already works with the given priority and enabled state.
        var c = o.AddComponent<VirtualCamera>();
        c.priority = priority;
        c.enabled = enabled;
        return c;
    }

    private static Camera MainCam()
    {
        var o = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        return o.AddComponent<Camera>();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void Highest_priority_wins_and_ties_go_to_the_most_recently_enabled()
    {
        using var h = NewHost();
        var brain = CameraBrain.Of(h.World);
        brain.defaultBlend = CameraBlend.Cut;
        var low = Cam("low", new Vector3(0, 0, 0), priority: 5);
        var a = Cam("a", new Vector3(1, 0, 0), priority: 100, enabled: false);
        var b = Cam("b", new Vector3(2, 0, 0), priority: 100, enabled: false);
        h.Step();
        Assert.Same(low, brain.ActiveCamera);

        // The order matters: b goes on first and a second, so a wins the tie at 100 although b was
        // created later.
        b.enabled = true;
        a.enabled = true;
        h.Step();
        Assert.Same(a, brain.ActiveCamera);

        // enabling one that is already on changes nothing, nor does reactivating its object
        b.enabled = true;
        b.gameObject.SetActive(true);
        h.Step();
        Assert.Same(a, brain.ActiveCamera);

        // off and on again makes it the most recent
        b.enabled = false;
        // No step runs between off and on, so the order of recency has to change when the property
        // is set, not when a frame notices it.
        b.enabled = true;
        h.Step();
        Assert.Same(b, brain.ActiveCamera);
        AssertNear(new Vector3(2, 0, 0), MainCamera.position);

        // the winner going away hands over to the next by the same rules
        b.gameObject.SetActive(false);
        h.Step();
        Assert.Same(a, brain.ActiveCamera);
        // Lowering the priority is enough to lose: a drops to 1, below the 5 of low, without being
        // switched off.
        a.priority = 1;
        h.Step();
        Assert.Same(low, brain.ActiveCamera);
    }

    [Fact]
    public void Blend_eases_over_half_a_second_and_ends_exactly_on_the_new_camera()
    {
        using var h = NewHost();
        var main = MainCam();
        var brain = CameraBrain.Of(h.World);
        var first = Cam("first", new Vector3(0, 0, 0));
        h.Step();
        AssertNear(Vector3.Zero, main.transform.position);

        var second = Cam("second", new Vector3(10, 0, 0), priority: 20);
        second.transform.rotation = MathQ.Euler(0, 90, 0);
        second.fieldOfView = 40;
        // This step starts the blend and already advances it by 0.02 s. With the next 11 that
        // makes 12 frames, or 0.24 s, and 13 more make 25 frames, or 0.5 s.
        h.Step(); // the switch frame counts its own delta
        Assert.True(brain.IsBlending);
        h.Step(11); // 0.24 s in: ease in-out is still below half way
        float x = main.transform.position.X;
        // An ease in-out passes the middle, x = 5, at 0.25 s, so at 0.24 s it must still be below
        // 5. The lower bound shows that the camera has clearly left the first one.
        Assert.InRange(x, 0.5f, 5f);

        h.Step(13); // 0.5 s
        Assert.False(brain.IsBlending);
        AssertNear(new Vector3(10, 0, 0), main.transform.position);
        Assert.True(MathQ.Angle(second.transform.rotation, main.transform.rotation) < 0.01f);
        Assert.Equal(40f, main.fieldOfView, 3);
        Assert.Equal(main.transform.position, MainCamera.position);
    }

    [Theory]
    [InlineData("first", "second", 0f)]
    [InlineData("*", "second", 0f)]
    [InlineData("first", "*", 0f)]
    [InlineData("other", "second", 0.5f)]
    public void Pair_overrides_pick_the_blend(string from, string to, float expectedDuration)
    {
        using var h = NewHost();
        var brain = CameraBrain.Of(h.World);
        // The single override is a cut, and "*" stands for any camera name. The pair "other" to
        // "second" does not match a switch from first, so that case falls back to the default
        // blend of 0.5 s.
        brain.customBlends.Add(new CameraBlendOverride(from, to, CameraBlend.Cut));
        var first = Cam("first", Vector3.Zero);
        var second = Cam("second", Vector3.UnitX, priority: 20, enabled: false);
        h.Step();
        // A cut is counted as 0 here, so the check does not depend on what duration a cut carries.
        // BlendFor is asked while second is still disabled, so it needs only the two cameras and
        // not a running switch.
        Assert.Equal(expectedDuration, brain.BlendFor(first, second).IsCut ? 0f : brain.BlendFor(first, second).duration);

        second.enabled = true;
        h.Step();
        // One frame after the switch a 0.5 s blend must still be running, while a cut must already
        // have put the camera in place.
        Assert.Equal(expectedDuration > 0, brain.IsBlending);
        if (expectedDuration == 0) AssertNear(Vector3.UnitX, MainCamera.position);
    }

    [Fact]
    public void Switching_mid_blend_carries_on_from_where_the_camera_is()
    {
        using var h = NewHost();
        var brain = CameraBrain.Of(h.World);
        Cam("a", Vector3.Zero);
        h.Step();
        var b = Cam("b", new Vector3(10, 0, 0), priority: 20);
        // Ten frames are 0.2 s, so the blend from a to b is still under way when c takes over with
        // a higher priority.
        h.Step(10);
        var mid = MainCamera.position;
        var c = Cam("c", new Vector3(0, 10, 0), priority: 30);
        h.Step();
        // no jump back to a's or b's pose at the switch
        Assert.True(Vector3.Distance(mid, MainCamera.position) < 1.5f);
        // With the switch frame this makes 31 frames, or 0.62 s, which is past the 0.5 s blend and
        // leaves the camera on c.
        h.Step(30);
        AssertNear(new Vector3(0, 10, 0), MainCamera.position);
        Assert.Same(c, brain.ActiveCamera);
        Assert.NotNull(b);
    }

    [Fact]
    public void Main_camera_pose_read_in_a_frame_is_that_frames_result_after_late_updates()
    {
        using var h = NewHost();
        var main = MainCam();
        CameraBrain.Of(h.World).defaultBlend = CameraBlend.Cut;
        var target = new SceneObject("target");
        var mover = target.AddComponent<Mover>();
        mover.velocity = new Vector3(0, 0, 5);
        var cam = Cam("follow", Vector3.Zero);
        cam.follow = target.transform;
        cam.followSpace = FollowSpace.World;
        cam.followOffset = new Vector3(0, 2, -4);
        cam.lookAt = target.transform;

        h.Step(10);
        // Worked out from where the target stands after the last step. A camera that read the
        // target before Mover ran would trail by one frame, 0.1 units, which is far outside the
        // 0.001 tolerance.
        var expected = target.transform.position + new Vector3(0, 2, -4);
        AssertNear(expected, MainCamera.position);
        AssertNear(expected, main.transform.position);
        AssertNear(Vector3.Normalize(target.transform.position - expected), MainCamera.forward);
        // the virtual camera's own transform sits where it looks from
        AssertNear(expected, cam.transform.position);
    }

    [Fact]
    public void Follow_offset_turns_with_the_target_and_damping_closes_the_gap_in_its_time()
    {
        using var h = NewHost();
        var target = new SceneObject("target");
        target.transform.rotation = MathQ.Euler(0, 90, 0); // facing +X
        var cam = Cam("follow", Vector3.Zero);
        cam.follow = target.transform;
        // No follow space is set, and the default turns the offset with the target: 5 behind a
        // target facing +X is x = -5, so the camera belongs at (-5, 1, 0).
        cam.followOffset = new Vector3(0, 1, -5);
        h.Step();
        AssertNear(new Vector3(-5, 1, 0), MainCamera.position);

        cam.positionDamping = new Vector3(1, 1, 1);
        // The turned offset has no Z part, so the camera's goal moves from z = 0 to z = 10 and
        // MainCamera.position.Z shows directly how much of the gap is closed.
        target.transform.position = new Vector3(0, 0, 10);
        h.Step(25); // half the damping time: well short of the target
        float half = MainCamera.position.Z;
        Assert.InRange(half, 3f, 9.5f);
        h.Step(25); // the full second: 99% of the way
        // Closing 99% of a gap of 10 leaves 0.1, so about 9.9 is expected. The upper bound forbids
        // overshoot beyond rounding.
        Assert.InRange(MainCamera.position.Z, 9.85f, 10.0001f);
    }

    [Fact]
    public void Noise_stages_wobble_the_pose_while_added_and_stop_when_removed()
    {
        using var h = NewHost();
        var cam = Cam("shaky", new Vector3(0, 1, 0));
        var profile = new NoiseProfile { positionAmplitude = new Vector3(0.5f, 0.5f, 0), rotationAmplitude = new Vector3(3, 3, 0), frequency = 5 };
        h.Step();
        AssertNear(new Vector3(0, 1, 0), MainCamera.position, 1e-5f);

        // The returned stage is the handle that RemoveNoise needs later to take off this noise.
        var stage = cam.AddNoise(profile, amplitudeGain: 2f, frequencyGain: 1f);
        float maxOff = 0;
        for (int i = 0; i < 30; i++)
        {
            h.Step();
            maxOff = MathF.Max(maxOff, Vector3.Distance(MainCamera.position, new Vector3(0, 1, 0)));
            // Amplitude 0.5 times gain 2 allows 1 unit on X and on Y. Both at full swing give a
            // distance of about 1.41, which the factor 1.5 covers.
            Assert.True(Vector3.Distance(MainCamera.position, new Vector3(0, 1, 0)) <= 0.5f * 2f * 1.5f);
        }
        Assert.True(maxOff > 0.05f, $"noise moved the camera only {maxOff}");
        // the camera object itself does not wander
        AssertNear(new Vector3(0, 1, 0), cam.transform.position, 1e-5f);

        Assert.True(cam.RemoveNoise(stage));
        h.Step();
        AssertNear(new Vector3(0, 1, 0), MainCamera.position, 1e-5f);
    }

    [Fact]
    public void Shake_on_the_camera_rig_offsets_the_pose_and_settles_after_its_duration()
    {
        using var h = NewHost();
        var main = MainCam();
        var shake = main.gameObject.AddComponent<CameraShake>();
        Cam("still", new Vector3(0, 0, 0));
        h.Step();
        shake.ShakePosition(0.4f, strength: 0.5f, vibrato: 20);
        shake.ShakeRotation(0.4f, strength: 4f);
        float maxOff = 0;
        // Ten frames are 0.2 s, half of the 0.4 s shake. The camera rests at the origin, so the
        // length of its position is the offset itself, which the strength of 0.5 must bound.
        for (int i = 0; i < 10; i++) { h.Step(); maxOff = MathF.Max(maxOff, main.transform.position.Length()); }
        Assert.True(maxOff > 0.05f);
        Assert.True(maxOff <= 0.5f + 1e-3f);
        // Now 25 frames, or 0.5 s, have passed since the shake began, so both shakes are over and
        // the pose must be back at rest.
        h.Step(15);
        Assert.False(shake.IsShaking);
        AssertNear(Vector3.Zero, main.transform.position, 1e-5f);
        Assert.True(MathQ.Angle(Quaternion.Identity, main.transform.rotation) < 1e-3f);
    }

    [Fact]
    public void A_disabled_brain_leaves_the_main_camera_to_the_game()
    {
        using var h = NewHost();
        var main = MainCam();
        var brain = CameraBrain.Of(h.World);
        Cam("cam", new Vector3(5, 5, 5));
        h.Step();
        AssertNear(new Vector3(5, 5, 5), main.transform.position);
        brain.enabled = false;
        main.transform.position = new Vector3(1, 2, 3);
        h.Step(3);
        // MainCamera must report the pose the game wrote by hand, not the last one the brain
        // worked out. Three steps show that a disabled brain does not write over it.
        AssertNear(new Vector3(1, 2, 3), MainCamera.position);
        brain.enabled = true;
        h.Step();
        AssertNear(new Vector3(5, 5, 5), MainCamera.position);
    }

    [Fact]
    public void A_destroyed_follow_target_leaves_the_camera_where_it_was()
    {
        using var h = NewHost();
        var target = new SceneObject("target");
        target.transform.position = new Vector3(3, 0, 0);
        var cam = Cam("follow", Vector3.Zero);
        cam.follow = target.transform;
        cam.lookAt = target.transform;
        cam.followSpace = FollowSpace.World;
        cam.followOffset = new Vector3(0, 0, -2);
        h.Step();
        // The camera had settled at (3, 0, 0) + (0, 0, -2). With follow and lookAt both pointing
        // at the destroyed object, it must hold that place and not fall back to its starting point
        // at the origin.
        Component.Destroy(target);
        h.Step(3);
        AssertNear(new Vector3(3, 0, -2), MainCamera.position);
    }
}
