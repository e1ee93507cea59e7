/*
 * A stat bar compares a current value with the next one, and the panel computes those values from
 * upgrade levels; both are checked here. BarRig builds a bar from bare images and texts on a
 * headless host. Tests call UpdateView, let time pass by stepping, and then read fractions, texts
 * and colours. The panel test needs no bar: it feeds levels to CalculateStats and compares the
 * sums.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Player;

namespace Quiver.Game.Tests.Meta;

public class StatBarTests
{
    /// <summary>
    /// Owns the host and the one bar on it; disposing the rig ends the host.
    /// </summary>
    private sealed class BarRig : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 0.05f);
        public readonly StatBar bar;
        public readonly StatPanelConfiguration config = new() { betterColor = Color.Green, worseColor = Color.Red, fillDuration = 0.3f };

        public BarRig()
        {
            // Errors thrown inside the world's updates reach the test instead of passing
            // unnoticed.
            host.World.RethrowErrors = true;
            var o = SceneObject.CreateDetached("Bar");
            bar = o.AddComponent<StatBar>();
            bar.statPanelConfiguration = config;
            // With worst 0 and best 100 the number shown is the fraction times 100, so 33 of 200
            // reads "16.5".
            bar.worstValue = new SharedFloatConstant { value = 0f };
            bar.bestValue = new SharedFloatConstant { value = 100f };
            bar.frontBar = Child(o, "Front").AddComponent<Image>();
            bar.backBar = Child(o, "Back").AddComponent<Image>();
            bar.arrowImage = Child(o, "Arrow").AddComponent<Image>();
            bar.currentValueText = Child(o, "Value").AddComponent<Text>();
            bar.incrementValueText = Child(o, "Diff").AddComponent<Text>();
            // Both bars start empty, so a fraction read later comes from UpdateView and not from
            // an image's own default.
            foreach (var i in new[] { bar.frontBar, bar.backBar }) i.fillAmount = 0f;
            o.Attach();
            host.Step();
        }

        /// <summary>
        /// Parented while both objects are detached, so the child enters the scene together with
        /// the bar when the parent is attached.
        /// </summary>
        private static SceneObject Child(SceneObject parent, string name)
        {
            var c = SceneObject.CreateDetached(name);
            c.transform.SetParentWhileBuilding(parent.transform);
            return c;
        }

        /// <summary>
        /// Well beyond the two fills of 0.3 s that run one after the other, so both bars have come
        /// to rest.
        /// </summary>
        public void Settle() => host.StepSeconds(1.5f);
        public bool ArrowShown => bar.arrowImage!.gameObject.activeSelf;
        public bool DiffShown => bar.incrementValueText!.gameObject.activeSelf;
        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The text shows the lower of the two values, and the difference is taken after limiting to
    /// the maximum: 90 to 130 of 100 gives 100 - 90 = 10. For 150 to 130 both are limited to 100,
    /// so the difference is 0, yet the arrow still points down because the values given differ.
    /// </summary>
    [Theory]
    // current, next, max: front and back fraction, shown number, difference (null: hidden), arrow points up
    [InlineData(40, 40, 100, 0.4f, 0.4f, "40", null, null)]
    [InlineData(40, 70, 100, 0.4f, 0.7f, "40", "30", true)]
    [InlineData(70, 40, 100, 0.4f, 0.7f, "40", "-30", false)]
    [InlineData(90, 130, 100, 0.9f, 1f, "90", "10", true)]
    [InlineData(150, 130, 100, 1f, 1f, "100", "0", false)]
    [InlineData(33, 34, 200, 0.165f, 0.17f, "16.5", "0.5", true)]
    public void TheBarsShowTheLowerValueInFrontAndTheHigherBehindInItsColour(int current, int next, int max, float front, float back, string shown, string? diff, bool? up)
    {
        using var rig = new BarRig();
        rig.bar.UpdateView(current, next, max, isAnimated: true);
        rig.Settle();

        Assert.Equal(front, rig.bar.FrontSize, 3);
        Assert.Equal(back, rig.bar.BackSize, 3);
        Assert.Equal(shown, rig.bar.currentValueText!.text);
        Assert.Equal(diff is not null, rig.DiffShown);
        Assert.Equal(up is not null, rig.ArrowShown);
        if (diff is not null) Assert.Equal(diff, rig.bar.incrementValueText!.text);
        if (up is { } rises)
        {
            var colour = rises ? rig.config.betterColor : rig.config.worseColor;
            Assert.Equal(colour, rig.bar.backBar!.color);
            Assert.Equal(colour, rig.bar.arrowImage!.color);
            // A fall is drawn by turning the same arrow over with a y scale of -1; a rise must set
            // it back to one.
            Assert.Equal(rises ? Vector3.One : new Vector3(1, -1, 1), rig.bar.arrowImage.transform.localScale);
        }
    }

    /// <summary>
    /// One bar is taken through a jump, a fall and a rise that interrupts the fall, so each part
    /// starts from what the one before left.
    /// </summary>
    [Fact]
    public void TheAnimatedFormGlidesTheFrontBarFirstAndTheBackBarAfterFromWhereverTheyWere()
    {
        using var rig = new BarRig();
        // Without animation the front bar is in place as soon as the call returns; the back bar is
        // checked once time has passed.
        rig.bar.UpdateView(60, 60, 100, isAnimated: false);
        Assert.Equal(0.6f, rig.bar.FrontSize, 3);
        rig.Settle();
        Assert.Equal(0.6f, rig.bar.BackSize, 3);

        // a fall: the front bar glides down to the new value, the red bar keeps the old one
        rig.bar.UpdateView(60, 20, 100, isAnimated: true);
        // Half of the 0.3 s fill: the front bar is somewhere between 0.6 and 0.2, and the wide
        // range leaves the shape of the glide open.
        rig.host.StepSeconds(0.15f);
        Assert.InRange(rig.bar.FrontSize, 0.25f, 0.55f);
        Assert.Equal(0.6f, rig.bar.BackSize, 3);
        Assert.NotEqual("60", rig.bar.currentValueText!.text); // the number follows the bar

        // changed again half way: it goes on from where it is, not from a jump
        float from = rig.bar.FrontSize;
        // The lower value is now 60 again, so the front bar must turn round and climb from where
        // it stood; a restart from 0 or from 0.2 would fall below the range.
        rig.bar.UpdateView(60, 90, 100, isAnimated: true);
        rig.host.Step();
        Assert.InRange(rig.bar.FrontSize, from - 0.01f, 0.61f);
        rig.Settle();
        Assert.Equal(0.6f, rig.bar.FrontSize, 3);
        Assert.Equal(0.9f, rig.bar.BackSize, 3);
    }

    /// <summary>
    /// Dividing by a maximum of 0 would give NaN for 0 / 0 and infinity for 10 / 0, and NaN would
    /// spread into both fractions and texts.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void AFullValueOfZeroOrLessNeverMakesNaN(int max)
    {
        using var rig = new BarRig();
        rig.bar.UpdateView(0, 10, max, isAnimated: true);
        rig.Settle();
        Assert.False(float.IsNaN(rig.bar.FrontSize) || float.IsNaN(rig.bar.BackSize));
        Assert.DoesNotContain("NaN", rig.bar.currentValueText!.text + rig.bar.incrementValueText!.text);
    }

    [Fact]
    public void ThePanelAddsTheBonusOfEachLevelWithinTheListsAndLeavesDamageAlone()
    {
        using var host = new HeadlessHost();
        var o = SceneObject.CreateDetached("Panel");
        var panel = o.AddComponent<StatPanelController>();
        panel.upgradeIncrementList = new SharedIntList { name = "inc" };
        // The list is indexed by level, so level 0 already earns 2, level 1 earns 6 and level 2
        // earns 12.
        foreach (var v in new[] { 2, 6, 12 }) panel.upgradeIncrementList.Add(v);
        panel.maxUpgradePoint = new SharedInt { initialValue = 100 };
        o.Attach();
        var stats = new BowStats { damage = 30, stability = 10, arrowSpeed = 20, focus = 40 };

        var level0 = panel.CalculateStats(stats, new UpgradeData());
        Assert.Equal((30, 12, 22, 42), (level0.damage, level0.stability, level0.arrowSpeed, level0.focus));
        // a save edited by hand reads the last bonus there is, never past the list
        var wild = panel.CalculateStats(stats, new UpgradeData { stabilityLevel = 99, arrowSpeedLevel = -3, focusLevel = 1 });
        // Level 99 takes the last bonus, 10 + 12 = 22; level -3 takes the first, 20 + 2 = 22;
        // level 1 gives 40 + 6 = 46. Damage stays 30 in both results.
        Assert.Equal((30, 22, 22, 46), (wild.damage, wild.stability, wild.arrowSpeed, wild.focus));
    }
}
