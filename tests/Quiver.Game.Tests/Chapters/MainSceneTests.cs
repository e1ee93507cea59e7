/*
 * Plays the shipped main scene end to end through MainSceneRig: a first run from lobby to won
 * mission, the menu on the next start, and the downloadable mission with no server, a slow one,
 * one that is down and one that sends bad files. The tests step frames until a state is reached,
 * then assert on it and act through buttons or the menu. Those about the download write a save
 * between building the rig and stepping its first frame, then watch the cache file, the retry
 * panel and the server's count of files.
 */
using Quiver.Engine;
using Quiver.Engine.UI;
using Quiver.Game.Flow;
using Quiver.Game.Meta;

namespace Quiver.Game.Tests.Chapters;

/// <summary>The shipped main scene and missions, from a fresh data folder to the lobby and the first step.</summary>
public class MainSceneTests
{
    /// <summary>
    /// The same relative path finds the mission in the chapter, in the remote folder and in the
    /// download cache.
    /// </summary>
    private const string Downloadable = "levels/c1_07_gate.json";

    /// <summary>A save that has reached the downloadable mission of the shipped chapter.</summary>
    private static void SaveAtDownloadableMission()
    {
        // Call this after the rig is built, since its constructor installs the prefs store that is
        // written here. The place is looked up by path, so it follows the chapter when missions
        // are reordered.
        int at = MainSceneRig.PlaceOf(Downloadable);
        Prefs.SetInt("game_version", 4);
        // Each completed entry ends in a comma because the open mission's entry always follows:
        // for place 2 the list holds 0 and 1 as completed, then 2 without the flag. At place 0
        // this string is empty and the JSON stays valid.
        var done = string.Concat(Enumerable.Range(0, at).Select(i => $"{{\"chapterIndex\":0,\"levelIndex\":{i},\"isChallenge1Completed\":true}},"));
        Prefs.SetString("player_data", $"{{\"money\":120,\"currentLevelIndex\":{at},\"availableBows\":[{{\"index\":0}}],\"levelInfos\":[" +
            done + $"{{\"chapterIndex\":0,\"levelIndex\":{at}}}]}}");
    }

    [Fact]
    public void AFreshRunPlaysTheFirstMissionFromTheLobbyAndTheNextRunOpensTheMenu()
    {
        string dataDir;
        // The block disposes the first host before another opens the same folder, and keepData
        // stops that disposal from deleting the save. The second rig does not keep the folder, so
        // it cleans up.
        using (var rig = new MainSceneRig(keepData: true))
        {
            dataDir = rig.dataDir;
            int? announced = null;
            bool lobbyBeforeAnnouncement = false;
            // The listener can be registered only once the chapter manager exists, and must be
            // there before the level is created, hence this separate wait.
            Assert.True(rig.StepUntil(() => ChapterManager.Instance is not null, 5));
            // The lobby's state is captured at the moment of the announcement, which proves the
            // order: level first, lobby after.
            rig.Chapters.levelCreateEvent!.Register(i => { announced = i; lobbyBeforeAnnouncement = rig.Lobby.IsShown; });
            Assert.True(rig.StepUntil(() => rig.LevelReady));
            Assert.Equal(0, announced);
            Assert.False(lobbyBeforeAnnouncement);
            Assert.False(rig.Menu.IsShown);
            Assert.Equal("scenes/levels/chapter1/c1_01_sentry.json", rig.Chapters.LevelScene!.Path);

            // the player taps the lobby, as on screen
            var tapArea = rig.Lobby.GetComponentInChildren<Button>()!;
            rig.host.Tap(tapArea);
            rig.host.Step(2);
            var steps = rig.Chapters.CurrentLevel!.stepController!;
            Assert.Same(steps.paths[0], steps.current);
            Assert.True(GlobalBinder.Instance!.isPlaying!.Value);
            Assert.True(rig.Find<GameHudManager>().IsShown);
            Assert.False(rig.Lobby.IsShown);

            // the level's rule controller hands the won level over to the chapter manager
            while (steps.current is { } step && step.State != LevelStep.StepState.Clear)
            {
                // Iterating over a copy lets a death change Targets without breaking the
                // enumeration.
                foreach (var enemy in step.Targets.ToArray()) enemy.Death();
                rig.host.Step();
            }
            var result = rig.Find<ResultPanel>();
            Assert.True(rig.StepUntil(() => result.IsShown, 5));
            // The panel and its continue button are awaited separately, as the button may come
            // later than the panel.
            Assert.True(rig.StepUntil(() => result.IsContinueShown, 15));
            rig.host.Tap(result.transform.FindDeep("Continue")!.gameObject.GetComponent<Button>()!);
            Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
            // The menu counts from one: mission index 0 was won, so index 1 is next and reads as
            // 2.
            Assert.Equal("2", rig.Menu.levelText!.text);
        }

        // the next start on the same folder
        using var next = new MainSceneRig(dataDir: dataDir);
        Assert.True(next.StepUntil(() => next.MenuShown, 5));
        // The extra frames give a level the chance to start loading by itself, which must not
        // happen while the menu is up.
        next.host.Step(5);
        Assert.Null(next.Chapters.LevelScene);
        // One entry is the completed mission, the other the mission it opened.
        Assert.Equal(2, next.Data.levelInfos.Count);
    }

    [Fact]
    public void WithNoServerTheDownloadableMissionComesFromTheCopyShippedWithTheGame()
    {
        using var rig = new MainSceneRig();
        SaveAtDownloadableMission();
        Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
        rig.Menu.ButtonPlay();
        Assert.True(rig.StepUntil(() => rig.LevelReady));
        Assert.True(File.Exists(rig.CacheFile(Downloadable)));
        // Even the shipped copy goes through the cache; equal lengths show that it arrived whole.
        Assert.Equal(new FileInfo(Path.Combine(MainSceneRig.RemoteFolder, Downloadable)).Length, new FileInfo(rig.CacheFile(Downloadable)).Length);
        Assert.Equal(3, rig.Chapters.CurrentLevel!.stepController!.paths.Count);
    }

    [Fact]
    public void ADownloadFromTheServerShowsItsProgressUpToTheLastPercent()
    {
        // The pause after each chunk spreads the download over several frames, so intermediate
        // percentages can be seen.
        using var server = new TestContentServer(MainSceneRig.RemoteFolder) { chunkDelayMs = 15 }.Start();
        using var rig = new MainSceneRig(server.BaseAddress);
        SaveAtDownloadableMission();
        Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
        rig.Menu.ButtonPlay();
        var line = rig.Find<LoadingPanel>().infoText!;
        var seen = new List<int>();
        Assert.True(rig.StepUntil(() =>
        {
            if (line.gameObject.activeInHierarchy && line.text.StartsWith("Downloading... %"))
            {
                int p = int.Parse(line.text["Downloading... %".Length..]);
                if (seen.Count == 0 || seen[^1] != p) seen.Add(p);
            }
            return rig.LevelReady;
        }));
        Assert.True(seen.Count >= 3, $"progress seen: {string.Join(",", seen)}");
        Assert.Equal(seen.OrderBy(p => p), seen); // never goes back
        // Frames only sample a download that runs on worker threads, so the last percentages can
        // be missed; the bound is therefore 50 and not 99.
        Assert.True(seen[^1] >= 50, $"last progress seen {seen[^1]}");
        Assert.False(line.gameObject.activeInHierarchy);
        Assert.Equal(1, server.FilesServed);
        Assert.Empty(rig.Lines());
    }

    [Fact]
    public void AServerThatIsDownHoldsTheMissionBehindTheRetryPanelUntilItAnswers()
    {
        using var server = new TestContentServer(MainSceneRig.RemoteFolder); // not started: nobody answers
        // The server's port is fixed in its constructor, so the rig can take the address now and
        // find the server there once it starts.
        using var rig = new MainSceneRig(server.BaseAddress);
        SaveAtDownloadableMission();
        Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
        rig.Menu.ButtonPlay();
        Assert.True(rig.StepUntil(() => rig.Retry.IsShown));
        Assert.Contains(ChapterManager.NoInternetText, rig.Lines());
        var retry = rig.Retry.retryButton!;

        // still down: the retry is refused, and the message and the panel come again
        rig.host.StepSeconds(1.6f);
        // The first message has to be gone, or it would satisfy the wait for one line below in
        // place of the second message.
        Assert.Empty(rig.Lines());
        rig.host.Tap(retry);
        Assert.True(rig.StepUntil(() => rig.Lines().Count == 1, 10));
        Assert.True(rig.Retry.IsShown);
        Assert.Equal(0, server.FilesServed);

        server.Start();
        rig.host.StepSeconds(0.3f);
        rig.host.Tap(retry);
        Assert.True(rig.StepUntil(() => rig.LevelReady));
        Assert.False(rig.Retry.IsShown);
        Assert.Equal(1, server.FilesServed);
        Assert.True(File.Exists(rig.CacheFile(Downloadable)));
    }

    [Theory]
    [InlineData(TestContentServer.Fault.WrongBytes)]
    [InlineData(TestContentServer.Fault.CutOff)]
    public void ADamagedOrCutOffFileIsNeverKeptNorLoaded(TestContentServer.Fault fault)
    {
        // WrongBytes keeps the file's length, so only a check of the content can catch it; CutOff
        // delivers half of the announced length.
        using var server = new TestContentServer(MainSceneRig.RemoteFolder) { fault = fault }.Start();
        using var rig = new MainSceneRig(server.BaseAddress);
        SaveAtDownloadableMission();
        Assert.True(rig.StepUntil(() => rig.MenuShown, 5));
        rig.Menu.ButtonPlay();
        Assert.True(rig.StepUntil(() => rig.Retry.IsShown));
        Assert.Null(rig.Chapters.LevelScene);
        var cache = Path.GetDirectoryName(rig.CacheFile(Downloadable))!;
        Assert.False(File.Exists(rig.CacheFile(Downloadable)));
        // The cache folder may not exist at all after a failed download, which counts as empty.
        Assert.Empty(Directory.Exists(cache) ? Directory.GetFiles(cache) : []); // no half file either

        // a second damaged answer comes back to the panel
        rig.host.StepSeconds(0.3f);
        rig.host.Tap(rig.Retry.retryButton!);
        // Bad answers are counted as served too, so waiting for the second keeps the panel left
        // from the first attempt from ending the wait early.
        Assert.True(rig.StepUntil(() => server.FilesServed == 2 && rig.Retry.IsShown));
        Assert.Null(rig.Chapters.LevelScene);

        // The server reads the fault for each request, so it needs no restart to send the next
        // file whole.
        server.fault = TestContentServer.Fault.None;
        rig.host.StepSeconds(0.3f);
        rig.host.Tap(rig.Retry.retryButton!);
        Assert.True(rig.StepUntil(() => rig.LevelReady));
        Assert.True(File.Exists(rig.CacheFile(Downloadable)));
    }
}
