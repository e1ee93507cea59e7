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
        play.PlayUpTo(target);
        play.aim.focusFactor!.SetValue(100f);
        play.Draw();
        Func<Vector3> at = part == "head" ? () => PointerAim.HeadOf(target) : () => PointerAim.ChestOf(target);
        float off = play.Steer(at, 2.5f);
        Assert.True(off < 2f, $"the point is under the crosshair ({off:0.0} px off)");
        Assert.True(play.isAimOnTarget.Value, "the crosshair is red");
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
        float off = play.Steer(() => PointerAim.ChestOf(target) + MainCamera.pose.right * metresRight, 2.5f);
        Assert.True(off < 2f, $"the point is under the crosshair ({off:0.0} px off)");
        Assert.False(play.isAimOnTarget.Value, "the crosshair is not red");
        play.Release();
        Assert.False(target.IsDead, $"{soldier} was missed");
    }
}
