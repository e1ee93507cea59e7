using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Aim;

/// <summary>
/// How far the finger turns the aim, in the first mission, through the pointer: a drag turns it by
/// its length whatever the window's size and however slowly the frames come (a big window on the
/// software renderer draws at a fraction of sixty a second), and a finger held in the edge margin
/// turns it at the same speed a second.
/// </summary>
public class DragTurnTests
{
    [Theory]
    [InlineData(1280, 720, 60)]
    [InlineData(800, 600, 60)]
    [InlineData(1280, 720, 24)]   // a slow frame made each pixel of drag two and a half times the angle
    [InlineData(800, 600, 30)]
    [InlineData(1920, 1080, 20)]
    [InlineData(1280, 720, 144)]
    public void A_drag_turns_the_aim_by_its_length_and_the_edge_by_the_second(int width, int height, int fps)
    {
        using var play = new PointerAim(width: width, height: height, frameTime: 1f / fps);
        play.WaitReady();
        play.aim.focusFactor!.SetValue(100f);
        play.Draw();
        float perPixel = play.aim.aimSpeed / 60f;
        var startAngles = play.archer.transform.localEulerAngles;
        var start = play.aim.AimOffset;

        // 120 pixels right and 40 up, dragged over a third of a second
        var from = play.Centre;
        int frames = Math.Max(1, fps / 3);
        for (int i = 1; i <= frames; i++)
        {
            play.host.Pointer(from + new Vector2(120f, 40f) * (i / (float)frames), true);
            play.host.Step();
        }
        var turned = play.aim.AimOffset - start;
        Assert.Equal(120f * perPixel, turned.Y, 3);
        Assert.Equal(-40f * perPixel, turned.X, 3);
        // and the archer turns all the way there
        play.host.StepSeconds(1f);
        var angles = play.archer.transform.localEulerAngles;
        Assert.Equal(turned.Y, MathQ.Wrap180(angles.Y - startAngles.Y), 1);
        Assert.Equal(turned.X, MathQ.Wrap180(angles.X - startAngles.X), 1);

        // held a little way into the right-hand margin: the edge step's angle a frame at sixty a second
        float m = height * PlayerAimController.EdgeMarginPerHeight;
        var edge = new Vector2(width - m + 20f, from.Y + 40f);
        play.host.Pointer(edge, true);
        play.host.Step();
        var held = play.aim.AimOffset;
        play.host.StepSeconds(0.5f);
        float rate = (play.aim.AimOffset.Y - held.Y) / (MathF.Round(0.5f * fps) / fps);
        Assert.Equal(PlayerAimController.EdgeStep * play.aim.aimSpeed, rate, 1);
    }
}
