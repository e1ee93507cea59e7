/*
 * Drives the campaign flow from the start of the game through menu, loading, lobby, play and
 * result screen, and back to the menu, on small made-up catalogues. Each test builds a FlowRig
 * from the number of missions in each chapter and, where it needs a past, writes a save before
 * Start. It then steps the host until a screen appears, presses the buttons a player would, and
 * reads the records, the current index, the saved text and the analytics events. A save at index 0
 * loads its mission at once, while a later index opens the menu and needs ButtonPlay.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Chapters;

public class ChapterFlowTests
{
    [Fact]
    public void AFreshSaveGoesStraightIntoTheFirstMissionAndTheNextStartShowsTheMenu()
    {
        using var rig = new FlowRig(2, 2);
        // Both stay null until the event is raised, and Assert.False and Assert.True each fail on
        // null, so the two checks below also prove that the announcement came.
        bool? lobbyAtAnnouncement = null, coverAtAnnouncement = null;
        rig.levelCreateEvent.Register(() => { lobbyAtAnnouncement = rig.lobby.IsShown; coverAtAnnouncement = rig.loading.IsShown; });
        rig.Start();
        Assert.False(rig.menu.IsShown);
        Assert.True(rig.loading.IsShown);

        rig.StepUntilLobby();
        Assert.Equal(["levelCreate 0"], rig.journal);
        Assert.False(lobbyAtAnnouncement); // announced first, then the lobby
        Assert.True(coverAtAnnouncement);
        Assert.False(rig.loading.IsShown);
        Assert.False(rig.menu.IsShown);
        Assert.False(rig.home.activeSelf);
        Assert.Equal("Chapter 0\nMISSION 1", rig.lobby.title!.text);
        Assert.Contains(rig.services.Analytics.Events, e => e.Kind == AnalyticsKind.LevelStarted && e.Level == 1);
        // Playing the newest mission reports no Custom_Level event; the replay of an older one
        // further down does.
        Assert.Empty(rig.DesignEvents("Custom_Level"));

        rig.TapToPlay();
        Assert.True(rig.isPlaying.Value);
        Assert.True(rig.hud.IsShown);
        Assert.False(rig.lobby.IsShown);
        Assert.Same(rig.chapters.CurrentLevel!.stepController!.paths[0], rig.chapters.CurrentLevel.stepController.current);

        rig.WinLevel();
        Assert.False(rig.isPlaying.Value);
        Assert.False(rig.hud.IsShown);
        Assert.Equal(1, rig.board.currentLevelIndex.Value);
        Assert.Equal(2, rig.board.dataManager.levelInfos.Count);

        // the next start of the game, on this save
        using var next = new FlowRig(2, 2);
        // The second rig has preferences of its own, so the version and the save text are carried
        // over by hand, and this has to happen before Start.
        next.services.Prefs.Set("game_version", PrefValue.Of(4));
        next.services.Prefs.Set("player_data", PrefValue.Of(rig.SavedText));
        next.Start();
        Assert.True(next.menu.IsShown);
        Assert.False(next.loading.IsShown);
        Assert.False(next.chapters.IsBusy);
        // The label counts from 1 while the index counts from 0, so index 1 reads as mission 2.
        Assert.Equal("2", next.menu.levelText!.text);
    }

    /// <summary>
    /// A row without a chapter end expects no progress event. Otherwise the event names the
    /// finished chapter counted from 1, and its value is the appended mission's place counted from
    /// 1: with current 2 the new record has index 3, hence "Chapters:1=4". After the last chapter
    /// the next record goes round to (0, 0) and Game_Completed joins in. The fourth row finishes
    /// chapter 0 on a second round, so it reports chapter 1 again, with the higher value 7.
    /// </summary>
    public static TheoryData<int[], int, (int, int)[], (int, int), string[]> Completions => new()
    {
        // catalogue, current, records, appended record, progress events
        { [5], 2, [(0, 0), (0, 1), (0, 2)], (0, 3), [] },
        { [3, 3], 2, [(0, 0), (0, 1), (0, 2)], (1, 0), ["Chapters:1=4"] },
        { [2, 2], 3, [(0, 0), (0, 1), (1, 0), (1, 1)], (0, 0), ["Chapters:2=5", "Game_Completed=0"] },
        { [2, 2], 5, [(0, 0), (0, 1), (1, 0), (1, 1), (0, 0), (0, 1)], (1, 0), ["Chapters:1=7"] },
        { [2], 1, [(0, 0), (0, 1)], (0, 0), ["Chapters:1=3", "Game_Completed=0"] },
    };

    [Theory]
    [MemberData(nameof(Completions))]
    public void CompletingTheNewestMissionAppendsTheNextOne(int[] chapters, int current, (int, int)[] records, (int, int) appended, string[] progressEvents)
    {
        using var rig = new FlowRig(chapters);
        // every mission before the current one was won (one star each); this one earns two (no headshot, few arrows)
        rig.Save(current, records.Select((r, i) => (r.Item1, r.Item2, i < current, false, false)).ToArray());
        rig.Start();
        // Completion is called directly, with no level loaded or played, which is why the arrows
        // spent are 0 in the events below.
        rig.chapters.LevelCompleted();

        var infos = rig.board.dataManager.levelInfos;
        Assert.Equal(records.Length + 1, infos.Count);
        Assert.Equal(appended, (infos[^1].chapterIndex, infos[^1].levelIndex));
        Assert.False(infos[^1].isChallenge1Completed);
        Assert.True(infos[current].isChallenge1Completed);
        Assert.Equal(current + 1, rig.board.currentLevelIndex.Value);
        // The Chapters events are listed before Game_Completed by the Concat, so this compares
        // which events came and not the order between the two kinds.
        Assert.Equal(progressEvents, rig.DesignEvents("Chapters:").Concat(rig.DesignEvents("Game_Completed")));
        Assert.Equal([$"Challenge_Completed:{current + 1}=2", $"Arrows_Spent:{current + 1}=0"],
            rig.DesignEvents("Challenge_Completed").Concat(rig.DesignEvents("Arrows_Spent")));
        Assert.Single(rig.DesignEvents($"Duration:{current + 1}"));
        Assert.Single(rig.DesignEvents($"FPS:{current + 1}"));
        Assert.Contains(rig.services.Analytics.Events, e => e.Kind == AnalyticsKind.LevelCompleted && e.Level == current + 1);
        // saved with the next mission already named
        Assert.Contains($"\"currentLevelIndex\":{current + 1}", rig.SavedText);

        // the result screen waits for the delay, in real time even while game time stands
        rig.host.World.Clock.TimeScale = 0f;
        // Hidden after 0.9 s and shown by 1.1 s, which places the delay between the two; with the
        // time scale at 0, a delay in game time would never end.
        rig.host.StepSeconds(0.9f);
        Assert.False(rig.result.IsShown);
        rig.host.StepSeconds(0.2f);
        Assert.True(rig.result.IsShown);
        Assert.True(rig.result.HasProgression);
    }

    [Fact]
    public void AReplayOfAnOlderMissionKeepsItsStarsAndAppendsNothing()
    {
        using var rig = new FlowRig(3);
        rig.Save(1, (0, 0, true, true, false), (0, 1, true, false, false), (0, 2, false, false, false));
        rig.Start();
        Assert.True(rig.menu.IsShown);

        // Moves from index 1 to index 0, whose record is not the newest, so the win below has a
        // next record already and must not add one.
        rig.menu.ClickPreviousLevelButton();
        Assert.Equal(0, rig.board.currentLevelIndex.Value);
        Assert.Equal("1", rig.menu.levelText!.text);
        rig.menu.ButtonPlay();
        Assert.Equal(["Custom_Level:1=0"], rig.DesignEvents("Custom_Level"));
        rig.StepUntilLobby();
        rig.TapToPlay();

        // no headshot (first challenge missed), two arrows of at most three (second met)
        rig.arrowUseCount.Value = 2;
        rig.headshotCount.Value = 0;
        rig.WinLevel();
        var info = rig.board.dataManager.levelInfos[0];
        Assert.True(info.isChallenge2Completed); // earned before, not taken away
        Assert.True(info.isChallenge3Completed);
        Assert.Equal(3, rig.board.dataManager.levelInfos.Count);
        // The index still moves on from 0 to 1, onto the record that was there before.
        Assert.Equal(1, rig.board.currentLevelIndex.Value);
        // The event counts the stars of the merged record: this attempt earned two, the win and
        // the arrows, and the headshot star from before makes three.
        Assert.Equal(["Challenge_Completed:1=3"], rig.DesignEvents("Challenge_Completed"));
        // the counters went back without telling anyone
        Assert.Equal(0, rig.arrowUseCount.Value);

        rig.host.StepSeconds(1.1f);
        Assert.True(rig.result.IsShown);
        Assert.False(rig.result.HasProgression);
    }

    [Fact]
    public void ReplayPlaysTheSameMissionAgainAndContinueGoesBackToTheMenu()
    {
        using var rig = new FlowRig(3);
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        // Kept so that the replay can be told from the first load: the path is the same
        // afterwards, but this scene must be gone.
        var firstScene = rig.chapters.LevelScene!;
        rig.TapToPlay();
        rig.WinLevel();
        rig.StepUntilButtons();

        rig.result.ButtonReplay();
        // The win had moved the index to 1, and the replay sets it back to the mission just
        // played.
        Assert.Equal(0, rig.board.currentLevelIndex.Value);
        rig.StepUntilLobby();
        Assert.False(firstScene.IsLoaded);
        Assert.Equal(firstScene.Path, rig.chapters.LevelScene!.Path);
        Assert.Equal(["levelCreate 0", "levelCreate 0"], rig.journal);
        Assert.Equal(1, rig.host.World.Scenes.SceneCount - 1); // one level beside the main scene

        rig.TapToPlay();
        // A count other than 0 gives the check after the return to the menu something to see being
        // reset.
        rig.killCount.Value = 3;
        rig.WinLevel();
        rig.StepUntilButtons();
        Assert.Equal(2, rig.board.dataManager.levelInfos.Count); // the replay was not the newest mission
        rig.result.ButtonContinue();
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown, 120));
        Assert.Null(rig.chapters.LevelScene);
        Assert.Equal(1, rig.host.World.Scenes.SceneCount);
        Assert.True(rig.home.activeSelf);
        Assert.True(rig.currency.canvas!.enabled);
        Assert.False(rig.loading.IsShown);
        Assert.Equal(0, rig.killCount.Value);
        Assert.Equal(0, rig.arrowCount.Value);
        Assert.Equal(1, rig.hooks.interstitials);
        Assert.Equal("2", rig.menu.levelText!.text);

        // two rewards were paid behind the hidden money display: it counts them up now
        Assert.Equal(10 + 2 * 100, rig.board.money.Value);
        // The balance is 210 at once, the 10 at the start and 100 for each of two wins, while the
        // label begins at the old 10 and must reach 210 within 1.6 s.
        Assert.Equal("$10", rig.currency.valueText!.text);
        rig.host.StepSeconds(1.6f);
        Assert.Equal("$210", rig.currency.valueText.text);
    }

    [Fact]
    public void TheMissionsRewardIsOnDiskAsSoonAsItIsPaid()
    {
        using var rig = new FlowRig(2);
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        rig.TapToPlay();
        rig.WinLevel();
        // Taken after the win, so that a save made by the win itself cannot satisfy the last
        // check; only a later one, during the payout, raises the count.
        int flushes = rig.services.Prefs.SaveCount;
        Assert.True(rig.host.StepUntil(() => rig.result.IsShown, 120));
        Assert.True(rig.host.StepUntil(() => rig.rewards.IsPaidOut, 600));

        // nothing else saves before a pause or the exit: a crash now must not lose the reward
        Assert.Equal(10 + 100, rig.board.money.Value);
        Assert.Contains("\"money\":110", rig.SavedText);
        Assert.True(rig.services.Prefs.SaveCount > flushes);
    }

    [Fact]
    public void WithAnUpgradeOnOfferContinueOpensTheUpgradePageAndItsCloseTheMenu()
    {
        using var rig = new FlowRig(3);
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        rig.TapToPlay();
        rig.WinLevel();
        rig.StepUntilButtons();
        // Switched on just before Continue, the same press that leads straight to the menu when
        // nothing is on offer.
        rig.hooks.upgradeAvailable = true;
        rig.result.ButtonContinue();
        Assert.True(rig.host.StepUntil(() => rig.upgrade.IsShown, 120));
        Assert.False(rig.menu.IsShown);
        // The interstitial belongs to the return to the menu: the count is still 0 on the upgrade
        // page and 1 once its close has brought the menu.
        Assert.Equal(0, rig.hooks.interstitials);

        rig.upgrade.ButtonClose();
        rig.host.Step(2);
        Assert.True(rig.menu.IsShown);
        Assert.Equal(1, rig.hooks.interstitials);
        Assert.False(rig.chapters.IsBusy);
    }

    [Fact]
    public void RestartReloadsTheLevelAndShowsTheLobbyAgain()
    {
        using var rig = new FlowRig(2);
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        rig.TapToPlay();
        // Registered when the first attempt is already running, so the count covers the restart
        // alone.
        int restarts = 0;
        rig.levelRestartEvent.Register(() => restarts++);

        rig.hud.OnClickRestartButton();
        Assert.Equal(1, restarts);
        Assert.False(rig.isPlaying.Value);
        Assert.Contains(rig.services.Analytics.Events, e => e.Kind == AnalyticsKind.LevelFailed && e.Level == 1);
        rig.StepUntilLobby();
        // Two loads show that the restart fetches the scene again instead of resetting the one in
        // play.
        Assert.Equal(2, rig.loader.loads);
        Assert.Equal(["levelCreate 0", "levelCreate 0"], rig.journal);
        Assert.Null(rig.chapters.CurrentLevel!.stepController!.current); // nothing carried over
    }

    [Fact]
    public void KillsOfAnAbandonedAttemptDoNotCountTowardsTheNextOne()
    {
        using var rig = new FlowRig(2);
        // A record's first star is for the win, so the catalogue's challenge2 is earned as
        // isChallenge3Completed, the flag checked at the end.
        rig.catalogue.chapters[0].levels[0].challenge.challenge2 = new ChallengeInfo { challengeType = ChallengeType.KillAllEnemies, goal = 10 };
        rig.Save(0, (0, 0, false, false, false));
        rig.Start();
        rig.StepUntilLobby();
        rig.TapToPlay();
        // The 8 kills here and the 2 of the next attempt make exactly the goal of 10, so the star
        // would be earned if the abandoned ones were carried over.
        rig.killCount.Value = 8;
        rig.hud.OnClickRestartButton();
        rig.StepUntilLobby();
        rig.TapToPlay();
        Assert.Equal(0, rig.killCount.Value);
        rig.killCount.Value += 2;
        rig.WinLevel();
        Assert.False(rig.board.dataManager.levelInfos[0].isChallenge3Completed);
    }

    [Fact]
    public void ASecondPlayWhileAMissionLoadsIsIgnored()
    {
        using var rig = new FlowRig(2);
        rig.Start();
        // Start on a fresh save is already loading the first mission, so this is the second
        // request; one load and two scenes, the main one and the level, show that it had no
        // effect.
        rig.chapters.Play();
        rig.StepUntilLobby();
        Assert.Equal(1, rig.loader.loads);
        Assert.Equal(2, rig.host.World.Scenes.SceneCount);
    }

    [Fact]
    public void AMissionWhoseSceneIsMissingGoesBackToTheMenuWithAMessage()
    {
        using var rig = new FlowRig(2);
        // The mission stays in the catalogue and only the loader loses its scene, so it is chosen
        // as usual and fails when it is loaded.
        rig.loader.levels.Remove(rig.catalogue.chapters[0].levels[1].path);
        rig.Save(1, (0, 0, true, false, false), (0, 1, false, false, false));
        var errors = new List<string>();
        // The filter on the mission's name keeps unrelated errors out of the list, and the lock
        // keeps the list whole if lines are logged from more than one thread.
        Action<LogLevel, string> sink = (level, m) => { if (level == LogLevel.Error && m.Contains("c0m1")) lock (errors) errors.Add(m); };
        // Log is reached statically and not through the rig, so the sink would outlive this test
        // if it were not removed.
        Log.AddSink(sink);
        using var _ = new Unsubscribe(() => Log.RemoveSink(sink));
        rig.Start();
        rig.menu.ButtonPlay();
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown, 120));
        Assert.False(rig.loading.IsShown);
        Assert.True(rig.home.activeSelf);
        Assert.Contains(ChapterManager.LoadFailedText, rig.LinesShown());
        Assert.NotEmpty(errors);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASavedMissionTheCatalogueNoLongerShipsFallsBackToOneItHasAndKeepsTheEntry(bool anyKnown)
    {
        using var rig = new FlowRig(2);
        // missions of a later version's chapter 5; with anyKnown the save also reached mission 2 of chapter 0
        if (anyKnown) rig.Save(2, (0, 0, true, false, false), (0, 1, true, true, false), (5, 3, false, false, false));
        else rig.Save(1, (5, 2, true, false, false), (5, 3, false, false, false));
        rig.Start();
        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        // with a known mission played, the one that follows it in this catalogue (the one-chapter
        // catalogue goes round to its first) is added after the kept entry and played
        Assert.Equal((0, 0), (rig.Current.chapterIndex, rig.Current.levelIndex));
        // The new record goes behind the saved ones, at index 3 after three records and at index 2
        // after two. With no known mission in the save, the catalogue's first is the one added.
        Assert.Equal(anyKnown ? 3 : 2, rig.board.currentLevelIndex.Value);
        Assert.Contains(rig.board.dataManager.levelInfos, l => l.chapterIndex == 5 && l.levelIndex == 3);
        Assert.Single(rig.LinesShown(), l => l.Contains("no longer"));

        // the next start plays it without a word
        rig.chapters.UnLoad();
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown, 120));
        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        Assert.DoesNotContain(rig.LinesShown(), l => l.Contains("no longer"));
        Assert.Contains("\"chapterIndex\":5", rig.SavedText);
    }

    [Fact]
    public void ASaveFromALongerChapterGoesOnIntoTheNextChapterAndNeverRepeatsAMissionForEver()
    {
        // the save played five missions of a chapter that this version cuts to three
        using var rig = new FlowRig(3, 2);
        // Six records, of which the catalogue still has the first three; the save stands at (0,
        // 5), which is cut.
        rig.Save(5, (0, 0, true, true, true), (0, 1, true, false, false), (0, 2, true, true, false),
            (0, 3, true, true, true), (0, 4, true, false, false), (0, 5, false, false, false));
        rig.Start();
        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        Assert.Equal((1, 0), (rig.Current.chapterIndex, rig.Current.levelIndex));
        Assert.Single(rig.LinesShown(), l => l.Contains("no longer"));
        var infos = rig.board.dataManager.levelInfos;
        // The last played mission that still exists is (0, 2), so its follower (1, 0) is added as
        // the seventh record, and none of the six before it is removed.
        Assert.Equal(7, infos.Count);
        // the cut missions' records and stars stay
        Assert.True(infos[3].isChallenge3Completed);
        Assert.Equal((0, 5), (infos[5].chapterIndex, infos[5].levelIndex));

        rig.TapToPlay();
        rig.WinLevel();
        // From here the flow is the usual one: (1, 0) is the newest record, so winning it appends
        // (1, 1) and moves the index there.
        Assert.Equal((1, 1), (infos[^1].chapterIndex, infos[^1].levelIndex));
        Assert.Equal(infos.Count - 1, rig.board.currentLevelIndex.Value);
    }

    [Fact]
    public void ReplayingTheLastShippedMissionBeforeCutOnesMovesOnRatherThanBack()
    {
        // the player replays mission 3; the two after it are cut, and nothing follows them
        using var rig = new FlowRig(3, 2);
        // The save stands at (0, 2), which has records after it, but those two name missions that
        // a chapter of three no longer holds.
        rig.Save(2, (0, 0, true, true, true), (0, 1, true, false, false), (0, 2, true, true, false),
            (0, 3, true, true, true), (0, 4, false, false, false));
        rig.Start();
        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        Assert.Equal((0, 2), (rig.Current.chapterIndex, rig.Current.levelIndex));
        rig.TapToPlay();
        rig.WinLevel();
        Assert.True(rig.host.StepUntil(() => rig.result.IsShown, 600), "the result screen did not come");

        rig.chapters.UnLoad();
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown, 120));
        rig.menu.ButtonPlay();
        rig.StepUntilLobby();
        // Play passes over the cut records to what follows (0, 2) in the catalogue, the first
        // mission of the next chapter, and not back to (0, 2) or (0, 0).
        Assert.Equal((1, 0), (rig.Current.chapterIndex, rig.Current.levelIndex));
    }

    [Fact]
    public void PlayWithNoRecordToPlayBringsTheMenuBackAndSaysSo()
    {
        // a catalogue whose first chapter is empty leaves nothing to fall back on
        using var rig = new FlowRig(0, 2);
        rig.Start();
        // Waits for the menu and for the flow to be idle, since a Play pressed while it is busy is
        // ignored.
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown && !rig.chapters.IsBusy, 300));
        rig.host.StepSeconds(2f);   // the first start's own line has gone
        // With the records emptied after the start, the current index points at nothing when Play
        // is pressed.
        rig.board.dataManager.levelInfos.Clear();
        // Read after the start, so that a load that failed during it is not counted as the failure
        // of this Play.
        int failed = rig.chapters.FailedLoads;

        rig.menu.ButtonPlay();
        Assert.True(rig.host.StepUntil(() => rig.menu.IsShown && !rig.chapters.IsBusy, 120), "the menu did not come back");
        Assert.False(rig.LevelLoaded);
        Assert.Equal(failed + 1, rig.chapters.FailedLoads);
        Assert.Contains("no mission to load", rig.chapters.LoadFailure);
        Assert.Single(rig.LinesShown(), l => l == ChapterManager.LoadFailedText);
    }

    /// <summary>
    /// Runs the given action when its using scope ends, and so also when an assertion fails before
    /// the end of the test.
    /// </summary>
    private sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }
}
