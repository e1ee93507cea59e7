using System.Text.Json;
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
        // one more than the chapter: the chest holds the last result screen until it is closed
        var bot = TestRunStarter.StartBot(rig.host.World, h.missions + 1, _ => { });
        var chests = new List<int>();
        bot.Trace = line => { if (line.Contains("chest:")) chests.Add(rig.Chapters.currentLevelIndex!.Value); };
        Assert.True(rig.host.StepUntil(() => bot.Finished, (h.missions + 1) * 700 * 60), "the run ends: " + string.Join(" | ", bot.Lines));

        Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));
        // the chapter's chest comes once, on the result of its last mission
        Assert.Equal([h.before + h.missions], chests);
        var won = bot.Lines.Take(h.missions).Select(l => WonLine.Match(l)).ToList();
        Assert.All(won, m => Assert.True(m.Success, string.Join(" | ", bot.Lines)));
        Assert.Equal(Enumerable.Range(h.before + 1, h.missions), won.Select(m => int.Parse(m.Groups[1].Value)));
        Assert.All(won, m => Assert.Equal(h.chapter + 1, int.Parse(m.Groups[2].Value)));
        Assert.Equal(Enumerable.Range(1, h.missions), won.Select(m => int.Parse(m.Groups[3].Value)));

        // the earlier chapters as they were, the harbour won, then the first of another chapter, won too, and its second
        var infos = rig.Data.levelInfos;
        Assert.Equal(h.before + h.missions + 2, infos.Count);
        Assert.Equal(earlier, infos.Take(h.before).Select(i => (i.chapterIndex, i.levelIndex, i.StarCount)));
        for (int i = 0; i < h.missions; i++)
        {
            var info = infos[h.before + i];
            Assert.Equal((h.chapter, i), (info.chapterIndex, info.levelIndex));
            Assert.Equal(int.Parse(won[i].Groups[4].Value), info.StarCount);
        }
        var next = infos[h.before + h.missions];
        Assert.NotEqual(h.chapter, next.chapterIndex);
        Assert.Equal(0, next.levelIndex);
        Assert.True(next.isChallenge1Completed);
        Assert.Equal((next.chapterIndex, 1), (infos[^1].chapterIndex, infos[^1].levelIndex));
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

    /// <summary>
    /// The chapter as a player meets it: twelve missions on the harbour's own setting, helicopter
    /// rides at the 6th and 12th place with their mark, a bonus mission, and one that is downloaded.
    /// </summary>
    [Fact]
    public void TheHarbourHasTwelveMissionsOnItsOwnSettingWithItsHelicopterBonusAndDownloadableMissions()
    {
        using var rig = new MainSceneRig();
        var h = Find(rig.content);
        var levels = rig.content.GetAsset<ChapterConfig>("chapterConfig")!.chapters[h.chapter].levels;
        Assert.Equal(12, levels.Count);
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var rules = new List<string>();
        foreach (var level in levels)
        {
            var file = Path.Combine(rig.content.Root, level.isDownloadable ? "remote" : "", level.path);
            using var scene = JsonDocument.Parse(File.ReadAllText(file), options);
            var all = Walk(scene.RootElement).ToList();
            Assert.True(all.Any(o => o.TryGetProperty("prefab", out var p) && p.GetString() == "setting_harbour"), $"{level.path} is set at the harbour");
            var types = all.Where(o => o.TryGetProperty("type", out _)).Select(o => o.GetProperty("type").GetString()!).ToHashSet();
            rules.Add(new[] { "HelicopterLevelController", "BonusLevelController", "BasicLevelController" }.First(types.Contains));
        }
        var helicopter = Enumerable.Range(0, 12).Where(i => rules[i] == "HelicopterLevelController").ToList();
        Assert.Equal([5, 11], helicopter);
        Assert.Equal([5, 11], Enumerable.Range(0, 12).Where(i => levels[i].isHelicopter));
        Assert.Contains("BonusLevelController", rules);

        // a downloadable mission is in the download catalogue with the size and digest of what is served
        var downloadable = levels.Where(l => l.isDownloadable).ToList();
        Assert.NotEmpty(downloadable);
        var catalogue = DownloadCatalogue.FromFile(Path.Combine(MainSceneRig.RemoteFolder, "catalogue.json"), out var error);
        Assert.True(catalogue is not null, string.Join("; ", error));
        foreach (var level in downloadable)
        {
            var bytes = File.ReadAllBytes(Path.Combine(MainSceneRig.RemoteFolder, level.path));
            Assert.True(catalogue!.TryGet(level.path, out var entry), $"{level.path} is in the download catalogue");
            Assert.Equal(bytes.Length, entry.size);
            Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)), entry.sha256);
        }
    }

    private static IEnumerable<JsonElement> Walk(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            yield return e;
            foreach (var p in e.EnumerateObject())
                foreach (var c in Walk(p.Value)) yield return c;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var c in Walk(item)) yield return c;
    }
}
