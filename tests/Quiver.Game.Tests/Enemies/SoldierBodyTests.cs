using Quiver.Engine;
using Quiver.Game.Enemies;
using Quiver.Game.Tests.Arrows;

namespace Quiver.Game.Tests.Enemies;

/// <summary>The shipped soldier's body as a level brings it alive: its moves come from content.</summary>
public class SoldierBodyTests
{
    [Fact]
    public void TheSoldiersAnimatorPlaysTheControllerContentShipsAndItsLegsWalkWhenToldTo()
    {
        using var rig = ShotRig.OnTestLevel();
        var library = ContentLibrary.Of(rig.host.World)!;
        var shipped = library.GetAsset<AnimatorController>("soldierAnimator");
        Assert.NotNull(shipped);

        var standing = rig.Find("Steps/Step1/Lone").GetComponentInChildren<Animator>()!;
        Assert.Same(shipped, standing.controller);
        Assert.Equal("Movement", standing.GetCurrentStateName());
        Assert.Equal(2, standing.layerCount);

        // told to walk, its thighs swing as the walk clip says
        var thigh = rig.Find("Steps/Step1/Lone").GetComponentInChildren<HumanoidRig>()!.GetBone(HumanBone.LeftUpperLeg)!;
        standing.SetFloat("move_blend", 1.5f);
        var seen = new HashSet<float>();
        for (int i = 0; i < 40; i++)
        {
            rig.host.Step();
            seen.Add(MathF.Round(thigh.localRotation.X, 3));
        }
        Assert.True(seen.Count > 5, $"the thigh took {seen.Count} poses in 40 frames");
    }
}
