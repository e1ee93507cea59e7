/*
 * Exercises three overlays outside the full main scene: the death panel, the first mission's
 * tutorial and the pointing finger. Each is built detached, given its shared values and events,
 * and attached last. The tests then raise events, set shared values or call methods, and check
 * which objects are active, how often an event fired and how many handlers remain. The tutorial
 * runs on two rigs: a small one whose values are set by hand, and the archer's, where presses and
 * lifts change them.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

public class PanelTests
{
    /// <summary>
    /// Gives the panel its own canvas group and text, plus the rig's HUD and level end event. The
    /// fields are set before Attach, so the panel is fully wired when it enters the world.
    /// </summary>
    private static DeadPanel AddDeadPanel(FlowRig rig)
    {
        var o = new SceneObject("Dead");
        o.AddComponent<Canvas>();
        var group = o.AddComponent<CanvasGroup>();
        var text = new SceneObject("Info").AddComponent<Text>();
        var panel = SceneObject.CreateDetached("DeadPanel").AddComponent<DeadPanel>();
        panel.canvasGroup = group;
        panel.infoText = text;
        panel.gameHUDManager = rig.hud;
        panel.levelEndEvent = rig.levelEndEvent;
        panel.gameObject.Attach();
        return panel;
    }

    [Fact]
    public void TheDeathPanelEndsTheMissionOnceFreezesTimeAndItsRestartReloads()
    {
        using var rig = new FlowRig(2);
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        rig.TapToPlay();
        var panel = AddDeadPanel(rig);
        Assert.Same(panel, DeadPanel.Instance);
        Assert.Equal(0f, panel.canvasGroup!.alpha);
        int ends = 0;
        rig.levelEndEvent.Register(() => ends++);

        panel.Show("NO ARROWS LEFT!");
        panel.Show("YOU ARE DEAD!"); // the same attempt, another cause: one failure, told by the first
        Assert.Equal("NO ARROWS LEFT!", panel.infoText!.text);
        Assert.Equal(1, ends);
        Assert.Single(rig.services.Analytics.Events, e => e.Kind == AnalyticsKind.LevelFailed);
        Assert.False(rig.isPlaying.Value);
        Assert.False(rig.hud.IsShown);
        Assert.Equal(1f, panel.canvasGroup.alpha);
        Assert.True(panel.canvasGroup.blocksRaycasts);
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);
        TimeManager.SetTimeScale(0.2f); // a slow-motion request behind the panel changes nothing
        Assert.Equal(0f, rig.host.World.Clock.TimeScale);

        panel.ButtonRestart();
        // Time returns to 1, not to the 0.2 that was asked for while the panel was up.
        Assert.Equal(1f, rig.host.World.Clock.TimeScale);
        Assert.Equal(0f, panel.canvasGroup.alpha);
        Assert.False(panel.IsShown);
        rig.StepUntilLobby();
        // One load came from the start and one from the restart.
        Assert.Equal(2, rig.loader.loads);
    }

    /// <summary>
    /// Wires a TutorialPanel to board values that the tests set by hand. Its throwEvent is left
    /// unset, and in that setup aim falling back to false is enough to end the tutorial. The archer
    /// test at the end does set it, and there a cancelled aim does not end anything.
    /// </summary>
    private sealed class TutorialRig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly IntSignal levelCreateEvent;
        public readonly SharedBool aim;
        public readonly SharedBool canAim;
        public readonly TutorialPanel panel;
        public readonly SceneObject aimInfo, releaseInfo;

        public TutorialRig()
        {
            levelCreateEvent = board.Asset<IntSignal>("levelCreateEvent");
            aim = board.Bool("aimMode");
            canAim = board.Bool("canAim");
            host.World.RethrowErrors = true;
            var o = SceneObject.CreateDetached("Tutorial");
            panel = o.AddComponent<TutorialPanel>();
            panel.aim = aim;
            panel.canAim = canAim;
            panel.levelCreateEvent = levelCreateEvent;
            aimInfo = SceneObject.CreateDetached("Aim");
            aimInfo.transform.SetParentWhileBuilding(o.transform);
            releaseInfo = SceneObject.CreateDetached("Release");
            releaseInfo.transform.SetParentWhileBuilding(o.transform);
            panel.aimInfo = aimInfo;
            panel.releaseInfo = releaseInfo;
            o.Attach();
        }

        /// <summary>
        /// Reads each object's own flag, so a hint can count as shown although its parent panel is
        /// hidden. That is why the checks after the tutorial's end look at the panel flag alone.
        /// </summary>
        public (bool panel, bool aim, bool release) Shown => (panel.gameObject.activeSelf, aimInfo.activeSelf, releaseInfo.activeSelf);
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// Walks through the states of Shown, in the order panel, aim hint, release hint. Level 0 shows
    /// the panel without a hint, canAim going from true to false brings the aim hint, aim going
    /// true swaps it for the release hint, and aim going false hides the panel.
    /// </summary>
    [Fact]
    public void TheTutorialLeadsThroughTheFirstDrawAndEndsForGoodAtTheRelease()
    {
        using var rig = new TutorialRig();
        rig.levelCreateEvent.Raise(0);
        Assert.Equal((true, false, false), rig.Shown);
        rig.canAim.Value = true;
        Assert.Equal((true, false, false), rig.Shown);
        rig.canAim.Value = false; // waiting for a touch
        Assert.Equal((true, true, false), rig.Shown);

        // the mission restarted before the first draw: still one set of observers
        rig.levelCreateEvent.Raise(0);
        Assert.Equal((true, false, false), rig.Shown);
        // canAim is already false at this point, so it has to go true first to give a new fall to
        // false.
        rig.canAim.Value = true;
        rig.canAim.Value = false;
        Assert.Equal((true, true, false), rig.Shown);

        rig.aim.Value = true;
        Assert.Equal((true, false, true), rig.Shown);
        rig.canAim.Value = true;
        rig.canAim.Value = false; // no longer watched
        Assert.Equal((true, false, true), rig.Shown);
        rig.aim.Value = false;
        Assert.False(rig.Shown.panel);

        rig.levelCreateEvent.Raise(0);
        Assert.False(rig.Shown.panel);
        // The finished tutorial has let go of all three sources, so nothing raised on them later
        // can bring it back.
        Assert.Equal(0, rig.levelCreateEvent.HandlerCount);
        Assert.Equal(0, rig.aim.ChangeEvent.HandlerCount);
        Assert.Equal(0, rig.canAim.ChangeEvent.HandlerCount);
    }

    [Fact]
    public void TheTutorialNeverShowsBeyondTheFirstMission()
    {
        using var rig = new TutorialRig();
        rig.levelCreateEvent.Raise(3);
        Assert.False(rig.Shown.panel);
        // Level 3 has already finished the tutorial, so even level 0 coming afterwards does not
        // show it.
        rig.levelCreateEvent.Raise(0);
        Assert.False(rig.Shown.panel);
    }

    [Fact]
    public void ThereIsOneFingerItHidesWhenALevelIsCreatedAndPointsWhereItIsTold()
    {
        using var host = new HeadlessHost(frameTime: 0.05f);
        host.World.RethrowErrors = true;
        var created = new IntSignal { name = "levelCreateEvent" };
        // Both fingers listen to the same created event. It is set before Attach, as with the
        // panels.
        FingerAnimation Make()
        {
            var o = SceneObject.CreateDetached("Finger");
            var f = o.AddComponent<FingerAnimation>();
            f.levelCreatedEvent = created;
            o.Attach();
            return f;
        }
        var first = Make();
        var second = Make();
        // After one step the second finger is gone, while the first lives on but is hidden until
        // Show is called.
        host.Step();
        Assert.False(second.gameObject.Alive());
        Assert.False(first.gameObject.activeSelf);

        var point = new SceneObject("Point").transform;
        point.position = new System.Numerics.Vector3(300f, 200f, 0f);
        FingerAnimation.Show(point);
        Assert.True(first.gameObject.activeSelf);
        // Twelve frames of 0.05 s, after which the finger must stand exactly on the point.
        host.StepSeconds(0.6f);
        Assert.Equal(point.position, first.transform.position);
        created.Raise(1);
        Assert.False(first.gameObject.activeSelf);
    }
    /// <summary>
    /// Uses a real archer, so that aimMode, canAim and throwEvent change as they do in play. Aiming
    /// stops on a cancel as well as on a release, and the tutorial has to treat the two
    /// differently: back to the aim hint after the first, hidden after the second.
    /// </summary>
    [Fact]
    public void TheFirstMissionsHintsGoBackToDrawingOnACancelAndEndForGoodOnlyOnARelease()
    {
        using var rig = new Quiver.Game.Tests.Player.ArcherRig(arrows: 3);
        var centre = Quiver.Game.Tests.Player.ArcherRig.Centre;
        var tutorialObj = SceneObject.CreateDetached("Tutorial", rig.host.World);
        var aimInfo = SceneObject.CreateDetached("AimInfo", rig.host.World);
        var releaseInfo = SceneObject.CreateDetached("ReleaseInfo", rig.host.World);
        aimInfo.transform.SetParentWhileBuilding(tutorialObj.transform);
        releaseInfo.transform.SetParentWhileBuilding(tutorialObj.transform);
        var tutorial = tutorialObj.AddComponent<TutorialPanel>();
        tutorial.aim = rig.aimMode;
        tutorial.canAim = rig.canAim;
        tutorial.levelCreateEvent = rig.levelCreateEvent;
        tutorial.throwEvent = rig.throwEvent;
        tutorial.aimInfo = aimInfo;
        tutorial.releaseInfo = releaseInfo;
        tutorialObj.Attach();
        rig.levelCreateEvent.Raise(0);
        rig.BeginStep();
        rig.host.Step();
        Assert.True(aimInfo.activeSelf);

        rig.Press(centre);
        rig.Hold(centre, 1.1f);
        Assert.True(releaseInfo.activeSelf);
        // The pointer is still down here: the aim ends by the call, without a lift.
        rig.player.CancelAimState();
        rig.host.Step();
        Assert.True(tutorialObj.activeSelf);
        Assert.False(releaseInfo.activeSelf);
        Assert.True(aimInfo.activeSelf);

        // This lift belongs to the cancelled draw and must not end the tutorial, which the release
        // hint of the next draw confirms.
        rig.Lift(centre);
        rig.Press(centre);
        rig.Hold(centre, 1.1f);
        Assert.True(releaseInfo.activeSelf);
        rig.Lift(centre);
        rig.host.Step();
        Assert.False(tutorialObj.activeSelf);
    }
}
