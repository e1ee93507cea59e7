using System.Numerics;

namespace Quiver.Game.Tests.Arrows;

/// <summary>
/// A fast arrow on a slow frame covers more than a metre a frame: what it passes through (a pierced
/// man, a broken pane) must not hide what stands just behind within that frame's flight.
/// </summary>
public class FastArrowTests
{
    [Theory]
    [InlineData(40f)]
    [InlineData(150f)]
    [InlineData(300f)]
    public void A_pierced_man_does_not_hide_the_one_a_step_behind_him(float speed)
    {
        using var rig = new ShotRig();
        rig.arrowSpeed.SetValue(speed);
        var first = rig.Soldier("First", new Vector3(0, 0, 10));
        var second = rig.Soldier("Second", new Vector3(0, 0, 11.2f));
        rig.Shoot(new Vector3(0, 1.65f, 0), first.HeadPoint);
        rig.host.StepSeconds(1f);
        Assert.Contains("piercing", rig.log.entries);
        Assert.Equal(0, first.Health);
        Assert.Equal(0, second.Health);
    }
}
