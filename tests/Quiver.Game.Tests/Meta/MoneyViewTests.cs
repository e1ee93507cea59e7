/*
 * Checks how money is shown: a currency view that counts up to amounts earned while it was hidden,
 * a price tag that changes colour with the wallet, and the text helper behind the amounts. Rig
 * wires a view to a shared amount of 100 on a headless host with 0.05 s frames. Timings add up
 * over successive steps, so each wait in a test builds on the ones before it.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;

namespace Quiver.Game.Tests.Meta;

public class MoneyViewTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost host = new(frameTime: 0.05f);
        public readonly ShippedBoard board = new(withBinder: false);
        public readonly SharedInt money;
        public readonly CurrencyView view;

        public Rig()
        {
            money = board.Int("money", initial: 100);
            host.World.RethrowErrors = true;
            var o = SceneObject.CreateDetached("Money");
            var canvas = o.AddComponent<Canvas>();
            view = o.AddComponent<CurrencyView>();
            view.canvas = canvas;
            view.money = money;
            var t = SceneObject.CreateDetached("Value");
            t.transform.SetParentWhileBuilding(o.transform);
            view.valueText = t.AddComponent<Text>();
            o.Attach();
            host.Step();
        }

        public string Shown => view.valueText!.text;
        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void MoneyEarnedWhileHiddenCountsUpWhenShown()
    {
        using var rig = new Rig();
        Assert.Equal("$100", rig.Shown);
        rig.view.Hide();
        rig.money.Value = 400;
        Assert.Equal("$100", rig.Shown);

        rig.view.Show();
        rig.host.StepSeconds(0.45f);
        Assert.Equal("$100", rig.Shown); // waits half a second
        // One second after Show, half a second into the count, the amount should be near 250,
        // midway from 100 to 400. The range allows for frame rounding.
        rig.host.StepSeconds(0.55f);
        int halfway = int.Parse(rig.Shown[1..]);
        Assert.InRange(halfway, 200, 300);
        rig.host.StepSeconds(0.6f);
        Assert.Equal("$400", rig.Shown);

        // shown again without a change: nothing to count
        rig.view.Show();
        rig.host.StepSeconds(0.6f);
        Assert.Equal("$400", rig.Shown);
    }

    [Fact]
    public void AChangeDuringTheCountShowsTheNewAmountAtOnce()
    {
        using var rig = new Rig();
        rig.view.Hide();
        rig.money.Value = 500;
        rig.view.Show();
        rig.host.StepSeconds(0.8f);
        // Arrives 0.3 s into the count from 100 to 500. The new amount replaces it at once, and
        // the later wait shows that the dropped count does not write over it.
        rig.money.Value = 50;
        Assert.Equal("$50", rig.Shown);
        rig.host.StepSeconds(1.5f);
        Assert.Equal("$50", rig.Shown);
    }

    [Theory]
    [InlineData(100, 99, false)]
    [InlineData(100, 100, true)]
    [InlineData(100, 150, true)]
    [InlineData(0, 0, true)]
    public void APriceTagReadsAffordableFromTheMomentMoneyReachesIt(int price, int money, bool affordable)
    {
        using var host = new HeadlessHost();
        host.World.RethrowErrors = true;
        // Starts at 120, which none of the rows use, so each write below is a real change that
        // must reach the tag after Init.
        var wallet = new SharedInt { name = "money", initialValue = 120 };
        var o = SceneObject.CreateDetached("Tag");
        var tag = o.AddComponent<PriceTagView>();
        tag.money = wallet;
        tag.valueText = o.AddComponent<Text>();
        o.Attach();
        tag.Init(price);
        Assert.Equal($"${price}", tag.valueText.text);
        wallet.Value = money;
        Assert.Equal(affordable ? tag.activeColor : tag.passiveColor, tag.valueText.color);
    }

    /// <summary>A count-up writes an amount every frame it changes: one string each, reading as the money format says.</summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1250)]
    [InlineData(-40)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void An_amount_reads_as_the_money_format_and_costs_one_string(int value)
    {
        Assert.Equal(Quiver.Engine.UI.UiFormat.Format(CurrencyView.MoneyFormat, value), CurrencyView.MoneyText(value));
        // An unmeasured call first, so that one-time allocations do not count towards the measured
        // one.
        CurrencyView.MoneyText(value);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var text = CurrencyView.MoneyText(value);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // the string's header, its characters and the terminator, rounded up to 8 bytes
        Assert.Equal((22 + 2 * text.Length + 7) / 8 * 8, bytes);
    }
}
