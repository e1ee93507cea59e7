/*
 * Plays missions of the basic, helicopter and bonus kinds against RulesRig, which builds a level
 * around the rules component a test asks for. Announce starts the mission, Release stands for an
 * arrow leaving the bow and Draw for a touch that wants one, so the tests can spend a budget
 * without simulating shots. Running out and losing are two separate moments: the last release
 * reports the empty budget, and only a later draw fails the mission. The tests also check what a
 * mission borrows, such as the archer's parent or the bow's range and speed, and that it is given
 * back however the mission ends.
 */
using System.Numerics;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Arrows;

namespace Quiver.Game.Tests.Rules;

/// <summary>What each kind of mission counts, when it is won and when it is lost.</summary>
public class LevelRuleTests
{
    /// <summary>
    /// The rules component is added while the level's root is being built, so its arrow count is in
    /// place before the rig reads the budget.
    /// </summary>
    private static RulesRig Basic(int arrows) =>
        new((root, _) => root.AddComponent<BasicLevelController>().arrowCount = arrows);

    [Fact]
    public void TheBudgetIsSpentOneArrowAReleaseAndRunningOutIsReportedWithTheBudget()
    {
        using var rig = Basic(3);
        Assert.Equal(3, rig.remainingArrowCount.Value);
        rig.Announce();
        for (int i = 0; i < 3; i++) rig.Release();
        Assert.Equal(0, rig.remainingArrowCount.Value);
        var noArrow = Assert.Single(rig.services.Analytics.Design("No_Arrow:5"));
        // The value reported is the budget the mission began with, not the zero that is left.
        Assert.Equal(3f, noArrow.Value);
        Assert.False(rig.deadPanel.IsShown); // the last arrow is still in the air
    }

    /// <summary>
    /// Completion arrives while the budget is already 0, and it has to win. The draw that follows
    /// shows that a finished mission can no longer be lost.
    /// </summary>
    [Fact]
    public void TheLastArrowsFlightCanStillWinTheMission()
    {
        using var rig = Basic(1);
        rig.Announce();
        rig.Release();
        rig.levelCompletedEvent.Raise();
        Assert.True(rig.Won);
        rig.Draw(); // the mission is over: a touch with no arrows ends nothing
        Assert.False(rig.deadPanel.IsShown);
    }

    [Fact]
    public void ADrawWithNoArrowsLeftInPlayLosesTheMission()
    {
        using var rig = Basic(2);
        rig.Announce();
        rig.Release();
        rig.Draw();
        Assert.False(rig.deadPanel.IsShown); // one arrow left
        rig.Release();
        // Same touch as before, but now the budget is 0, and this time the mission fails, is
        // reported once and stops playing.
        rig.Draw();
        Assert.True(rig.deadPanel.IsShown);
        Assert.Equal("NO ARROWS LEFT!", rig.deadPanel.infoText!.text);
        Assert.Equal(1, rig.services.Analytics.Count(AnalyticsKind.LevelFailed));
        Assert.False(rig.isPlaying.Value);
    }

    [Fact]
    public void AtEachStepTheArcherRunsToTheShootingPointAndOnlyThenStartsShooting()
    {
        using var rig = Basic(5);
        rig.Announce();
        rig.host.World.Clock.TimeScale = 0.5f; // the reaction delay is on the real clock
        rig.level.stepController!.GoNextPoint();
        // At half speed 0.15 real seconds must be too early and 0.25 late enough. On the game
        // clock these would be 0.075 and 0.125 s, so the pair tells the two clocks apart.
        rig.host.StepSeconds(0.15f);
        Assert.Null(rig.player.CurrentLevelStep);
        rig.host.StepSeconds(0.1f);
        Assert.Same(rig.steps[0], rig.player.CurrentLevelStep);
        // canAim goes on as soon as the step is set, but off only when the throw cycle starts, so
        // a missing False here means the archer is still running.
        Assert.Equal(["canAim True"], rig.log.Where(l => l.StartsWith("canAim")));
        rig.host.World.Clock.TimeScale = 1f;
        Assert.True(rig.host.StepUntil(() => rig.log.Contains("canAim False"), 300), "the throw cycle starts on arrival");
        var last = rig.steps[0].transform.Find("Run/P1")!.position;
        // P1 is taken as the end of the run; the archer may stop up to 0.11 units from it.
        Assert.InRange(Vector3.Distance(rig.player.transform.position, last), 0f, 0.11f);
    }

    /// <summary>
    /// The optional callback runs before the level is built, which lets a test leave behind the
    /// state of an earlier mission or change the game's settings first.
    /// </summary>
    private static RulesRig Helicopter(Action<RulesRig>? beforeLevel = null) =>
        new((root, r) =>
        {
            var rules = root.AddComponent<HelicopterLevelController>();
            rules.arrowCount = 4;
            rules.helicopterMovement = r.helicopter;
        }, beforeLevel);

    [Fact]
    public void OnAHelicopterMissionTheArcherSitsInTheSeatAndTheEngineStartsOnceEvenAfterAnEarlierMission()
    {
        // an earlier mission was announced: the event keeps its index for late listeners
        using var rig = Helicopter(r => r.levelCreateEvent.Raise(3));
        Assert.Equal(4, rig.remainingArrowCount.Value);
        // Drops sounds played during set-up, so the list below holds only what the announcement
        // started; a second engine start would add an entry.
        rig.sounds.Clear();
        rig.Announce();
        Assert.Same(rig.seat, rig.player.transform.parent);
        Assert.Equal(rig.seat.position, rig.player.transform.position, new Vec3Comparer(1e-4f));
        rig.host.Step();
        Assert.Equal(["Helicopter"], rig.sounds.Effects());

        rig.level.stepController!.GoNextPoint();
        rig.host.StepSeconds(0.25f);
        Assert.True(rig.helicopter.IsMoving);
        // Both changes come within the 0.25 s: with no run to wait for, the cycle starts as soon
        // as the step is set.
        Assert.Equal(["canAim True", "canAim False"], rig.log.Where(l => l.StartsWith("canAim")));
        Assert.Same(rig.seat, rig.player.transform.parent); // no run: it shoots from the seat
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("complete")]
    public void LeavingAHelicopterMissionPutsTheArcherBackUnderTheGamesOwnParent(string how)
    {
        using var rig = Helicopter();
        rig.Announce();
        if (how == "restart") rig.levelRestartEvent.Raise();
        else rig.levelCompletedEvent.Raise();
        Assert.Same(rig.playerParent.transform, rig.player.transform.parent);
        // A restart hands the archer back just as completion does, but it must not count as a win.
        Assert.Equal(how == "complete", rig.Won);
    }

    [Theory]
    [InlineData("restart")]
    [InlineData("complete")]
    public void WithoutAParentOfTheGamesOwnTheArcherGoesBackWhereItWasAndOutlivesTheLevel(string how)
    {
        // With no parent configured, the rules have to fall back on the one the archer had before
        // it was seated. In this rig that is the same object, so the check further down expects it
        // again.
        using var rig = Helicopter(r => GameManager.Instance!.playerParent = null);
        rig.Announce();
        Assert.Same(rig.seat, rig.player.transform.parent);
        if (how == "restart") rig.levelRestartEvent.Raise();
        else rig.levelCompletedEvent.Raise();
        Assert.Same(rig.playerParent.transform, rig.player.transform.parent);
        // An archer still parented inside the level would be destroyed along with it.
        SceneObject.Destroy(rig.level.gameObject);
        rig.host.Step();
        Assert.False(rig.player.gameObject.IsDestroyed);
    }

    [Fact]
    public void AHelicopterMissionOutOfArrowsFailsLikeAnOrdinaryOneAndItsEngineStopsWithTheLevel()
    {
        using var rig = Helicopter();
        rig.Announce();
        rig.host.Step(2);
        // Four releases use up the whole budget of 4, so the next draw is the one that fails the
        // mission.
        for (int i = 0; i < 4; i++) rig.Release();
        rig.Draw();
        Assert.Equal("NO ARROWS LEFT!", rig.deadPanel.infoText!.text);
        // Looked up before the level goes, so that the target volume of this same sound can be
        // read afterwards.
        var engine = Quiver.Game.Sound.SoundManager.GetSound("Helicopter");
        Assert.NotNull(engine);
        SceneObject.Destroy(rig.level.gameObject);
        rig.host.Step();
        Assert.Equal(0f, engine!.VolumeTarget);
    }

    /// <summary>
    /// Starts with a total of 17, as if left from an earlier bonus mission, and with a range and
    /// speed that differ from the bow's usual 90 and 40, so a swap or a missed restore shows.
    /// </summary>
    private static RulesRig Bonus(int goal) =>
        new((root, _) =>
        {
            var rules = root.AddComponent<BonusLevelController>();
            rules.damageTarget = new SharedIntConstant { name = "damageTarget", value = goal };
            rules.customArrowRange = 50f;
            rules.customArrowSpeed = 70f;
        }, r => r.totalDamageCount.Value = 17);

    [Fact]
    public void ABonusMissionArmsTheBonusBowWithItsOwnRangeAndSpeedAndNoBulletTime()
    {
        using var rig = Bonus(10);
        Assert.Equal(999, rig.remainingArrowCount.Value);
        rig.totalDamageCount.Value = 0;
        int stale = -1;
        rig.totalDamageCount.ChangeEvent.Register((int t) => stale = t);
        Assert.Equal(-1, stale); // a late display is not handed an earlier total
        rig.Announce();
        Assert.Equal(0f, rig.arrowPanel.Alpha);
        Assert.False(rig.bulletTimeEnable.Value);
        Assert.Equal(50f, rig.arrowRange.Value);
        Assert.Equal(70f, rig.arrowSpeed.Value);
        Assert.Equal("equip Bow4", rig.log.Last(l => l.StartsWith("equip")));

        // each throw puts the step's focus back ahead of the archer
        rig.level.stepController!.GoNextPoint();
        rig.player.transform.position = new Vector3(2, 0, 1);
        rig.player.transform.forward = Vector3.UnitX;
        rig.Release();
        // The focus is put 20 units ahead: from (2, 0, 1) facing along X that gives (22, 0, 1).
        Assert.Equal(new Vector3(22, 0, 1), rig.steps[0].focusObject!.position, new Vec3Comparer(1e-4f));
    }

    /// <summary>
    /// The cases lie just below, exactly on and well above the goal: 9 of 10 loses, 10 of 10 wins.
    /// </summary>
    [Theory]
    [InlineData(10, 9, false)]
    [InlineData(10, 10, true)]
    [InlineData(10, 25, true)]
    public void ABonusMissionIsWonOnlyWhenTheDamageReachesTheGoal(int goal, int damage, bool won)
    {
        using var rig = Bonus(goal);
        rig.Announce();
        rig.totalDamageCount.Value = damage;
        // The same completion event is raised in every case; the bonus rules compare the damage
        // with the goal and turn it into a win or a failure.
        rig.levelCompletedEvent.Raise();
        Assert.Equal(won, rig.Won);
        Assert.Equal(!won, rig.deadPanel.IsShown);
        if (!won) Assert.Equal("Ambush Failed!", rig.deadPanel.infoText!.text);
        else Assert.Equal("equip Bow1", rig.log.Last(l => l.StartsWith("equip"))); // the player's own bow again
        // either way normal shooting returns
        Assert.True(rig.bulletTimeEnable.Value);
        // 90 and 40 are the values the rig had before the mission put in its own 50 and 70.
        Assert.Equal(90f, rig.arrowRange.Value);
        Assert.Equal(40f, rig.arrowSpeed.Value);
        Assert.Equal(1f, rig.arrowPanel.Alpha);
    }

    /// <summary>
    /// Leaving is the case that is easy to miss: the level is destroyed with no completion event,
    /// so the values must also be put back when the rules go away.
    /// </summary>
    [Theory]
    [InlineData("won")]
    [InlineData("failed")]
    [InlineData("left")]
    public void HoweverABonusMissionEndsTheBowGetsBackItsOwnUpgradedRangeAndSpeed(string how)
    {
        using var rig = Bonus(10);
        // an upgraded bow: its values are not the assets' first ones
        rig.arrowSpeed.Value = 45f;
        // Changed after the level is built but before it is announced, so the mission has to
        // remember the values found at the announcement, not those at its creation.
        rig.arrowRange.Value = 100f;
        rig.Announce();
        Assert.Equal(70f, rig.arrowSpeed.Value);
        rig.totalDamageCount.Value = how == "won" ? 10 : 3;
        if (how == "left") SceneObject.Destroy(rig.level.gameObject);
        else rig.levelCompletedEvent.Raise();
        rig.host.Step();
        Assert.Equal(45f, rig.arrowSpeed.Value);
        Assert.Equal(100f, rig.arrowRange.Value);
    }

    [Fact]
    public void ABonusMissionCountsItsReleasesAndRunsOutOnlyAfterAllOfThem()
    {
        using var rig = Bonus(10);
        rig.Announce();
        for (int i = 0; i < 3; i++) rig.Release();
        // Three releases leave 996 of the 999, and a draw with that many left neither fails the
        // mission nor reports an empty budget.
        Assert.Equal(BonusLevelController.BonusArrows - 3, rig.remainingArrowCount.Value);
        Assert.Equal(3, rig.player.ArrowSpentCount);
        rig.Draw();
        Assert.False(rig.deadPanel.IsShown);
        Assert.Empty(rig.services.Analytics.Design("No_Arrow:5"));

        // the last of the 999
        rig.remainingArrowCount.Value = 1;
        rig.Release();
        // Only four releases were made here, yet 999 is reported, since the value is the mission's
        // budget and not a count of throws.
        Assert.Equal(999f, Assert.Single(rig.services.Analytics.Design("No_Arrow:5")).Value);
        Assert.False(rig.deadPanel.IsShown);
        rig.Draw();
        Assert.True(rig.deadPanel.IsShown);
        Assert.Equal("NO ARROWS LEFT!", rig.deadPanel.infoText!.text);
    }

    /// <summary>
    /// Leaving a total behind would give the next bonus mission a head start towards its goal.
    /// </summary>
    [Fact]
    public void ABonusMissionsTotalIsClearedWithItsLevel()
    {
        using var rig = Bonus(5);
        rig.Announce();
        rig.totalDamageCount.Value = 4;
        SceneObject.Destroy(rig.level.gameObject);
        rig.host.Step();
        Assert.Equal(0, rig.totalDamageCount.Value);
    }

    [Fact]
    public void ABonusStepFacingItsFirstEnemyDoesNotMoveThatEnemy()
    {
        using var rig = Bonus(5);
        rig.Announce();
        var step = rig.steps[0];
        step.focusObject = null;
        // Makes the step's focus an enemy's own transform. A bonus throw otherwise moves the focus
        // ahead of the archer, which here would drag the enemy along.
        var guard = step.transform.Find("Guard0")!;
        step.focusObject = guard;
        rig.level.stepController!.GoNextPoint();
        // Read after the step has begun and just before the release, so only the throw could
        // account for a difference.
        var at = guard.position;
        rig.Release();
        Assert.Equal(at, guard.position);
    }
}
