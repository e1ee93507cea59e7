using Quiver.Engine;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Testing;

public class PlaytestBotTests
{
    /// <summary>A save that has won every mission before the downloadable one: that one is next.</summary>
    private static void SaveAtDownloadableMission()
    {
        int at = MainSceneRig.PlaceOf("levels/c1_07_gate.json");
        Prefs.SetInt("game_version", 4);
        var done = string.Concat(Enumerable.Range(0, at).Select(i => $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":true}},"));
        Prefs.SetString("player_data", $"{{\"money\":0,\"currentLevelIndex\":{at},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[" +
            done + $"{{\"chapterIndex\":0,\"levelIndex\":{at}}}]}}");
    }

    [Fact]
    public void TheRetryPanelWhileTheServerIsDownEndsTheRunWithALineThatSaysSo()
    {
        using var server = new TestContentServer(MainSceneRig.RemoteFolder); // never started: nobody answers
        using var rig = new MainSceneRig(server.BaseAddress);
        SaveAtDownloadableMission();
        var bot = TestRunStarter.StartBot(rig.host.World, 1, _ => { });
        Assert.True(rig.StepUntil(() => bot.Finished, 60), string.Join(" | ", bot.Lines));
        Assert.Equal(1, bot.ExitCode);
        Assert.Contains(bot.Lines, l => l.StartsWith("stuck: the retry panel"));
        Assert.Equal("missions completed: 0/1", bot.Lines[^1]);
        // it pressed retry as a player would before giving up, and nothing was ever downloaded
        Assert.Equal(0, server.FilesServed);
    }

    // the first chapter in windows smaller or taller than the usual: a pixel of drag turns the aim the
    // same angle at any size, so a target far to the side leaves the finger too little room to drag
    // in one, and the lookout on his tower shot the bot down while it drew again and again
    [Theory]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void TheBotWinsTheFirstChapterInASmallOrATallWindow(int width, int height)
    {
        using var rig = new MainSceneRig(width: width, height: height);
        int missions = rig.content.GetAsset<Quiver.Game.Flow.ChapterConfig>("chapterConfig")!.MissionCount(0);
        var bot = TestRunStarter.StartBot(rig.host.World, missions, _ => { });
        Assert.True(rig.host.StepUntil(() => bot.Finished, missions * 700 * 60), "the run ends: " + string.Join(" | ", bot.Lines));
        Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));
        Assert.Equal($"missions completed: {missions}/{missions}", bot.Lines[^1]);
    }

    [Fact]
    public void ALostMissionIsALineWithTheDeathPanelsTextAndTheRunFails()
    {
        using var rig = new MainSceneRig();
        var bot = TestRunStarter.StartBot(rig.host.World, 1, _ => { });
        // the first mission with no arrow at all: the first draw fails it
        Assert.True(rig.StepUntil(() => Quiver.Game.Flow.GlobalBinder.Instance?.isPlaying?.Value == true, 30));
        Quiver.Game.Flow.GlobalBinder.Instance!.remainingArrowCount!.SetValue(0);
        Assert.True(rig.host.StepUntil(() => bot.Finished, 60 * 60), string.Join(" | ", bot.Lines));
        Assert.Equal(1, bot.ExitCode);
        Assert.Matches("^mission 1 \\(chapter 1, mission 1\\): lost \\(\"NO ARROWS LEFT!\"\\)", bot.Lines[0]);
        Assert.Equal("missions completed: 0/1", bot.Lines[^1]);
    }
}

/// <summary>
/// The bot as a player who spends: from the upgrade page, the menu's store and the chest, all
/// through the pointer, on the shipped content, and it still wins with what it bought.
/// </summary>
public class SpendingBotTests
{
    private static void Save(int money, int at)
    {
        var infos = string.Join(",", Enumerable.Range(0, at + 1).Select(i =>
            $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":{(i < at ? "true" : "false")}}}"));
        Prefs.SetInt("game_version", Quiver.Game.Flow.DataManager.DataVersion);
        Prefs.SetString(Quiver.Game.Flow.DataManager.PlayerDataSaveKey,
            $"{{\"money\":{money},\"currentLevelIndex\":{at},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[{infos}]}}");
    }

    private static PlaytestBot Spender(MainSceneRig rig, int missions)
    {
        var bot = TestRunStarter.StartBot(rig.host.World, missions, _ => { });
        bot.SpendMoney = true;
        return bot;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ItRaisesEveryStatOfTheBowInHandThenBuysTheNextBowAndWinsWithIt(int seed)
    {
        using var rig = new MainSceneRig();
        rig.host.World.Random.Reseed(seed);
        Save(money: 1500, at: 0);
        var bot = Spender(rig, 2);
        Assert.True(rig.host.StepUntil(() => bot.Finished, 2 * 700 * 60), string.Join(" | ", bot.Lines));
        Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));

        // after the first mission: the page sells the three first levels, the store the hunter, then the second mission
        var lines = bot.Lines.ToList();
        int bought = lines.FindIndex(l => l.StartsWith("store: bought the Hunter for $800 "));
        Assert.True(bought > 0, string.Join(" | ", lines));
        Assert.StartsWith("mission 1 ", lines[0]);
        var upgrades = lines.Take(bought).Where(l => l.StartsWith("upgrade: Training Bow")).ToList();
        Assert.Contains(upgrades, l => l.Contains(" stability "));
        Assert.Contains(upgrades, l => l.Contains(" arrow speed "));
        Assert.Contains(upgrades, l => l.Contains(" focus "));
        Assert.StartsWith("mission 2 ", lines[bought + 1]);

        var data = rig.Data;
        Assert.Equal([0, 1], data.availableBows!.Select(b => b.index).Order());
        Assert.Equal(1, data.currentBowIndex!.Value);
        var training = data.availableBows!.Single(b => b.index == 0).upgradeData!;
        Assert.All(new[] { training.stabilityLevel, training.arrowSpeedLevel, training.focusLevel }, level => Assert.True(level >= 1));
        Assert.InRange(data.money!.Value, 0, 1500);
        // the purchases changed hands in the save too, not only on the board
        var saved = Prefs.GetString(Quiver.Game.Flow.DataManager.PlayerDataSaveKey, "");
        Assert.Contains("\"currentBowIndex\":1", saved);
        Assert.Contains("{\"index\":1", saved);
    }

    [Fact]
    public void ItTakesTheChestsBowAtTheChaptersEndAndWinsTheNextMissionWithIt()
    {
        using var rig = new MainSceneRig();
        int last = rig.content.GetAsset<Quiver.Game.Flow.ChapterItem>("chapter1")!.levels.Count - 1;
        Save(money: 0, at: last);
        var bot = Spender(rig, 2);
        Assert.True(rig.host.StepUntil(() => bot.Finished, 2 * 700 * 60), string.Join(" | ", bot.Lines));
        Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));
        Assert.Contains("chest: took the Hunter", bot.Lines);
        Assert.Equal([0, 1], rig.Data.availableBows!.Select(b => b.index).Order());
        Assert.Equal(1, rig.Data.currentBowIndex!.Value);
        Assert.Matches("^mission 13 \\(chapter 2, mission 1\\): won", bot.Lines[^2]);
    }
}
