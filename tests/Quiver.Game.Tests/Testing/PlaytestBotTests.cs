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
