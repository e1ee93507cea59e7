/*
 * Raises the headshot signal three times on a small detached HUD and checks that HeadShotManager
 * restarts one and the same animation each time, from full alpha and pop scale down to gone.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Aim;

public class HeadshotBannerReplayTests
{
    [Fact]
    public void Every_headshot_plays_the_banner_on_the_one_animation_from_its_pop_to_gone()
    {
        using var host = new HeadlessHost(frameTime: 0.02f);
        host.World.RethrowErrors = true;
        var o = SceneObject.CreateDetached("Hud");
        o.AddComponent<Canvas>();
        var b = SceneObject.CreateDetached("Headshot");
        b.transform.SetParentWhileBuilding(o.transform);
        var view = b.AddComponent<CanvasGroup>();
        var banner = b.AddComponent<HeadShotManager>();
        var headshot = new Signal { name = "headshotEvent" };
        banner.view = view;
        banner.headshotEvent = headshot;
        // Attached only after the view and signal are assigned, so the banner enters the world
        // with both in place.
        o.Attach();
        host.Step(2);

        TweenSequence? first = null;
        // after the banner has gone, and again while it is still fading in the middle of its hold
        foreach (float wait in new[] { 2f, 0.6f, 2f })
        {
            headshot.Raise();
            // Keeps the animation from the first raise; later rounds must return that same object.
            first ??= banner.Animation;
            Assert.NotNull(first);
            Assert.Same(first, banner.Animation);
            // Read without a step in between, so the raise itself must reset alpha and scale, even
            // halfway through a fade.
            Assert.Equal(1f, view.alpha);
            Assert.Equal(HeadShotManager.PopScale, view.transform.localScale.X, 3);
            host.StepSeconds(HeadShotManager.SettleSeconds + 0.1f);
            Assert.Equal(1f, view.transform.localScale.X, 3);
            Assert.Equal(1f, view.alpha);
            host.StepSeconds(wait);
        }
        Assert.Equal(0f, view.alpha);
        Assert.False(Tween.IsTweening(view));
    }
}
