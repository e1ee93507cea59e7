using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The coins of the shipped result screen, after the first mission is won in the headless host.</summary>
public class ResultCoinsTests
{
    [Fact]
    public void CoinsFlyFromEachPaidLineAndTheMoneyDisplayCountsUpOnlyOnceTheyHaveLanded()
    {
        using var rig = new MainSceneRig();
        Assert.True(rig.StepUntil(() => rig.LevelReady));
        var money = rig.Data.money!;
        int before = money.Value;
        rig.Lobby.ButtonTapToPlay();
        rig.host.Step(2);
        var steps = rig.Chapters.CurrentLevel!.stepController!;
        while (steps.current is { } step && step.State != LevelStep.StepState.Clear)
        {
            foreach (var enemy in step.Targets.ToArray()) enemy.Death();
            rig.host.Step();
        }
        var result = rig.Find<ResultPanel>();
        var rewards = result.bonusRewardPanel!;
        var wallet = rewards.wallet!;
        var coins = rewards.coinFlow!;
        string Shown() => wallet.valueText!.text;
        string Money(int v) => UiFormat.Format(CurrencyView.MoneyFormat, v);

        Assert.True(rig.StepUntil(() => result.IsShown, 5));
        Assert.Equal(Money(before), Shown());
        // the first line is paid: the money is in the save at once, the display waits for the coins
        Assert.True(rig.StepUntil(() => money.Value > before, 10));
        int paid = money.Value;
        Assert.True(wallet.IsHeld);
        Assert.Equal(Money(before), Shown());
        Assert.True(rig.StepUntil(() => coins.IsRunning, 1));
        int copies = coins.projectiles.Count;
        Assert.Equal(coins.ProjectileAmount, copies);
        Assert.True(rig.StepUntil(() => !coins.IsRunning, 2));
        Assert.False(wallet.IsHeld);
        // counted up once they are in
        Assert.True(rig.StepUntil(() => Shown() == Money(paid), 1));

        Assert.True(rig.StepUntil(() => result.IsContinueShown && !coins.IsRunning && !wallet.IsHeld, 15));
        rig.host.StepSeconds(1f);
        Assert.Equal(Money(money.Value), Shown());
        // every burst reused the copies of the first
        Assert.Equal(coins.ProjectileAmount, coins.pool!.Created);
    }
}
