using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Testing;
using Quiver.Game.Tests.Chapters;

namespace Quiver.Game.Tests.Chapter1;

/// <summary>
/// The end of the first chapter in the headless host: from a save at its last mission, the
/// playtest bot and the replay's click-through win it, meet its chest, decline the bow and go
/// on into the mission after.
/// </summary>
public class ChestRunTests
{
    private const int Missions = 2;
    private const int FrameBudget = Missions * 700 * 60;

    private static MainSceneRig AtTheChaptersLastMission()
    {
        var rig = new MainSceneRig();
        int last = rig.content.GetAsset<ChapterItem>("chapter1")!.levels.Count - 1;
        var infos = string.Join(",", Enumerable.Range(0, last + 1).Select(i =>
            $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":{(i < last ? "true" : "false")}}}"));
        Prefs.SetInt("game_version", DataManager.DataVersion);
        Prefs.SetString(DataManager.PlayerDataSaveKey, $"{{\"money\":0,\"currentLevelIndex\":{last},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[{infos}]}}");
        return rig;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void TheBotWinsTheLastMissionDeclinesTheChestsBowAndWinsTheNext(int seed)
    {
        using var rig = AtTheChaptersLastMission();
        rig.host.World.Random.Reseed(seed);
        var chests = new List<string>();
        var bot = TestRunStarter.StartBot(rig.host.World, Missions, _ => { });
        bot.Trace = line => { if (line.Contains("chest:")) chests.Add(line[(line.IndexOf("chest:") + 7)..]); };
        Assert.True(rig.host.StepUntil(() => bot.Finished, FrameBudget), "the run ends: " + string.Join(" | ", bot.Lines));

        Assert.True(bot.ExitCode == 0, string.Join(" | ", bot.Lines));
        Assert.Equal(["bow 1 declined"], chests);
        Assert.Equal([0], rig.Data.availableBows!.Select(b => b.index));
        Assert.Equal([0, 1], rig.Data.suggestedBows);
    }

    /// <summary>The recordings replay the missions as the chapter plays them one after another, so the whole chapter goes first.</summary>
    [Fact]
    public void TheReplayClicksThroughTheChestAtTheChaptersEndIntoTheMissionAfter()
    {
        using var rig = new MainSceneRig();
        int chapter = rig.content.GetAsset<ChapterItem>("chapter1")!.levels.Count;
        var lines = new List<string>();
        var run = TestRunStarter.StartAutoplay(rig.host.World, RecordingFile.Load(rig.content), chapter + 1, lines.Add);
        Assert.True(rig.host.StepUntil(() => run.Finished, (chapter + 1) * 700 * 60), string.Join(" | ", lines));
        Assert.True(run.ExitCode == 0, string.Join(" | ", lines));
        Assert.Equal([0], rig.Data.availableBows!.Select(b => b.index));
        Assert.Equal([0, 1], rig.Data.suggestedBows);
    }
}
