using System.Text.RegularExpressions;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Chapter3;

/// <summary>
/// The harbour, the campaign's last chapter, in the headless host from a save that has played
/// every chapter before it: the playtest bot wins each of its missions whatever the seed, the
/// shipped recordings replay them, and after its last mission play goes on into another chapter
/// with nothing of the save lost.
/// </summary>
public class HarbourRunTests
{
    private static readonly Regex WonLine = new(@"^mission (\d+) \(chapter (\d+), mission (\d+)\): won in [\d.]+ s of game time, \d+ arrows, (\d) stars$");

    private sealed class Harbour
    {
        public int chapter, missions, before;
    }

    private static Harbour Find(ContentLibrary content)
    {
        var config = content.GetAsset<ChapterConfig>("chapterConfig")!;
        var h = new Harbour { chapter = config.chapters.FindIndex(c => c.name == "chapter3") };
        Assert.True(h.chapter >= 0, "the harbour is in the chapter catalogue");
        h.missions = config.chapters[h.chapter].levels.Count;
        for (int c = 0; c < h.chapter; c++) h.before += config.chapters[c].levels.Count;
        return h;
    }

    /// <summary>A save with every earlier chapter's missions won, standing at the harbour's first.</summary>
    private static (MainSceneRig, Harbour) AtTheHarbour()
    {
        var rig = new MainSceneRig();
        var h = Find(rig.content);
        var config = rig.content.GetAsset<ChapterConfig>("chapterConfig")!;
        var infos = new List<string>();
        for (int c = 0; c < h.chapter; c++)
            for (int l = 0; l < config.chapters[c].levels.Count; l++)
                infos.Add($"{{\"chapterIndex\":{c},\"levelIndex\":{l},\"isChallenge1Completed\":true,\"isChallenge2Completed\":{(l % 2 == 0 ? "true" : "false")}}}");
        infos.Add($"{{\"chapterIndex\":{h.chapter},\"levelIndex\":0}}");
        Prefs.SetInt("game_version", DataManager.DataVersion);
        Prefs.SetString(DataManager.PlayerDataSaveKey,
            $"{{\"money\":1234,\"currentLevelIndex\":{h.before},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[{string.Join(",", infos)}]}}");
        return (rig, h);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBotWinsTheHarbourAndPlayGoesOnIntoAnotherChapterWithNothingLost(int seed)
    {
        var (rig, h) = AtTheHarbour();
        using var _ = rig;
        rig.host.World.Random.Reseed(seed);
        var config = rig.content.GetAsset<ChapterConfig>("chapterConfig")!;
        var earlier = Enumerable.Range(0, h.chapter).SelectMany(c => Enumerable.Range(0, config.chapters[c].levels.Count).Select(l => (c, l, l % 2 == 0 ? 2 : 1))).ToList();
        var bot = TestRunStarter.StartBot(rig.host.World, h.missions, _ => { });
        Assert.True(rig.host.StepUntil(() => bot.Finished, h.missions * 700 * 60), "the run ends: " + string.Join(" | ", bot.Lines));

        Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));
        var won = bot.Lines.Take(h.missions).Select(l => WonLine.Match(l)).ToList();
        Assert.All(won, m => Assert.True(m.Success, string.Join(" | ", bot.Lines)));
        Assert.Equal(Enumerable.Range(h.before + 1, h.missions), won.Select(m => int.Parse(m.Groups[1].Value)));
        Assert.All(won, m => Assert.Equal(h.chapter + 1, int.Parse(m.Groups[2].Value)));
        Assert.Equal(Enumerable.Range(1, h.missions), won.Select(m => int.Parse(m.Groups[3].Value)));

        // the earlier chapters as they were, the harbour won, and one more: the first of another chapter
        var infos = rig.Data.levelInfos;
        Assert.Equal(h.before + h.missions + 1, infos.Count);
        Assert.Equal(earlier, infos.Take(h.before).Select(i => (i.chapterIndex, i.levelIndex, i.StarCount)));
        for (int i = 0; i < h.missions; i++)
        {
            var info = infos[h.before + i];
            Assert.Equal((h.chapter, i), (info.chapterIndex, info.levelIndex));
            Assert.Equal(int.Parse(won[i].Groups[4].Value), info.StarCount);
        }
        var next = infos[^1];
        Assert.NotEqual(h.chapter, next.chapterIndex);
        Assert.Equal(0, next.levelIndex);
        Assert.False(next.isChallenge1Completed);
        Assert.Equal(infos.Count - 1, rig.Chapters.currentLevelIndex!.Value);
        Assert.True(rig.Data.money!.Value >= 1234, "the money of the save is kept and the harbour pays on top");
    }

    [Fact]
    public void TheShippedRecordingsReplayTheHarboursMissionsToAWin()
    {
        var (rig, h) = AtTheHarbour();
        using var _ = rig;
        var lines = new List<string>();
        var run = TestRunStarter.StartAutoplay(rig.host.World, RecordingFile.Load(rig.content), h.missions, lines.Add);
        // a save past the first mission opens on the main menu: play from there, as a player does
        Assert.True(rig.StepUntil(() => rig.MenuShown, 30), "the main menu opens");
        rig.Menu.ButtonPlay();
        Assert.True(rig.host.StepUntil(() => run.Finished, h.missions * 700 * 60), string.Join(" | ", lines));
        Assert.True(run.ExitCode == 0, string.Join(" | ", lines));
        Assert.Equal(h.missions, run.Won);
    }

    /// <summary>A player who had every chapter before the harbour goes on into it when the chapter before it ends.</summary>
    [Fact]
    public void TheChapterBeforeTheHarbourLeadsIntoIt()
    {
        using var rig = new MainSceneRig();
        var h = Find(rig.content);
        var config = rig.content.GetAsset<ChapterConfig>("chapterConfig")!;
        int prev = h.chapter - 1;
        var next = NextMission.After(config, prev, config.chapters[prev].levels.Count - 1, h.before - 1, new RandomSource(5));
        Assert.Equal(new NextMission(h.chapter, 0, ChapterFinished: true, GameCompleted: false), next);
    }
}
