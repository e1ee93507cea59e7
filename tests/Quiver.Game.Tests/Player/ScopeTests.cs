/*
 * Checks the electronic scope of the shipped bow against a small fixture scene run without a
 * window. The tests never call the scope: they set the shared flags holding, aimMode and
 * isAimOnTarget, let the host step time forward, and read back the scope camera, the lens
 * material, the dot's colour and the crosshair. Some reactions are asserted right after a flag is
 * set, with no step between, while the lens changes are timed and need stepping. Each test builds
 * its own Rig and disposes it, so no scene carries over from one test to the next.
 */
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

/// <summary>The shipped scoped bow in a fixture scene: its camera, lens, dot and the crosshair it hides.</summary>
public class ScopeTests
{
    /// <summary>
    /// Holds a world with the shipped board, the fixture scene and the parts under test. The
    /// constructor's order matters: the board supplies the content library, which must know the
    /// fixture folder before the scene can be loaded from it, and the components can only be looked
    /// up once that scene is in.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board;
        public readonly SharedBool holding, aimMode, isAimOnTarget, isBulletTime;
        public readonly ElectronicScopeController scope;
        public readonly CrossHairController crosshair;
        public readonly Camera main;

        public Rig()
        {
            // Set before the board and the scene are made, so it already applies while they load.
            host.World.RethrowErrors = true;
            board = new ShippedBoard(host.World, withBinder: false);
            holding = board.Bool("holding");
            aimMode = board.Bool("aimMode");
            isAimOnTarget = board.Bool("isAimOnTarget");
            isBulletTime = board.Bool("isBulletTime");
            // Registers the folder under the prefix that the scene path on the next line starts
            // with; loading first would leave that prefix unknown.
            board.content.AddSceneRoot("scopefixtures", ShotRigFixtures);
            Assert.NotNull(host.World.Scenes.LoadSceneNow("scopefixtures:scope_fixture.json"));
            host.Step();
            // The null-forgiving marks check nothing at run time. Were the fixture to lose its
            // scope or crosshair, the constructor would still pass and the test would fail at its
            // first use of the missing part.
            scope = host.World.Scenes.FindObjectOfType<ElectronicScopeController>()!;
            crosshair = host.World.Scenes.FindObjectOfType<CrossHairController>()!;
            main = host.World.Scenes.FindWithTag(Camera.MainCameraTag)!.GetComponent<Camera>()!;
        }

        private static string ShotRigFixtures => Quiver.Game.Tests.Arrows.ShotRig.FixturesFolder(ContentLibrary.FindContentRoot()!);

        /// <summary>
        /// The lens is judged by which of the scope's two materials its renderer refers to, so a
        /// lens wearing some third material is neither active nor passive.
        /// </summary>
        public bool LensActive => scope.lens!.sharedMaterial == scope.activeMaterial;
        public bool LensPassive => scope.lens!.sharedMaterial == scope.passiveMaterial;
        public bool CrosshairShown => crosshair.visualObjects!.activeSelf;

        /// <summary>A draw as the archer makes it: holding at once, aiming a second later.</summary>
        public void Draw()
        {
            holding.SetValue(true);
            host.StepSeconds(Quiver.Game.Player.Player.DrawSeconds);
            aimMode.SetValue(true);
        }

        public void Release()
        {
            // Aim goes off before holding, the same order in which the archer reports a release.
            aimMode.SetValue(false);
            holding.SetValue(false);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// No flag is touched here, so this is the state the scene comes up in. The active material
    /// must already show the scope camera's own texture, or the lit lens would have no picture of
    /// the view.
    /// </summary>
    [Fact]
    public void The_shipped_scope_is_dark_and_its_camera_off_until_the_draw()
    {
        using var rig = new Rig();
        Assert.NotNull(rig.scope.CrossHair);
        Assert.False(rig.scope.scopeCamera!.enabled);
        Assert.True(rig.LensPassive);
        Assert.NotNull(rig.scope.activeMaterial!.mainTexture);
        Assert.Same(rig.scope.scopeCamera.Texture, rig.scope.activeMaterial.mainTexture);
        Assert.True(rig.crosshair.Visibility);
    }

    /// <summary>
    /// Each delay is bracketed by two readings: still dark at 0.35 s and lit at 0.45 s for the 0.4
    /// s delay, still lit at 0.65 s and dark at 0.75 s for the 0.7 s one. The camera, unlike the
    /// lens, switches at once with holding.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_lens_lights_0_4_s_into_the_draw_and_goes_dark_0_7_s_after_it_in_real_time(bool slowMotion)
    {
        using var rig = new Rig();
        // slow motion stretches game time fivefold; the lens keeps real seconds
        if (slowMotion) TimeManager.Slow(0.2f, realSeconds: 30f);
        // The slowdown is asked to last 30 real seconds, far beyond the 1.2 s stepped below, so it
        // covers the whole test.
        Assert.Equal(slowMotion ? 0.2f : 1f, Time.timeScale, 3);
        rig.holding.SetValue(true);
        Assert.True(rig.scope.scopeCamera!.enabled);
        rig.host.StepSeconds(0.35f);
        Assert.True(rig.LensPassive);
        rig.host.StepSeconds(0.1f);
        Assert.True(rig.LensActive);

        rig.holding.SetValue(false);
        Assert.False(rig.scope.scopeCamera.enabled);
        rig.host.StepSeconds(0.65f);
        Assert.True(rig.LensActive);
        rig.host.StepSeconds(0.1f);
        Assert.True(rig.LensPassive);
    }

    [Fact]
    public void A_new_draw_cancels_the_last_shots_pending_dark_lens()
    {
        using var rig = new Rig();
        rig.Draw();
        Assert.True(rig.LensActive);
        rig.Release();
        // drawn again before the lens went dark: it must stay lit through the new draw
        rig.host.StepSeconds(0.3f);
        rig.holding.SetValue(true);
        // The first shot's dark change was due 0.7 s after its release, which is 0.4 s into this
        // draw; 1.5 s runs well past that moment.
        rig.host.StepSeconds(1.5f);
        Assert.True(rig.LensActive);
        Assert.True(rig.scope.scopeCamera!.enabled);

        // and a draw given up at once leaves the lens dark, not lit by the draw's late change
        rig.Release();
        // One second outlasts the 0.7 s delay, so the next short draw starts from a dark lens.
        rig.host.StepSeconds(1f);
        rig.holding.SetValue(true);
        rig.host.StepSeconds(0.1f);
        rig.holding.SetValue(false);
        rig.host.StepSeconds(1f);
        Assert.True(rig.LensPassive);
    }

    [Fact]
    public void The_crosshair_is_hidden_while_the_scope_shows_and_comes_back_when_the_scope_is_disabled()
    {
        using var rig = new Rig();
        rig.Draw();
        // The crosshair is active because the archer aims, yet its visuals are off: being active
        // and being visible are separate states, and the scope only takes away the second.
        Assert.True(rig.crosshair.IsActive);
        Assert.False(rig.CrosshairShown);
        Assert.False(rig.crosshair.Visibility);

        // put away mid-aim (the bow swapped): the crosshair shows again at once
        rig.scope.enabled = false;
        Assert.True(rig.crosshair.Visibility);
        Assert.True(rig.CrosshairShown);
        Assert.False(rig.scope.scopeCamera!.enabled);
        Assert.True(rig.LensPassive);
        // and no lens change left behind lands later
        rig.host.StepSeconds(1f);
        Assert.True(rig.LensPassive);

        rig.Release();
        // Holding was switched off just before, so this is a real change from off to on, and a
        // disabled scope must not answer it.
        rig.holding.SetValue(true);
        Assert.False(rig.scope.scopeCamera.enabled);
        Assert.True(rig.crosshair.Visibility);
    }

    [Fact]
    public void The_dot_turns_green_over_a_target_and_the_camera_follows_the_view_while_holding()
    {
        using var rig = new Rig();
        var dot = rig.scope.dot!;
        rig.Draw();
        rig.isAimOnTarget.SetValue(true);
        // The colour follows the flag at once, with no frame stepped in between; off target the
        // dot is opaque black.
        Assert.Equal(new Color(0, 1, 0, 1), dot.material.color);
        rig.isAimOnTarget.SetValue(false);
        Assert.Equal(new Color(0, 0, 0, 1), dot.material.color);

        rig.main.transform.position = new System.Numerics.Vector3(3, 2, -5);
        rig.main.transform.LookAt(new System.Numerics.Vector3(0, 1, 20));
        rig.host.Step(2);
        var cam = rig.scope.scopeCamera!.transform;
        Assert.True(System.Numerics.Vector3.Distance(MainCamera.position, cam.position) < 1e-3f);
        // A quaternion and its negative are the same turn, so the absolute value of the dot
        // product is compared; near 1 means the same rotation.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(MainCamera.rotation, cam.rotation)) > 0.9999f);
    }
}
