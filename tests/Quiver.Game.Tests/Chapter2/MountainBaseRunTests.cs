using System.Text.RegularExpressions;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Chapter2;

/// <summary>
/// The second chapter in the headless host, reached the way a player who finished the first
/// reaches it: from a save the game wrote when the catalogue held the first chapter alone, which
/// had gone round to the first mission again. The game goes on into the mountain base with the
/// stars and money of the first chapter kept, and the playtest bot wins all of it whatever the
/// seed, chest included; the shipped recordings replay the whole catalogue to a win.
/// </summary>
public class MountainBaseRunTests
{
    private const int FrameBudgetPerMission = 700 * 60;
    private const int Money = 4321;

    private static readonly Regex WonLine = new(@"^mission (\d+) \(chapter 2, mission (\d+)\): won in [\d.]+ s of game time, \d+ arrows, (\d) stars$");

    /// <summary>Every mission of the first chapter won with all its stars, and the round-trip record (chapter 1, mission 1) after it, current.</summary>
    private static (MainSceneRig rig, int first) AfterTheFirstChapterWentRound()
    {
        var rig = new MainSceneRig();
        int first = rig.content.GetAsset<ChapterItem>("chapter1")!.levels.Count;
        var infos = Enumerable.Range(0, first)
            .Select(i => $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":true,\"isChallenge2Completed\":true,\"isChallenge3Completed\":true}}")
            .Append("{\"chapterIndex\":0,\"levelIndex\":0}");
        Prefs.SetInt("game_version", DataManager.DataVersion);
        Prefs.SetString(DataManager.PlayerDataSaveKey,
            $"{{\"money\":{Money},\"currentLevelIndex\":{first},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[{string.Join(",", infos)}]}}");
        return (rig, first);
    }

    [Fact]
    public void ASaveThatWentRoundTheFirstChapterGoesOnIntoTheSecondWithNothingLost()
    {
        var (rig, first) = AfterTheFirstChapterWentRound();
        using (rig)
        {
            // a save past its first mission opens on the main menu, at the mission it goes on with
            Assert.True(rig.StepUntil(() => ChapterManager.Instance is not null && rig.MenuShown, 20));
            var infos = rig.Data.levelInfos;
            Assert.Equal(first + 1, infos.Count);
            Assert.Equal(first, rig.Chapters.currentLevelIndex!.Value);
            Assert.Equal((1, 0), (infos[first].chapterIndex, infos[first].levelIndex));
            Assert.Equal(0, infos[first].StarCount);
            Assert.All(infos.Take(first), l => Assert.Equal(3, l.StarCount));
            Assert.Equal(Enumerable.Range(0, first), infos.Take(first).Select(l => l.levelIndex));
            Assert.Equal(Money, rig.Chapters.dataManager!.money!.Value);
            Assert.Equal(rig.content.GetAsset<ChapterItem>("chapter2")!.key, rig.Menu.chapterNameText!.text);
            Assert.Equal("1", rig.Menu.levelText!.text);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBotWinsEveryMissionOfTheMountainBaseAndMeetsItsChest(int seed)
    {
        var (rig, first) = AfterTheFirstChapterWentRound();
        using (rig)
        {
            int missions = rig.content.GetAsset<ChapterItem>("chapter2")!.levels.Count;
            Assert.Equal(12, missions);
            rig.host.World.Random.Reseed(seed);
            var chests = new List<string>();
            // one mission past the chapter, so its chest (on the result screen of its last) is met
            var bot = TestRunStarter.StartBot(rig.host.World, missions + 1, _ => { });
            bot.Trace = line => { if (line.Contains("chest:")) chests.Add(line[(line.IndexOf("chest:") + 7)..]); };
            Assert.True(rig.host.StepUntil(() => bot.Finished, (missions + 1) * FrameBudgetPerMission), "the run ends: " + string.Join(" | ", bot.Lines));

            Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));
            var won = bot.Lines.Take(missions).Select(l => WonLine.Match(l)).ToList();
            Assert.All(won, m => Assert.True(m.Success, string.Join(" | ", bot.Lines)));
            Assert.Equal(Enumerable.Range(first + 1, missions), won.Select(m => int.Parse(m.Groups[1].Value)));
            Assert.Equal(Enumerable.Range(1, missions), won.Select(m => int.Parse(m.Groups[2].Value)));
            // the chapter's only chest is at its end; the bot declines the bow it offers
            Assert.Equal(["bow 1 declined"], chests);
            // the stars of the first chapter stand, and the save goes on past the second
            var infos = rig.Data.levelInfos;
            Assert.All(infos.Take(first), l => Assert.Equal(3, l.StarCount));
            Assert.Equal(first + missions + 2, infos.Count);
            Assert.Equal(first + missions + 1, rig.Chapters.currentLevelIndex!.Value);
        }
    }

    /// <summary>Every mission of the catalogue, from a fresh save, replays from its shipped recording.</summary>
    [Fact]
    public void TheShippedRecordingsReplayTheWholeCatalogueToAWin()
    {
        using var rig = new MainSceneRig();
        int total = rig.content.GetAsset<ChapterConfig>("chapterConfig")!.TotalLevelCount;
        var lines = new List<string>();
        var run = TestRunStarter.StartAutoplay(rig.host.World, RecordingFile.Load(rig.content), total, lines.Add);
        Assert.True(rig.host.StepUntil(() => run.Finished, total * FrameBudgetPerMission), string.Join(" | ", lines));
        Assert.True(run.ExitCode == 0, string.Join(" | ", lines));
        Assert.Equal(total, run.Won);
    }
}
