/*
 * Checks that the shipped content holds the expected signals and that they are wired together as
 * the game's code uses them. Each test builds its own HeadlessHost and installs a content library
 * in that host's world before asking it for assets. Catalogue feeds the theory one name and kind
 * at a time. The facts look at what the assets' settings decide: which events replay an old
 * payload to a late handler, which event a variable raises, and which assets the data manager
 * loads into and saves from.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

/// <summary>The shipped signal board, loaded as the game loads it.</summary>
public class BoardContentTests
{
    private static ContentLibrary Content(HeadlessHost host) => ContentLibrary.Install(host.World, ContentLibrary.FindContentRoot()!);

    public static IEnumerable<object[]> Catalogue()
    {
        // Names are split at single spaces and paired with the kind of their row, so "throwEvent
        // hitEvent" gives two ObjectSignal cases. A doubled or trailing space would add a case
        // with an empty name.
        var kinds = new (Type type, string names)[]
        {
            (typeof(SharedBool), "isPlaying alarm holding aimMode isAlive isIdle canAim isAimOnTarget isFocus isArrowOnAir isBulletTime bulletTimeEnable showArrowTip enemySoldierCanHit isUpgradePageEnabled isUpgradeTutorialSeen"),
            (typeof(SharedInt), "currentLevelIndex currentBowIndex money completedLevelCount remainingArrowCount arrowUseCount killCount headshotCount piercingShotCount explosionCount trapUseCount headshotReward piercingShotReward explosionReward trapReward totalDamageCount destroyedSecurityCameraCount killedHostageCount damage maxUpgradePoint playerHealth"),
            (typeof(SharedFloat), "levelCompleteDelay arrowRange arrowSpeed arrowSpeedFactor focusFactor stabilityFactor focusPercent focusSpeed focusLoseSpeed effectDuration helicopterSpeed hitInterval"),
            (typeof(SharedIntConstant), "damageTarget headshotConst piercingShotConst explosionConst trapConst levelRewardConst"),
            (typeof(SharedFloatConstant), "stabilityLimitWorst stabilityLimitBest arrowSpeedLimitWorst arrowSpeedLimitBest focusLimitWorst focusLimitBest worstValue bestValue"),
            (typeof(SharedBowDataList), "availableBows"),
            (typeof(SharedBowModelList), "bowModels"),
            (typeof(SharedIntList), "stabilityPriceList arrowSpeedPriceList focusPriceList upgradeIncrementList"),
            (typeof(IntSignal), "levelCreateEvent"),
            (typeof(BoolSignal), "holdingEvent"),
            (typeof(Signal), "levelCompletedEvent levelEndEvent levelRestartEvent releaseEvent throwFinishEvent headshotEvent piercingShotEvent explosionEvent trapEvent wallBroke"),
            (typeof(ObjectSignal), "throwEvent hitEvent"),
            (typeof(BowModelSignal), "equipBowEvent bowEquipEvent bowItemSelectedEvent"),
        };
        foreach (var (type, names) in kinds)
            foreach (var n in names.Split(' '))
                yield return [n, type];
    }

    [Theory]
    [MemberData(nameof(Catalogue))]
    public void Every_signal_of_the_catalogue_is_an_asset_of_its_kind(string name, Type kind)
    {
        using var host = new HeadlessHost();
        // Asked for as the base DataAsset, so the kind is judged by IsType below, which accepts
        // the exact type only and not one derived from it.
        var asset = Content(host).GetAsset<DataAsset>(name);
        Assert.NotNull(asset);
        Assert.IsType(kind, asset);
    }

    [Fact]
    public void Old_payloads_never_reach_late_handlers_of_hits_throws_or_the_player_health()
    {
        using var host = new HeadlessHost();
        var content = Content(host);
        var hitEvent = content.GetAsset<ObjectSignal>("hitEvent")!;
        var throwEvent = content.GetAsset<ObjectSignal>("throwEvent")!;
        var health = content.GetAsset<SharedInt>("playerHealth")!;
        var levelCreateEvent = content.GetAsset<IntSignal>("levelCreateEvent")!;

        // These all come before any handler registers, so whatever lands in the list below can
        // only be a replay.
        hitEvent.Raise(new SceneObject("Soldier"));
        throwEvent.Raise(new SceneObject("Arrow"));
        health.Subtract(1);
        levelCreateEvent.Raise(3);

        var late = new List<string>();
        hitEvent.RegisterWithReplay(o => late.Add("hit"));
        throwEvent.RegisterWithReplay(o => late.Add("throw"));
        health.ChangeEvent.RegisterWithReplay(v => late.Add("health"));
        health.ChangeWithHistoryEvent.RegisterWithReplay(c => late.Add("health history"));
        // This event is the control: its replay shows that replaying works here, so the silence of
        // the other events means something. Comparing the whole list also fixes the count at one
        // call.
        levelCreateEvent.RegisterWithReplay(i => late.Add($"level {i}"));
        Assert.Equal(new[] { "level 3" }, late);
    }

    [Fact]
    public void Holding_raises_the_board_holding_event()
    {
        using var host = new HeadlessHost();
        var content = Content(host);
        var holding = content.GetAsset<SharedBool>("holding")!;
        // The same instance is required, since a handler on holdingEvent hears the variable only
        // if the variable raises that very asset.
        Assert.Same(content.GetAsset<BoolSignal>("holdingEvent"), holding.ChangeEvent);
    }

    [Fact]
    public void The_data_manager_loads_from_the_store_over_the_board_signals()
    {
        using var host = new HeadlessHost();
        var content = Content(host);
        var dm = content.GetAsset<DataManager>("dataManager")!;
        Assert.True(dm.loadFromStore);
        Assert.Same(content.GetAsset<SharedInt>("money"), dm.money);
        Assert.Same(content.GetAsset<SharedBowDataList>("availableBows"), dm.availableBows);
        Assert.True(dm.bowModels!.Count >= 6);

        dm.Init();
        dm.SaveToStore();
        // No progress was stored in this world, so the values are the starting ones. Keys and
        // version are written out as literals, so a changed constant in DataManager fails here,
        // and the prefix fixes the order of the first two fields.
        Assert.StartsWith("{\"money\":0,\"currentBowIndex\":0,", Prefs.GetString("player_data"));
        Assert.Equal(4, Prefs.GetInt("game_version"));
    }
}
