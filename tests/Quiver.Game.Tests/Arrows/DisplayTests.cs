/*
 * Checks three small displays on a headless host: the headshot banner, the arrow panel and the
 * damage goal bar. The tests wire a component to its signal or shared number by hand, step once so
 * that it starts, then raise or change that input and read alpha, scale, text or bar size at
 * chosen moments of the stepped clock. Some effects must show in the same call and others only
 * after time has passed, so where the steps stand matters. GoalBar builds the object tree that the
 * bar tests share.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Enemies;
using Quiver.Game.Flow;
using Quiver.Game.Player;
using Quiver.Game.Sound;

namespace Quiver.Game.Tests.Arrows;

/// <summary>The small displays of shots: the headshot banner, the arrows left, the damage goal bar.</summary>
public class DisplayTests
{
    private static HeadlessHost Host()
    {
        var host = new HeadlessHost();
        // An exception inside a component should fail the test instead of being swallowed by the
        // world.
        host.World.RethrowErrors = true;
        SoundLibrary.Install(host.World, SoundJournal.Library());
        return host;
    }

    [Fact]
    public void TheHeadshotBannerPopsSettlesHoldsAndFadesAndASecondHeadshotStartsItAgain()
    {
        using var host = Host();
        var headshot = new Signal { name = "headshotEvent" };
        var ui = new SceneObject("Banner");
        var group = ui.AddComponent<CanvasGroup>();
        var banner = ui.AddComponent<HeadShotManager>();
        banner.view = group;
        banner.headshotEvent = headshot;
        // The journal sits on the banner's own object and records the sounds played, one for each
        // headshot.
        var journal = ui.AddComponent<SoundJournal>();
        host.Step();
        Assert.Equal(0f, group.alpha);

        headshot.Raise();
        // Full alpha and triple size are there as soon as the signal is raised, before any step;
        // the shrink to normal size then ends within 0.35 s.
        Assert.Equal(1f, group.alpha);
        Assert.Equal(new Vector3(3f), ui.transform.localScale);
        host.StepSeconds(0.35f);
        Assert.Equal(1f, ui.transform.localScale.X, 3);
        Assert.Equal(1f, group.alpha);
        host.StepSeconds(0.8f);
        headshot.Raise(); // before the first one has faded
        // The second headshot came 1.15 s after the first, so this is 2.35 s after the first but
        // 1.2 s after the second. The banner is still full here and gone at 1.6 s, which shows
        // that the second restarted the whole run.
        host.StepSeconds(1.2f);
        Assert.Equal(1f, group.alpha);
        host.StepSeconds(0.4f);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(["headshot", "headshot"], journal.Effects());
    }

    [Fact]
    public void TheArrowPanelShowsTheArrowsLeftAndCanBeHiddenWithoutCatchingThePointer()
    {
        using var host = Host();
        var remaining = new SharedInt { name = "remainingArrowCount", initialValue = 3 };
        var panelObj = new SceneObject("ArrowPanel");
        var group = panelObj.AddComponent<CanvasGroup>();
        // Hidden beforehand, so the alpha of 1 read after the first step must come from the panel
        // itself.
        group.alpha = 0f;
        var panel = panelObj.AddComponent<ArrowPanelController>();
        panel.arrowText = panelObj.AddComponent<Text>();
        panel.remainingArrowAmount = remaining;
        host.Step();
        Assert.Equal("x3", panel.arrowText.text);
        Assert.Equal(1f, group.alpha);
        Assert.False(group.blocksRaycasts);
        remaining.Subtract(1);
        // The text follows the number's change at once, without a step.
        Assert.Equal("x2", panel.arrowText.text);
        panel.Hide();
        Assert.Equal(0f, group.alpha);
        panel.Show();
        Assert.Equal(1f, group.alpha);
    }

    private sealed class GoalBar
    {
        public readonly SharedInt total = new() { name = "totalDamageCount" };
        public readonly DamageTargetView view;
        public readonly Scrollbar bar;
        public readonly Image handle;
        public readonly ShineEffect shine;
        public readonly SceneObject label;

        public GoalBar(int goal)
        {
            // The tree is built detached and attached at the very end, so the view has its target,
            // bar, label and shine before it enters the world.
            var root = SceneObject.CreateDetached("DamageBar");
            view = root.AddComponent<DamageTargetView>();
            view.target = new SharedIntConstant { name = "damageTarget", value = goal };
            view.totalDamageCount = total;
            bar = root.AddComponent<Scrollbar>();
            bar.size = 0f;
            handle = Child(root, "Handle").AddComponent<Image>();
            handle.color = new Color(0.2f, 0.6f, 1f, 1f);
            view.handleImage = handle;
            var shineObj = Child(root, "Shine");
            shine = shineObj.AddComponent<ShineEffect>();
            shine.loop = false;
            // Off from the start, so finding it active later proves that completion switched it
            // on.
            shineObj.SetActive(false);
            view.scrollbarShiny = shine;
            label = Child(root, "Completed");
            view.completedText = label.transform;
            view.scrollbar = bar;
            root.Attach();
        }

        private static SceneObject Child(SceneObject parent, string name)
        {
            var o = SceneObject.CreateDetached(name);
            o.transform.SetParentWhileBuilding(parent.transform);
            return o;
        }
    }

    [Fact]
    public void TheDamageBarFillsAMomentAfterEachChangeAndCompletesOnceAtTheGoal()
    {
        using var host = Host();
        var g = new GoalBar(goal: 10);
        host.Step();
        Assert.False(g.label.activeSelf);
        Assert.Equal(new Vector3(1.5f), g.label.transform.localScale);

        g.total.Value = 4;
        // Still inside the half-second delay, so the bar has not moved although the total is
        // already 4 of 10.
        host.StepSeconds(0.45f);
        Assert.Equal(0f, g.bar.size);
        host.StepSeconds(0.05f + 0.4f + 0.05f); // the half-second delay, then a tenth of a second per tenth of the bar
        Assert.Equal(0.4f, g.bar.size, 3);

        g.total.Value = 12;
        // The goal counts as met the moment the total passes it, while the label and shine wait
        // for the bar to fill.
        Assert.True(g.view.IsCompleted);
        host.StepSeconds(2.5f);
        Assert.True(g.bar.size >= 1f);
        Assert.True(g.label.activeSelf);
        Assert.Equal(1f, g.label.transform.localScale.X, 3);
        Assert.True(g.shine.gameObject.activeSelf);
        Assert.Equal(new Color(0.2f, 0.6f, 1f, 1f), g.handle.color);

        // once full the bar no longer follows the total
        float size = g.bar.size;
        g.total.Value = 3;
        host.StepSeconds(2f);
        Assert.Equal(size, g.bar.size);
        // The view has let go of the total once full, so a later drop to 3 cannot reach it.
        Assert.Equal(0, g.total.ChangeEvent.HandlerCount);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.8f)] // the first fill, longer, is still running when the second would end
    [InlineData(1.2f)]
    public void ALaterFillReplacesTheRunningOneSoTheBarEndsFullAtTheGoal(float later)
    {
        using var host = Host();
        var g = new GoalBar(goal: 20);
        host.Step();
        // 19 of 20 fills 0.95 of the bar: half a second of delay and about 0.95 s of filling, so
        // it ends near 1.45 s. The three rows put the last point into the delay, the middle and
        // the late part of that run.
        g.total.Value = 19;
        host.StepSeconds(later);
        g.total.Value = 20;
        host.StepSeconds(4f);
        Assert.Equal(1f, g.bar.size, 3);
        Assert.True(g.label.activeSelf);
    }

    [Fact]
    public void ADamageGoalOfNothingIsMetAtOnce()
    {
        using var host = Host();
        // The total starts at 0 and so meets the goal without any change. A share worked out as 0
        // / 0 would be NaN, which the finite check at the end rules out.
        var g = new GoalBar(goal: 0);
        host.Step();
        Assert.True(g.view.IsCompleted);
        host.StepSeconds(2f);
        Assert.True(g.label.activeSelf);
        Assert.True(float.IsFinite(g.bar.size));
    }
}
