/*
 * Feats raised as signals in play are turned into money on the result screen, and these tests
 * follow the whole way. A BonusRewardSystem hears the signals and adds to shared reward amounts
 * and counts; after WinLevel the rig's rewards read the same amounts, show a line for the mission
 * and for the kinds earned, and pay them into the board's money. Each test builds its own FlowRig,
 * saves, starts, and wires the counter before raising feats. The rig's player begins with 10
 * money, so expected sums are written as 10 plus the pay.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Meta;

/// <summary>The feats of a mission, what the result screen pays for them, and the doubled reward.</summary>
public class RewardTests
{
    /// <summary>A fresh save's first mission, in play, with its reward counter.</summary>
    private static BonusRewardSystem PlayFirstMission(FlowRig rig)
    {
        // One record at index 0 makes the first mission the current one, and play is reached
        // without the menu's play button.
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        // The counter joins the active scene, so it is made once the rig has started, and before
        // any feat is raised.
        var s = Counter(rig);
        rig.StepUntilLobby();
        rig.TapToPlay();
        return s;
    }

    /// <summary>The reward counter of the main scene, on the shipped board's signals.</summary>
    private static BonusRewardSystem Counter(FlowRig rig)
    {
        // The counter must hold the very signals and constants of the shipped board, since the
        // tests check the shipped amounts, such as 25 for a headshot.
        var shipped = rig.board.shipped;
        var o = SceneObject.CreateDetached("BonusRewards", rig.host.World);
        var s = o.AddComponent<BonusRewardSystem>();
        s.headshotConst = shipped.Asset<SharedIntConstant>("headshotConst");
        s.piercingShotConst = shipped.Asset<SharedIntConstant>("piercingShotConst");
        s.explosionConst = shipped.Asset<SharedIntConstant>("explosionConst");
        s.trapConst = shipped.Asset<SharedIntConstant>("trapConst");
        // These four amounts are the objects the rig's rewards already hold. What the counter adds
        // here is what the result screen later pays, with no call between the two.
        s.headshotReward = rig.rewards.headshotReward;
        s.piercingShotReward = rig.rewards.piercingShotReward;
        s.explosionReward = rig.rewards.explosionReward;
        s.trapReward = rig.rewards.trapReward;
        s.headshotEvent = shipped.Asset<Signal>("headshotEvent");
        s.piercingShotEvent = shipped.Asset<Signal>("piercingShotEvent");
        s.explosionEvent = shipped.Asset<Signal>("explosionEvent");
        s.trapHitEvent = shipped.Asset<Signal>("trapEvent");
        s.levelRestartEvent = rig.levelRestartEvent;
        s.headshotCount = rig.headshotCount;
        s.piercingShotCount = shipped.Int("piercingShotCount");
        s.explosionCount = shipped.Int("explosionCount");
        s.trapUseCount = shipped.Int("trapUseCount");
        s.arrowUseCount = rig.arrowUseCount;
        // The judge of challenges gets the same count objects as the counter, so a feat counted
        // here is at once visible to CheckChallengeStatus. With separate objects the judge would
        // go on reading counts that no feat changes.
        rig.challengeManager.piercingShotCount = s.piercingShotCount;
        rig.challengeManager.explosionShotCount = s.explosionCount;
        rig.challengeManager.trapCount = s.trapUseCount;
        // Attached last: the component was built on a detached object, so it enters the scene with
        // its references already set.
        o.Attach(rig.host.World.Scenes.ActiveScene);
        return s;
    }

    /// <summary>
    /// Raises one signal per feat, kind after kind, and leaves the counting to the counter that
    /// listens. The counter must be attached first, or the feats go unheard; zero for a kind raises
    /// nothing.
    /// </summary>
    private static void Feats(BonusRewardSystem s, int headshots, int piercing, int explosions, int traps)
    {
        for (int i = 0; i < headshots; i++) s.headshotEvent!.Raise();
        for (int i = 0; i < piercing; i++) s.piercingShotEvent!.Raise();
        for (int i = 0; i < explosions; i++) s.explosionEvent!.Raise();
        for (int i = 0; i < traps; i++) s.trapHitEvent!.Raise();
    }

    /// <summary>
    /// Joins name and amount as the player reads them, for example "Headshot Reward $50", in the
    /// order the lines were paid. The result is a copy, so it stays as it was when the rewards are
    /// cleared.
    /// </summary>
    private static List<string> Lines(FlowRig rig) => rig.rewards.Lines.Select(l => $"{l.Info} {l.ValueLabel}").ToList();

    /// <summary>
    /// Goes from feats to amounts, counts and challenges, then restarts the mission. All the values
    /// are made non-zero first, so the zeros after the restart show a real clearing.
    /// </summary>
    [Fact]
    public void FeatsEarnTheirAmountsAndMeetTheirChallengesAndARestartClearsEveryRewardAndCount()
    {
        using var rig = new FlowRig(2);
        var s = PlayFirstMission(rig);

        Feats(s, headshots: 2, piercing: 1, explosions: 1, traps: 3);
        // No feat signal stands for an arrow shot, so the count is set by hand; it gives the
        // restart something to clear.
        rig.arrowUseCount.Value = 4;
        // Amounts are count times price: 2 x 25 = 50, 1 x 40, 1 x 30 and 3 x 30 = 90.
        Assert.Equal([50, 40, 30, 90], new[] { s.headshotReward!.Value, s.piercingShotReward!.Value, s.explosionReward!.Value, s.trapReward!.Value });
        Assert.Equal([2, 1, 1, 3], new[] { s.headshotCount!.Value, s.piercingShotCount!.Value, s.explosionCount!.Value, s.trapUseCount!.Value });
        Assert.Equal(10, rig.board.money.Value); // nothing is paid during play
        var judge = rig.challengeManager;
        // A goal is met by reaching it: two headshots satisfy a goal of 2 but not of 3.
        Assert.True(judge.CheckChallengeStatus(new ChallengeInfo { challengeType = ChallengeType.Headshot, goal = 2 }));
        Assert.False(judge.CheckChallengeStatus(new ChallengeInfo { challengeType = ChallengeType.Headshot, goal = 3 }));
        Assert.True(judge.CheckChallengeStatus(new ChallengeInfo { challengeType = ChallengeType.PiercingShot, goal = 1 }));
        Assert.True(judge.CheckChallengeStatus(new ChallengeInfo { challengeType = ChallengeType.Trap, goal = 3 }));

        var heard = new List<int>();
        // Registered after the feats, so the values heard come from the restart and not from the
        // counting up.
        s.headshotCount.ChangeEvent.Register(v => heard.Add(v));
        rig.levelRestartEvent.Raise();
        Assert.Equal([0, 0, 0, 0], new[] { s.headshotReward.Value, s.piercingShotReward.Value, s.explosionReward.Value, s.trapReward.Value });
        Assert.Equal([0, 0, 0, 0, 0], new[] { s.headshotCount.Value, s.piercingShotCount.Value, s.explosionCount.Value, s.trapUseCount.Value, s.arrowUseCount!.Value });
        Assert.Contains(0, heard); // a restart is heard, unlike the silent reset after a win

        // what is earned after the restart is all that counts
        Feats(s, 1, 0, 0, 0);
        // 25 and not 75: the 50 earned before the restart is gone.
        Assert.Equal(25, s.headshotReward.Value);
        Assert.Equal(1, s.headshotCount.Value);
    }

    /// <summary>
    /// A kind with no feats gets no line, and the order is mission, headshot, piercing, explosion,
    /// trap, whatever was earned. The third row adds up as 100 + 25 + 2 x 40 + 30 + 30 = 265.
    /// </summary>
    public static TheoryData<int, int, int, int, string[], int> Payouts => new()
    {
        // headshots, piercing shots, explosions, traps; the lines; their total
        { 0, 0, 0, 0, ["Level Reward $100"], 100 },
        { 2, 0, 0, 0, ["Level Reward $100", "Headshot Reward $50"], 150 },
        { 1, 2, 1, 1, ["Level Reward $100", "Headshot Reward $25", "Piercingshot Reward $80", "Explosion Reward $30", "Trap Reward $30"], 265 },
        { 0, 0, 0, 2, ["Level Reward $100", "Trap Reward $60"], 160 },
    };

    /// <summary>
    /// Watches the payment while it runs, as the final sum alone would not show whether lines were
    /// paid one by one or saved in between.
    /// </summary>
    [Theory]
    [MemberData(nameof(Payouts))]
    public void TheResultPaysALineForTheMissionAndEachKindEarnedInOrderAndSavesEveryPayment(int headshots, int piercing, int explosions, int traps, string[] lines, int total)
    {
        using var rig = new FlowRig(2);
        var s = PlayFirstMission(rig);
        Feats(s, headshots, piercing, explosions, traps);
        rig.WinLevel();

        // money rises as each line shows, and each rise is on disk before the next
        var rises = new List<int>();
        var saved = new List<bool>();
        int last = rig.board.money.Value;
        // Stores the difference to the last value, so money going 10, 110, 160 is kept as rises of
        // 100 and 50, which can be compared with the lines.
        rig.board.money.ChangeEvent.Register(v => { rises.Add(v - last); last = v; });
        // Read after the win, so saves made up to this point are not taken for payments.
        int flushes = rig.services.Prefs.SaveCount;
        Assert.True(rig.host.StepUntil(() =>
        {
            // Runs at every check of the wait. When the save count has moved, the text on disk
            // must already hold the money of this moment; the comma in the pattern keeps 11 from
            // matching 110.
            if (rig.services.Prefs.SaveCount != flushes) { flushes = rig.services.Prefs.SaveCount; saved.Add(rig.SavedText.Contains($"\"money\":{rig.board.money.Value},")); }
            return rig.rewards.IsPaidOut;
        }, 1200));

        Assert.Equal(lines, Lines(rig));
        // The number after the last dollar sign of a line is its rise, so the money must grow by
        // the amounts shown and in the same order.
        Assert.Equal(lines.Select(l => int.Parse(l[(l.LastIndexOf('$') + 1)..])), rises);
        Assert.Equal(10 + total, rig.board.money.Value);
        Assert.Equal(total, rig.rewards.TotalReward);
        // As many saves as lines: one for each payment, none missing and none extra.
        Assert.Equal(lines.Length, saved.Count);
        Assert.All(saved, Assert.True);
        // The payment is reported once with the whole total, not line by line; the 1 is the
        // mission's number, counted from one.
        Assert.Equal([$"Cash_Picked:1:bonus_reward={total}"], rig.DesignEvents("Cash_Picked"));
        Assert.False(rig.result.IsContinueShown); // the buttons come after the total

        // continue clears the block: the running rewards too, and the next result starts clean
        rig.StepUntilButtons();
        rig.result.ButtonContinue();
        Assert.Empty(rig.rewards.Lines);
        Assert.Equal(0, s.headshotReward!.Value + s.piercingShotReward!.Value + s.explosionReward!.Value + s.trapReward!.Value);
    }

    /// <summary>
    /// Two results in a row on one rig. The first needs three lines (mission, headshot, piercing),
    /// the second two, so reuse and the hiding of a spare line are both seen.
    /// </summary>
    [Fact]
    public void TheNextResultShowsItsLinesOnTheObjectsOfTheLastInOrderAndMakesNoMore()
    {
        using var rig = new FlowRig(2);
        var s = PlayFirstMission(rig);
        Feats(s, 2, 1, 0, 0);
        rig.WinLevel();
        rig.StepUntilButtons();
        // The objects are copied to a list here, because leaving the result empties Lines.
        var first = rig.rewards.Lines.Select(l => l.gameObject).ToList();
        Assert.Equal(3, first.Count);

        // a replay earns less: one of the three lines is left hidden
        rig.result.ButtonReplay();
        rig.StepUntilLobby();
        rig.TapToPlay();
        Feats(s, 1, 0, 0, 0);
        rig.WinLevel();
        rig.StepUntilButtons();

        Assert.Equal(["Level Reward $100", "Headshot Reward $25"], Lines(rig));
        var second = rig.rewards.Lines.Select(l => l.gameObject).ToList();
        Assert.All(second, o => Assert.Contains(o, first));
        var parent = first[0].transform.parent!;
        // Still three bonus views under the parent after two results, so the second took its two
        // from the first three and created none.
        Assert.Equal(first.Count, parent.Children.Count(c => c.gameObject.GetComponent<BonusView>() is not null));
        // the layout places the shown lines in the order they were paid; the one left over is hidden
        var lines = parent.Children.Select(c => c.gameObject).Where(o => o.GetComponent<BonusView>() is not null).ToList();
        Assert.Equal(second, lines.Where(o => o.activeSelf));
        Assert.Single(lines, o => !o.activeSelf);
    }

    /// <summary>
    /// Follows one result over time: the stars, then buttons pressed too early, then a hide in the
    /// middle of the payment. The first line has to be caught right after it shows, so the order of
    /// the steps matters.
    /// </summary>
    [Fact]
    public void StarsLightOneByOneAndNeitherButtonWorksBeforeItShowsAndHidingMidwayStopsThePayment()
    {
        using var rig = new FlowRig(3);
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        var s = Counter(rig);
        rig.StepUntilLobby();
        rig.TapToPlay();
        Feats(s, 1, 0, 0, 0); // the headshot challenge; three arrows or fewer is the other
        rig.WinLevel();
        Assert.True(rig.host.StepUntil(() => rig.result.IsShown, 120));
        Assert.Equal(3, rig.board.dataManager.levelInfos[0].StarCount);

        var lit = new List<(int stars, double at)>();
        double shown = rig.host.World.Clock.UnscaledTime;
        Assert.True(rig.host.StepUntil(() =>
        {
            // Adds an entry when the number of stars changes, not at every check, so lit[n] holds
            // the moment the n-th star came on and lit[0] the start with none.
            if (lit.Count == 0 || lit[^1].stars != rig.result.StarsLit) lit.Add((rig.result.StarsLit, rig.host.World.Clock.UnscaledTime - shown));
            return rig.result.StarsLit == 3;
        }, 600));
        Assert.Equal([0, 1, 2, 3], lit.Select(l => l.stars));
        // after the opening and the pause, a star each 0.2 s
        Assert.InRange(lit[1].at, 1.6, 1.8);
        // From the first star to the third are two gaps of 0.2 s, 0.4 s in all, with 0.05 s of
        // room for the length of a frame.
        Assert.InRange(lit[3].at - lit[1].at, 0.35, 0.45);
        Assert.True(rig.result.challenge2 is null || rig.result.challenge2.star!.activeSelf);

        // the rewards are still being paid: continue, replay and Esc do nothing yet
        rig.result.ButtonContinue();
        rig.result.ButtonReplay();
        rig.result.Back();
        Assert.True(rig.result.IsShown);
        // Neither a chapter change nor another mission may have begun. The index is 1 because the
        // win already moved on from mission 0.
        Assert.False(rig.chapters.IsBusy);
        Assert.Equal(1, rig.board.currentLevelIndex.Value);

        // hidden after the first line: the rest is neither shown nor paid
        Assert.True(rig.host.StepUntil(() => rig.rewards.Lines.Count == 1, 600));
        rig.result.Hide();
        // Taken right after hiding and compared again 5 s later; a payment still running would
        // have added the headshot's 25 to the 110 by then.
        int money = rig.board.money.Value;
        rig.host.StepSeconds(5f);
        Assert.Equal(10 + 100, money);
        Assert.Equal(money, rig.board.money.Value);
        Assert.Empty(rig.rewards.Lines);
        Assert.False(rig.result.IsContinueShown);
        // The report goes out with the total, which a result hidden midway does not reach, while
        // the 100 already paid stays saved.
        Assert.Empty(rig.DesignEvents("Cash_Picked"));
        Assert.Contains("\"money\":110", rig.SavedText);
    }

    /// <summary>
    /// The two cases sit on either side of the limit. Winning the last mission adds a record, so 4
    /// become 5 with no offer, and 5 become 6 with one.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void TheOfferToDoubleSlidesInOnlyPastFiveRecordsAndContinueFollowsIt(int recordsBefore, bool offered)
    {
        using var rig = new FlowRig(8);
        int current = recordsBefore - 1;
        // Missions before the current one have their third value set to true; the current one is
        // still open and is won below.
        rig.Save(current, Enumerable.Range(0, recordsBefore).Select(i => (0, i, i < current, false, false)).ToArray());
        rig.Start();
        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        rig.TapToPlay();
        rig.WinLevel();
        Assert.Equal(recordsBefore + 1, rig.board.dataManager.levelInfos.Count);
        Assert.True(rig.host.StepUntil(() => rig.rewards.IsPaidOut, 1200));
        double paid = rig.host.World.Clock.UnscaledTime;
        rig.StepUntilButtons();

        Assert.Equal(offered, rig.result.IsOfferShown);
        Assert.Equal(offered ? 1 : 0, rig.DesignEvents("rewarded:suggested:double_cash").Count);
        // the offer takes its 2.2 s before continue comes up; without it continue follows the total
        double wait = rig.host.World.Clock.UnscaledTime - paid;
        // With the offer more than 3.4 s must pass, without it less than 2.2 s, so the two ranges
        // cannot overlap and a wrong order of offer and button shows up.
        if (offered) Assert.True(wait > 2.2 + 1.2, $"{wait}");
        else Assert.True(wait < 2.2, $"{wait}");
    }

    /// <summary>The ads manager of the main scene on the rig's save and level creation.</summary>
    internal static AdsManager Ads(FlowRig rig)
    {
        // Wired while detached and attached last, like the counter, and sharing the rig's save
        // data and level signal.
        var o = SceneObject.CreateDetached("Ads", rig.host.World);
        var ads = o.AddComponent<AdsManager>();
        ads.dataManager = rig.board.dataManager;
        ads.levelCreateEvent = rig.levelCreateEvent;
        o.Attach(rig.host.World.Scenes.ActiveScene);
        return ads;
    }

    /// <summary>
    /// Tries a grant before any result, during one, a second time, and after the result has closed.
    /// Just the one during a result may change the money, and a new result must open the offer
    /// again.
    /// </summary>
    [Fact]
    public void TheDoubledRewardPaysTheTotalOnceAResultAndNeverLateTwiceOrToNothing()
    {
        using var rig = new FlowRig(8);
        // Six records, with the sixth mission current: winning it gives seven, enough for the
        // offer to appear.
        rig.Save(5, Enumerable.Range(0, 6).Select(i => (0, i, i < 5, false, false)).ToArray());
        rig.Start();
        var ads = Ads(rig);
        var s = Counter(rig);
        // A plain object is enough for the button, as the test looks at nothing but whether it is
        // active.
        var button = SceneObject.CreateDetached("Double", rig.host.World);
        button.Attach(rig.host.World.Scenes.ActiveScene);
        rig.rewards.doubleRewardButton = button;

        // a grant with no result up pays nothing
        rig.rewards.DoubleReward();
        Assert.Equal(10, rig.board.money.Value);

        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        rig.TapToPlay();
        Feats(s, 2, 0, 0, 0);
        rig.WinLevel();
        rig.StepUntilButtons();
        Assert.True(rig.result.IsOfferShown);
        Assert.Equal(10 + 150, rig.board.money.Value);

        // The press opens an ad and pays nothing by itself; the money follows from the grant
        // below.
        rig.result.ButtonDoubleReward();
        Assert.Equal("double_cash", rig.services.Ads.Current?.Placement);
        Assert.False(ads.ShouldShowInterstitial);
        rig.host.StepSeconds(3.1f);
        Assert.True(rig.services.Ads.Grant());
        rig.services.Ads.Close();

        // The total of 150 is paid a second time: 10 + 150 + 150 = 310, and TotalReward becomes
        // 300.
        Assert.Equal(10 + 300, rig.board.money.Value);
        Assert.Equal(300, rig.rewards.TotalReward);
        Assert.Equal(["Level Reward $100", "Headshot Reward $50", "Double Reward $150"], Lines(rig));
        Assert.False(button.activeSelf);
        // The doubled part is reported on its own, next to the first 150 and not added to it.
        // Index 5 appears as mission 6.
        Assert.Equal(["Cash_Picked:6:bonus_reward=150", "Cash_Picked:6:double_reward=150"], rig.DesignEvents("Cash_Picked"));
        Assert.Equal(["rewarded:taken:double_cash=0"], rig.DesignEvents("rewarded:taken"));
        Assert.Contains("\"money\":310,", rig.SavedText);

        // a second press, or a late grant, pays nothing more
        rig.result.ButtonDoubleReward();
        Assert.Null(rig.services.Ads.Current);
        // Called directly, as a grant arriving late would do, without a press or an ad in between.
        rig.rewards.DoubleReward();
        Assert.Equal(10 + 300, rig.board.money.Value);

        // after the result has gone, a grant still on its way pays nothing either
        rig.result.ButtonReplay();
        rig.rewards.DoubleReward();
        Assert.Equal(10 + 300, rig.board.money.Value);

        // the next result offers the doubled reward again
        rig.StepUntilLobby();
        rig.TapToPlay();
        rig.WinLevel();
        // Waiting for the first line is enough, since the button must be back by the time the
        // rewards begin to show.
        Assert.True(rig.host.StepUntil(() => rig.rewards.Lines.Count > 0, 1200));
        Assert.True(button.activeSelf);
    }
}
