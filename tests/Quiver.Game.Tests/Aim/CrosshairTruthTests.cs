/*
 * Plays the first mission through PointerAim to check that the crosshair's colour and the arrow's
 * result agree, and that the view holds steady under a long drag. The crosshair tests share one
 * path: play up to the soldier's step, draw, steer a point under the centre, read isAimOnTarget,
 * then release and see whether the soldier died. The colour has to be read before the release,
 * which ends the aim. The hold test shoots nothing and checks the camera and archer after each
 * frame.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Enemies;

namespace Quiver.Game.Tests.Aim;

/// <summary>The crosshair tells the truth: red where the arrow would meet a target, and an arrow let go on red hits it.</summary>
public class CrosshairTruthTests
{
    [Theory]
    [InlineData("Sentry", "head")]
    [InlineData("Sentry", "chest")]
    [InlineData("Lookout", "head")]   // the far one, up on the tower
    [InlineData("Lookout", "chest")]
    [InlineData("Guard", "head")]
    public void A_red_crosshair_on_a_target_is_a_hit(string soldier, string part)
    {
        using var play = new PointerAim();
        var target = play.Soldier(soldier);
        // Clears the earlier steps by killing their targets, so the named soldier's step is being
        // played and the archer is ready to draw.
        play.PlayUpTo(target);
        play.aim.focusFactor!.SetValue(100f);
        play.Draw();
        // A function rather than a fixed point, because Steer asks again on each frame and so
        // follows a soldier that moves.
        Func<Vector3> at = part == "head" ? () => PointerAim.HeadOf(target) : () => PointerAim.ChestOf(target);
        float off = play.Steer(at, 2.5f);
        Assert.True(off < 2f, $"the point is under the crosshair ({off:0.0} px off)");
        Assert.True(play.isAimOnTarget.Value, "the crosshair is red");
        // Returns once no arrow is flying and 30 more frames have passed, so IsDead is read after
        // the shot has ended.
        play.Release();
        Assert.True(target.IsDead, $"{soldier} was hit");
    }

    // beside the target, where the crosshair shows the hills behind: no red, and the arrow goes by
    [Theory]
    [InlineData("Lookout", 0.6f)]
    [InlineData("Lookout", -0.6f)]
    [InlineData("Lookout", 0.35f)]
    [InlineData("Sentry", 0.5f)]
    [InlineData("Sentry", -0.5f)]
    public void A_crosshair_beside_a_target_is_not_red_and_the_arrow_misses(string soldier, float metresRight)
    {
        using var play = new PointerAim();
        var target = play.Soldier(soldier);
        play.PlayUpTo(target);
        play.aim.focusFactor!.SetValue(100f);
        play.Draw();
        // The offset runs along the camera's own right, read anew each frame, so it stays sideways
        // on screen while the view turns. A negative value aims to the left of the chest.
        float off = play.Steer(() => PointerAim.ChestOf(target) + MainCamera.pose.right * metresRight, 2.5f);
        Assert.True(off < 2f, $"the point is under the crosshair ({off:0.0} px off)");
        Assert.False(play.isAimOnTarget.Value, "the crosshair is not red");
        play.Release();
        Assert.False(target.IsDead, $"{soldier} was missed");
    }

    // something between the crosshair and the soldier: red only if the arrow would fly on through it
    [Theory]
    [InlineData("Sentry", "wall")]
    [InlineData("Lookout", "wall")]
    [InlineData("Sentry", "glass")]
    public void What_stands_in_front_of_a_soldier_decides_the_red_and_the_arrow_agrees(string soldier, string screen)
    {
        using var play = new PointerAim();
        var target = play.Soldier(soldier);
        play.PlayUpTo(target);
        play.aim.focusFactor!.SetValue(100f);
        play.Draw();
        float off = play.Steer(() => PointerAim.ChestOf(target), 2.5f);
        Assert.True(off < 2f, $"the chest is under the crosshair ({off:0.0} px off)");
        // Red is confirmed with nothing in the way first, so a change after the cover appears can
        // only be put down to the cover.
        Assert.True(play.isAimOnTarget.Value, "red on the open soldier");

        // halfway along the line, square to it
        var eye = MainCamera.pose.position;
        // Left unnormalised, so half of it is half the distance from the eye to the chest.
        var line = PointerAim.ChestOf(target) - eye;
        var at = eye + line * 0.5f;
        SceneObject cover;
        if (screen == "glass")
        {
            cover = play.rig.content.GetPrefab("glass_pane")!.Instantiate(at, Quaternion.Identity);
        }
        else
        {
            cover = new SceneObject("Wall");
            cover.transform.position = at;
            cover.AddComponent<BoxCollider>().size = new Vector3(3f, 3f, 0.3f);
        }
        // Turns the cover's local Z along the line of sight, so the wall shows its 3 m by 3 m face
        // and its 0.3 m side is its depth.
        cover.transform.forward = Vector3.Normalize(line);
        // Another 30 frames with the finger still down let the aim take in the new cover while the
        // chest is kept under the crosshair.
        play.Steer(() => PointerAim.ChestOf(target), 0.5f);

        if (screen == "glass")
        {
            Assert.True(play.isAimOnTarget.Value, "glass the arrow breaks through leaves the soldier red");
            play.Release();
            Assert.True(target.IsDead, $"{soldier} was hit through the glass");
            return;
        }
        Assert.False(play.isAimOnTarget.Value, "a wall in front is not red");
        play.Release();
        Assert.False(target.IsDead, $"{soldier} was behind the wall");
        var arrows = play.host.World.Scenes.FindObjectsOfType<Quiver.Game.Player.Arrow>().Where(a => a.IsFinished).ToList();
        // An arrow stopped by the wall ends near it. A corner of the 3 m square is about 2.1 m
        // from its middle, so 2.2 m takes in a strike anywhere on the face.
        Assert.Contains(arrows, a => Vector3.Distance(a.transform.position, at) < 2.2f);
    }
}

/// <summary>The shipped archer on the first mission, the finger held at an edge for a minute.</summary>
public class ShippedAimHoldTests
{
    [Theory]
    [InlineData(0.5f, 0.01f)]   // bottom edge
    [InlineData(0.5f, 0.99f)]   // top edge
    [InlineData(0.01f, 0.5f)]   // left edge
    [InlineData(0.99f, 0.01f)]  // bottom right corner
    [InlineData(0.5f, 0.5f)]    // mid-screen: the sway alone
    public void A_minute_held_at_an_edge_keeps_the_view_upright_and_level(float x, float y)
    {
        using var play = new PointerAim();
        play.PlayUpTo(play.Soldier("Sentry"));
        play.Draw();
        float w = play.host.World.Screen.Width, h = play.host.World.Screen.Height;
        // The pointer is set once and stays down for the whole loop. At 1280 wide, x = 0.01 is
        // 12.8 pixels from the left edge.
        play.host.Pointer(new Vector2(w * x, h * y), true);
        float limit = play.aim.pitchLimit;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            play.host.Step();
            var cam = MainCamera.pose;
            // With no roll, up.Y is the cosine of the pitch, so 0.3 allows a tilt of about 72
            // degrees and fails well before the view turns over.
            Assert.True(cam.up.Y > 0.3f, $"frame {frame}: the view is upright (up {cam.up})");
            Assert.True(MathF.Abs(cam.right.Y) < 1e-2f, $"frame {frame}: the view does not roll (right {cam.right})");
            // The forward vector has length one, so the arcsine of its Y is the pitch; the
            // absolute value tests up and down against the same limit.
            Assert.True(MathF.Asin(MathF.Abs(play.archer.transform.forward.Y)) * MathQ.Rad2Deg <= limit + 0.01f, $"frame {frame}: within the pitch limit");
        }
        Assert.True(play.archer.aimMode!.Value, "still aiming");
    }
}
