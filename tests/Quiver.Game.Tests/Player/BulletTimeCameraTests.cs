using Quiver.Engine;
using Quiver.Game.Player;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Player;

/// <summary>The shipped game's slow shot, as the bot plays the first mission: the view is the arrow's.</summary>
public class BulletTimeCameraTests
{
    [Fact]
    public void In_bullet_time_the_view_cuts_to_the_arrow_and_stays_on_it_until_the_hit()
    {
        using var rig = new MainSceneRig();
        rig.host.World.Random.Reseed(1);
        var bot = TestRunStarter.StartBot(rig.host.World, 1, _ => { });
        var isBulletTime = rig.content.GetAsset<Quiver.Game.Flow.SharedBool>("isBulletTime")!;
        Assert.True(rig.host.StepUntil(() => isBulletTime.Value || bot.Finished, 60 * 120), "the first mission has a slow shot");
        Assert.True(isBulletTime.Value);

        var effect = rig.host.World.Scenes.FindObjectOfType<BulletTimeEffect>()!;
        var brain = CameraBrain.Of(rig.host.World);
        // the archer's own cameras are switched on around the release: they must not win over the arrow's
        rig.host.Step(2);
        Assert.Same(effect.bulletTimeCamera, brain.ActiveCamera);
        Assert.False(brain.IsBlending);
        Assert.True(rig.host.StepUntil(() => !isBulletTime.Value, 60 * 10));
        Assert.NotSame(effect.bulletTimeCamera, brain.ActiveCamera);
    }
}
