/*
 * Checks a security camera's watch: it sees the archer, waits out a detection time and raises the
 * shared alarm, unless it is destroyed first. CameraRig adds the camera to a SoldierRig step and
 * begins the step at the end of its constructor, so time runs from there. The tests move a wall in
 * or out of the line of sight, hit the receiver or raise the alarm, and step to chosen moments
 * with Until. Results are read from the camera's state, the mesh colours and the recorded times.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Enemies;

/// <summary>
/// A camera on a post 10 m in front of the archer, in a step of the soldiers' rig: its head
/// looks at the archer unless look points turn it away, and a wall can stand between them.
/// </summary>
public class SecurityCameraTests
{
    private sealed class CameraRig : IDisposable
    {
        public readonly SoldierRig rig = new();
        public readonly SecurityCameraController camera;
        public readonly DamageReceiver receiver;
        public readonly Transform head;
        public readonly MeshRenderer lens, body;
        public readonly SharedInt destroyed = new() { name = "destroyedSecurityCameraCount" };
        public readonly RecordingServices services;
        public readonly List<string> log = new();
        public readonly List<double> alarms = new();
        public SceneObject? wall;

        /// <summary>
        /// The wall has to be chosen here, because the camera looks as soon as the step begins; a
        /// wall placed afterwards would come too late to hide the archer.
        /// </summary>
        public CameraRig(bool wallFirst = false, params Vector3[] lookPoints)
        {
            services = RecordingServices.Install(rig.host.World);
            // The rig is created by a field initializer and so exists before this line, which
            // needs its GlobalBinder instance. The fresh counter starts the test's count at zero.
            GlobalBinder.Instance!.destroyedSecurityCameraCount = destroyed;
            if (wallFirst) wall = rig.Wall(new Vector3(0, 2, 5), new Vector3(6, 4, 0.3f));
            var health = new SharedInt { name = "cameraHealth", initialValue = 1 };
            var o = SceneObject.CreateDetached("Camera");
            o.transform.localPosition = new Vector3(0, 3, 10);
            // Half a turn about the vertical points the camera back along z from 10 towards the
            // archer.
            o.transform.localRotation = MathQ.Euler(new Vector3(0, 180, 0));
            receiver = o.AddComponent<DamageReceiver>();
            receiver.health = SharedIntRef.Of(health);
            var h = Child(o, "Head", Vector3.Zero);
            head = h.transform;
            var outline = h.AddComponent<Outline>();
            body = Child(h, "Body", Vector3.Zero).AddComponent<MeshRenderer>();
            lens = Child(h, "Lens", new Vector3(0, 0, 0.3f)).AddComponent<MeshRenderer>();
            // The eye sits in front of the lens, at 0.4 against 0.3 along the head's forward axis,
            // and as a child of the head it turns with it.
            var eye = Child(h, "Eye", new Vector3(0, 0, 0.4f));
            eye.tag = ViewController.ViewObjectTag;
            eye.layer = SoldierRig.EyeLayer;
            var eyeCollider = eye.AddComponent<SphereCollider>();
            eyeCollider.radius = 0.07f;
            var view = o.AddComponent<ViewController>();
            view.viewPoint = eyeCollider;
            view.raycastMask = SoldierRig.Mask;
            view.viewAngle = 30f;
            view.viewDistance = 40f;
            // With no hearing range, sight is what is left to set off the camera.
            view.hearDistance = 0f;
            view.mountOnHead = false;
            camera = o.AddComponent<SecurityCameraController>();
            // This is the same SharedInt that the receiver lowers, so a hit of 1 takes the camera
            // from 1 to 0 and destroys it.
            camera.healthReference = SharedIntRef.Of(health);
            camera.viewController = view;
            camera.head = head;
            camera.eyeMesh = lens;
            camera.outline = outline;
            // The short times keep the tests' sums simple: 1.5 s from sighting to alarm, 2 s for a
            // turn to a look point and 1 s of rest between turns.
            camera.detectionDuration = 1.5f;
            camera.patrolDuration = 2f;
            camera.patrolInterval = 1f;
            foreach (var p in lookPoints)
            {
                var point = new SceneObject("Look");
                point.transform.position = p;
                camera.lookPatrolPoints.Add(point.transform);
            }
            camera.onCameraDestroy.AddListener(() => log.Add($"destroyed@{Now:0.00}"));
            o.Attach(null, rig.stepObject.transform);
            // Only the change to true is recorded, so lowering the alarm adds no entry and
            // Assert.Single can count the raises.
            rig.alarm.ChangeEvent.Register((bool on) => { if (on) alarms.Add(Now); });
            rig.Begin();
        }

        /// <summary>
        /// Seconds since the step began, not since the world started, so the tests' times do not
        /// depend on how long the rig took to set up.
        /// </summary>
        public double Now => rig.host.World.Clock.Time - rig.beganAt;

        /// <summary>Steps the manual clock until <paramref name="seconds"/> after the step began.</summary>
        public void Until(double seconds)
        {
            while (Now < seconds - 1e-6) rig.host.Step();
        }

        private static SceneObject Child(SceneObject parent, string name, Vector3 local)
        {
            var c = SceneObject.CreateDetached(name, parent.World);
            c.transform.localPosition = local;
            c.transform.SetParentWhileBuilding(parent.transform);
            return c;
        }

        public void Dispose() => rig.Dispose();
    }

    // when the wall goes, when it comes back (or never), and when the alarm must sound
    [Theory]
    [InlineData(0.0, -1.0, 1.5)]      // in view from the start: seen at once
    [InlineData(0.5, -1.0, 2.1)]      // the next look after the wall goes, a fifth of a second apart
    [InlineData(0.5, 0.7, 2.1)]       // hidden again at once: the alarm still comes
    public void OnceSeenTheAlarmFollowsAfterTheDetectionTimeWhateverTheArcherDoes(double open, double closeAgain, double alarmAt)
    {
        // Looks fall at 0, 0.2, 0.4, 0.6 s and so on. A wall that goes at 0.5 is missed until the
        // look at 0.6, and 0.6 + 1.5 gives the alarm at 2.1. In the third case the wall is back at
        // 0.7, after that look, so the sighting already stands.
        using var c = new CameraRig(wallFirst: open > 0);
        c.Until(open);
        if (c.wall is not null) c.wall.SetActive(false);
        if (closeAgain >= 0)
        {
            c.Until(closeAgain);
            c.wall!.SetActive(true);
        }
        c.Until(alarmAt - 0.05);
        Assert.False(c.rig.alarm.Value);
        // Just before the alarm is due the camera must already have seen the archer, which
        // separates a running detection time from a late sighting.
        Assert.True(c.camera.HasSeen);
        Assert.Equal(SecurityCameraController.Seen, c.lens.DrawColor);
        c.Until(alarmAt + 0.05);
        var at = Assert.Single(c.alarms);
        // The margin of 0.02 s is slightly more than one frame of 1/60 s.
        Assert.InRange(at, alarmAt - 0.02, alarmAt + 0.02);
    }

    [Fact]
    public void ShotBeforeItsMarkFillsItRaisesNoAlarmAndGoesDarkCountedAndReportedOnce()
    {
        using var c = new CameraRig();
        // The archer is in view from the start, so the alarm would be due at 1.5 s; the hit at 0.8
        // falls inside the detection time, and waiting until 4 shows that it was cancelled.
        c.Until(0.8);
        c.receiver.Hit(1);
        c.receiver.Hit(1); // a second arrow into the wreck
        c.Until(4);
        Assert.False(c.rig.alarm.Value);
        Assert.Equal(1, c.destroyed.Value);
        Assert.Single(c.services.Analytics.Design("Camera_Destroyed:0"));
        Assert.Single(c.log, l => l.StartsWith("destroyed@"));
        Assert.Equal(SecurityCameraController.Dark, c.body.DrawColor);
        Assert.Equal(SecurityCameraController.Dark, c.lens.DrawColor);
        Assert.False(c.camera.outline!.enabled);
        Assert.False(c.camera.IsWatching);
    }

    [Fact]
    public void ItSweepsItsLookPointsAndAnyAlarmFreezesItMidTurn()
    {
        // the archer stays behind the wall, unseen
        using var c = new CameraRig(true, new Vector3(-10, 3, 20), new Vector3(10, 3, 20));
        c.Until(2.0);
        var atFirst = c.head.forward;
        // The expected direction is the first look point minus the camera's place, (-10, 3, 20) -
        // (0, 3, 10). A dot product above 0.99 allows an error of about 8 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(new Vector3(-10, 0, 10)), atFirst) > 0.99f, $"looking {atFirst}");
        c.Until(3.5); // halfway through the turn to the second point
        // No frame passes between this sample and the alarm, so the head must stay exactly here,
        // not finish its turn first.
        var mid = c.head.rotation;
        Assert.True(c.camera.IsSweeping);
        c.rig.alarm.Value = true; // a soldier raised it
        c.Until(6);
        Assert.Equal(mid, c.head.rotation);
        Assert.False(c.camera.IsSweeping);
        Assert.False(c.camera.IsWatching);
        // The alarm came from elsewhere, and ending the watch must not count as having seen the
        // archer.
        Assert.False(c.camera.HasSeen);
    }

    [Fact]
    public void WithNoLookPointsItStaysWhereItWasPutAndStillWatches()
    {
        using var c = new CameraRig(wallFirst: true);
        var start = c.head.rotation;
        c.Until(3);
        Assert.Equal(start, c.head.rotation);
        Assert.False(c.camera.IsSweeping);
        Assert.True(c.camera.IsWatching);
        c.wall!.SetActive(false);
        // The next look comes at most 0.2 s after the wall goes at 3 s, and 1.5 s of detection
        // then end by 4.7.
        c.Until(4.7);
        Assert.True(c.rig.alarm.Value);
    }
}
