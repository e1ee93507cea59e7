/*
 * Tests how CrossHairController turns the aim, focus and target flags into visible pieces, their
 * spread, their colour and the focus camera. The Rig builds a small canvas with two pieces, hands
 * them to the controller and attaches the tree once everything is wired. Tests then write the
 * shared flags, move the pointer and step frames. The measure throughout is lerpValue, where 1 is
 * fully spread and 0 fully tight; the controller also publishes it as focusPercent.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Player;

public class CrossHairTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new();
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly SharedBool aimMode;
        public readonly SharedBool isFocus;
        public readonly SharedBool isAimOnTarget;
        public readonly SharedFloat focusPercent;
        public readonly SharedFloat focusSpeed;
        public readonly SharedFloat focusLoseSpeed;
        public readonly CrossHairController crosshair;
        public readonly PositionLerp up, right;
        public readonly Image upImage, rightImage;
        public readonly SceneObject visuals;
        public readonly VirtualCamera focusCamera;

        public Rig()
        {
            aimMode = board.Bool("aimMode");
            isFocus = board.Bool("isFocus");
            isAimOnTarget = board.Bool("isAimOnTarget");
            focusPercent = board.Float("focusPercent");
            // The two speeds differ, so a test can tell contraction (2) from spreading (1).
            focusSpeed = board.Float("focusSpeed", initial: 2f);
            focusLoseSpeed = board.Float("focusLoseSpeed", initial: 1f);
            host.World.RethrowErrors = true;
            // The tree is built detached and joins the world only at Attach, when the controller
            // already has its pieces and flags.
            var canvas = SceneObject.CreateDetached("UI");
            canvas.AddComponent<Canvas>();
            var root = ArcherRig.Child(canvas, "Crosshair");
            visuals = ArcherRig.Child(root, "Visuals");
            (up, upImage) = Piece(visuals, "Up", new Vector2(0, 60), new Vector2(0, 20));
            (right, rightImage) = Piece(visuals, "Right", new Vector2(60, 0), new Vector2(20, 0));
            focusCamera = ArcherRig.Child(root, "FocusCamera").AddComponent<VirtualCamera>();
            crosshair = new CrossHairController
            {
                aimMode = aimMode, isFocus = isFocus, isAimOnTarget = isAimOnTarget, focusPercent = focusPercent,
                focusSpeed = focusSpeed, focusLoseSpeed = focusLoseSpeed, visualObjects = visuals, focusCamera = focusCamera,
                hitColor = Color.Hex("#ff0000"), missColor = Color.Hex("#ffffff"), unFocusColor = Color.Hex("#ffff00"),
            };
            crosshair.pieces.AddRange(new[] { up, right });
            crosshair.pieceImages.AddRange(new[] { upImage, rightImage });
            root.AddComponent(crosshair);
            canvas.Attach();
            // Puts the pointer at a known spot and lets a frame pass, so a test that leaves it
            // alone starts with a steady aim.
            host.Pointer(640, 360, false);
            host.Step();
        }

        /// <summary>
        /// Makes one arm of the crosshair. The spread position is the lerp's start and the tight
        /// one its end, yet lerpValue 1 means spread.
        /// </summary>
        private static (PositionLerp, Image) Piece(SceneObject parent, string name, Vector2 spread, Vector2 tight)
        {
            var o = ArcherRig.Child(parent, name);
            var image = o.AddComponent<Image>();
            var lerp = o.AddComponent<PositionLerp>();
            lerp.startPosition = spread;
            lerp.endPosition = tight;
            return (lerp, image);
        }

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void The_crosshair_shows_only_while_aiming_and_starts_spread_at_every_activation()
    {
        using var rig = new Rig();
        Assert.False(rig.visuals.activeSelf);
        Assert.False(rig.focusCamera.enabled);

        rig.isFocus.SetValue(true);
        rig.aimMode.SetValue(true);
        Assert.True(rig.visuals.activeSelf);
        rig.host.StepSeconds(0.5f);
        // Half a second at speed 2 brings the value to about 0.37, so the pieces are clearly
        // closing before the aim is dropped.
        Assert.True(rig.up.lerpValue < 0.5f);

        rig.aimMode.SetValue(false);
        Assert.False(rig.visuals.activeSelf);
        // Leaving aim mode resets the spread at once, without a step, so the next activation does
        // not begin half closed.
        Assert.Equal(1f, rig.up.lerpValue);

        // Visibility overrules the aim flag: with it off, entering aim mode leaves the visuals
        // hidden.
        rig.crosshair.Visibility = false;
        rig.aimMode.SetValue(true);
        Assert.False(rig.visuals.activeSelf);
    }

    [Fact]
    public void Pieces_contract_at_the_focus_speed_while_steady_and_spread_at_the_lose_speed_after()
    {
        using var rig = new Rig();
        rig.isFocus.SetValue(true);
        rig.aimMode.SetValue(true);
        rig.host.Step();
        // The first frame after activation leaves the pieces fully spread; contraction counts from
        // the next, hence 29 frames below and not 30.
        Assert.Equal(1f, rig.up.lerpValue);
        rig.host.Step(29);
        // a still pointer: each frame closes (dt x 2) of the gap to 0
        float expected = MathF.Pow(1f - 2f / 60f, 29);
        Assert.Equal(expected, rig.up.lerpValue, 3);
        Assert.Equal(rig.up.lerpValue, rig.focusPercent.Value, 5);
        // Up runs from Y 60 when spread to 20 when tight, so Y is 20 + 40 x lerpValue. At about
        // 0.37 that is near 35, with a tolerance of 1 either way.
        var tight = RectTransform.Of(rig.up.gameObject).anchoredPosition;
        Assert.InRange(tight.Y, 20f + 40f * rig.up.lerpValue - 1f, 20f + 40f * rig.up.lerpValue + 1f);

        rig.isFocus.SetValue(false);
        float before = rig.up.lerpValue;
        rig.host.Step(30);
        // Spreading closes 1/60 of the gap to 1 in each frame, so the gap shrinks by (59/60)^30,
        // about 0.6. From 0.37 the value climbs to about 0.62.
        float after = 1f - (1f - before) * MathF.Pow(1f - 1f / 60f, 30);
        Assert.Equal(after, rig.up.lerpValue, 3);
    }

    [Fact]
    public void A_moving_pointer_spreads_the_pieces()
    {
        using var rig = new Rig();
        rig.isFocus.SetValue(true);
        rig.aimMode.SetValue(true);
        rig.host.Step(60);
        float still = rig.up.lerpValue;
        // The pointer alternates between X 640 and 840. The first pass repeats the resting
        // position, so the jumps begin with the second.
        for (int i = 0; i < 10; i++) { rig.host.Pointer(640 + (i % 2) * 200, 360, true); rig.host.Step(); }
        Assert.True(rig.up.lerpValue > still + 0.1f);
    }

    /// <summary>Input played back from a recording: the real pointer stays where it is.</summary>
    private sealed class PlayedBackInput : Component, IInputProvider
    {
        /// <summary>
        /// A plain property that the test sets by hand, so the recorded pointer moves only when
        /// told to.
        /// </summary>
        public Vector3 MousePosition { get; set; }
        public bool IsTouch { get; set; }
    }

    [Fact]
    public void Under_played_back_input_the_pieces_spread_with_the_recorded_pointer_not_the_real_one()
    {
        using var rig = new Rig();
        var archer = SceneObject.CreateDetached("Archer", rig.host.World);
        archer.AddComponent(new Quiver.Game.Player.Player());
        var played = archer.AddComponent<PlayedBackInput>();
        // Same spot as the real pointer, so changing from one source to the other is not itself a
        // movement.
        played.MousePosition = new Vector3(640, 360, 0);
        archer.Attach();
        rig.isFocus.SetValue(true);
        rig.aimMode.SetValue(true);
        rig.host.Step(60);
        float still = rig.up.lerpValue;

        // the real pointer jumps about, the recorded one holds still: the aim is steady
        for (int i = 0; i < 10; i++) { rig.host.Pointer(640 + (i % 2) * 200, 360, true); rig.host.Step(); }
        // The value may go on falling while the aim is steady; the small margin only absorbs
        // rounding.
        Assert.True(rig.up.lerpValue <= still + 1e-4f);

        // and the other way round
        for (int i = 0; i < 10; i++) { played.MousePosition = new Vector3(640 + (i % 2) * 200, 360, 0); rig.host.Step(); }
        // Only the recorded pointer moves in this loop, so the spread must come from it.
        Assert.True(rig.up.lerpValue > still + 0.1f);
    }

    [Theory]
    [InlineData(true, true, "#ff0000", true)]
    [InlineData(false, true, "#ffffff", false)]
    [InlineData(false, false, "#ffff00", false)]
    [InlineData(true, false, "#ff0000", true)]
    public void Colour_and_focus_camera_follow_the_target_and_the_focus(bool onTarget, bool focused, string colour, bool zoomed)
    {
        using var rig = new Rig();
        rig.aimMode.SetValue(true);
        rig.isFocus.SetValue(focused);
        rig.isAimOnTarget.SetValue(onTarget);
        // Flipping the focus and back makes the last change event arrive when both flags hold
        // their final values, whatever the flags were before.
        rig.isFocus.SetValue(!focused);
        rig.isFocus.SetValue(focused);
        Assert.Equal(Color.Hex(colour), rig.upImage.color);
        Assert.Equal(Color.Hex(colour), rig.rightImage.color);
        // In all four rows the camera matches onTarget, even without focus. Colour also puts the
        // target first: red on target, otherwise white when focused and yellow when not.
        Assert.Equal(zoomed, rig.focusCamera.enabled);
    }
}
