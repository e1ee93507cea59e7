using System.Text.Json;
using System.Text.RegularExpressions;
using Quiver.Engine;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Chapter1;

/// <summary>
/// The whole first chapter in the headless host, booted as the game boots, from an empty data
/// folder: the playtest bot must win all its missions whatever the seed, and the shipped
/// recordings must replay their missions to a win.
/// </summary>
public class ChapterRunTests
{
    private const int Missions = 12;
    // ten minutes of game time a mission, at 60 frames a second, and the menus between them
    private const int FrameBudget = Missions * 700 * 60;

    private static readonly Regex WonLine = new(@"^mission (\d+) \(chapter 1, mission \d+\): won in [\d.]+ s of game time, \d+ arrows, (\d) stars$");

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBotWinsEveryMissionAndTheSaveHoldsTheStarsItPrinted(int seed)
    {
        using var rig = new MainSceneRig();
        rig.host.World.Random.Reseed(seed);
        var bot = TestRunStarter.StartBot(rig.host.World, Missions, _ => { });
        Assert.True(rig.host.StepUntil(() => bot.Finished, FrameBudget), "the run ends: " + string.Join(" | ", bot.Lines));

        Assert.Equal(0, bot.ExitCode);
        Assert.Equal($"missions completed: {Missions}/{Missions}", bot.Lines[^1]);
        var won = bot.Lines.Take(Missions).Select(l => WonLine.Match(l)).ToList();
        Assert.All(won, m => Assert.True(m.Success, string.Join(" | ", bot.Lines)));
        Assert.Equal(Enumerable.Range(1, Missions), won.Select(m => int.Parse(m.Groups[1].Value)));

        // the save on disk: the won missions and the next one, with the stars the lines gave
        rig.host.World.Shutdown();
        using var saved = JsonDocument.Parse(SavedPlayerData(rig.dataDir));
        var infos = saved.RootElement.GetProperty("levelInfos").EnumerateArray().ToList();
        Assert.Equal(Missions + 1, infos.Count);
        for (int i = 0; i < Missions; i++)
        {
            int stars = new[] { "isChallenge1Completed", "isChallenge2Completed", "isChallenge3Completed" }
                .Count(k => infos[i].TryGetProperty(k, out var v) && v.GetBoolean());
            Assert.Equal(int.Parse(won[i].Groups[2].Value), stars);
        }
        Assert.Equal(Missions, saved.RootElement.GetProperty("currentLevelIndex").GetInt32());
    }

    /// <summary>Every mission of the chapter replays from its shipped recording, frame for frame.</summary>
    private const int ReplayedMissions = Missions;

    [Fact]
    public void TheShippedRecordingsReplayTheirMissionsToAWin()
    {
        using var rig = new MainSceneRig();
        var recordings = RecordingFile.Load(rig.content);
        Assert.True(recordings.levelData.Count >= Missions, "a recording for every mission of the chapter");
        var lines = new List<string>();
        var run = TestRunStarter.StartAutoplay(rig.host.World, recordings, ReplayedMissions, lines.Add);
        Assert.True(rig.host.StepUntil(() => run.Finished, FrameBudget), string.Join(" | ", lines));
        Assert.Equal(0, run.ExitCode);
        Assert.Equal(ReplayedMissions, run.Won);
    }

    private static string SavedPlayerData(string dataDir)
    {
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")));
        foreach (var p in prefs.RootElement.EnumerateObject())
            if (p.Name == "player_data") return p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetProperty("value").GetString()!;
        throw new InvalidOperationException("no player_data in the save");
    }
}
