/*
 * Checks how DataManager loads, repairs, refuses and saves progress, and how JumpToLevel fills the
 * mission records. Most tests open a HeadlessHost, put a layout version and a save text into
 * Prefs, run Init on a new TestBoard and read the board's values. The order matters: Prefs must be
 * filled and listeners registered before Init, because Init does the loading. Saved results are
 * compared as exact text with FreshSave or PlayedSave, so both constants follow the writer's
 * format. Tests that count warnings add a log sink and remove it in a finally block.
 */
using Quiver.Engine;
using Quiver.Game.Flow;

namespace Quiver.Game.Tests.Flow;

public class SaveDataTests
{
    /// <summary>
    /// The first save of a new player: bow 0 without upgrades and one mission record, 0:0, without
    /// stars. It also serves as the expected text after an unusable save was refused.
    /// </summary>
    private const string FreshSave =
        "{\"money\":0,\"currentBowIndex\":0,\"completedLevelCount\":0,\"currentLevelIndex\":0,\"playTime\":0," +
        "\"availableBows\":[{\"index\":0,\"upgradeData\":{\"stabilityLevel\":0,\"arrowSpeedLevel\":0,\"focusLevel\":0}}]," +
        "\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":false,\"isChallenge2Completed\":false,\"isChallenge3Completed\":false}]," +
        "\"suggestedBows\":[],\"isTutorialSeen\":false,\"isUpgradePageEnabled\":false}";

    /// <summary>
    /// Values differ from the defaults wherever possible, so a field dropped on load or save shows
    /// up in the text. Two records and currentLevelIndex 1 put the player on the last record.
    /// </summary>
    private const string PlayedSave =
        "{\"money\":1250,\"currentBowIndex\":2,\"completedLevelCount\":3,\"currentLevelIndex\":1,\"playTime\":17," +
        "\"availableBows\":[{\"index\":0,\"upgradeData\":{\"stabilityLevel\":1,\"arrowSpeedLevel\":0,\"focusLevel\":2}},{\"index\":2,\"upgradeData\":{\"stabilityLevel\":0,\"arrowSpeedLevel\":3,\"focusLevel\":0}}]," +
        "\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true,\"isChallenge2Completed\":true,\"isChallenge3Completed\":false},{\"chapterIndex\":0,\"levelIndex\":1,\"isChallenge1Completed\":false,\"isChallenge2Completed\":false,\"isChallenge3Completed\":false}]," +
        "\"suggestedBows\":[2,4],\"isTutorialSeen\":true,\"isUpgradePageEnabled\":true}";

    /// <summary>
    /// Collects only messages of the given level. The sink is handed out because the caller must
    /// pass the same delegate to Log.RemoveSink; otherwise it would go on listening during later
    /// tests.
    /// </summary>
    private static List<string> Capture(LogLevel level, out Action<LogLevel, string> sink)
    {
        var lines = new List<string>();
        sink = (l, m) => { if (l == level) lines.Add(m); };
        Log.AddSink(sink);
        return lines;
    }

    [Fact]
    public void First_start_creates_the_initial_progress_and_the_first_save_writes_it_exactly()
    {
        using var host = new HeadlessHost();
        var b = new TestBoard();
        var events = new List<string>();
        b.availableBows.ClearedEvent.Register(() => events.Add("cleared"));
        b.availableBows.AddedEvent.Register(bow => events.Add($"added {bow.index}"));

        b.dataManager.Init();
        // A fresh start goes through the list's own events, clear first and then add, whereas a
        // loaded save replaces the list without raising either.
        Assert.Equal(new[] { "cleared", "added 0" }, events);
        Assert.Equal(4, Prefs.GetInt("game_version"));
        Assert.False(Prefs.HasKey("player_data")); // written by the first save, not before

        Assert.True(b.dataManager.SaveToStore());
        Assert.Equal(FreshSave, Prefs.GetString("player_data"));
        // Init and SaveToStore together make one store save, so Init must not save by itself. The
        // cast relies on the host's default store being a MemoryPrefsStore.
        Assert.Equal(1, ((MemoryPrefsStore)Prefs.Store).SaveCount);
    }

    [Fact]
    public void A_save_loads_back_onto_the_board_and_saves_to_the_same_text()
    {
        using var host = new HeadlessHost();
        // The version has to be 4 here, or Init would set the text aside and start fresh.
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", PlayedSave);
        var b = new TestBoard();
        var order = new List<string>();
        b.currentLevelIndex.ChangeEvent.Register(v => order.Add($"level {v}"));
        b.currentBowIndex.ChangeEvent.Register(v => order.Add($"bow {v}"));
        b.money.ChangeEvent.Register(v => order.Add($"money {v}"));
        int listEvents = 0;
        b.availableBows.AddedEvent.Register(_ => listEvents++);
        b.availableBows.ClearedEvent.Register(() => listEvents++);

        b.dataManager.Init();
        // Listeners may rely on this order: the level is already set when the bow changes, and
        // both are set when the money changes.
        Assert.Equal(new[] { "level 1", "bow 2", "money 1250" }, order);
        Assert.Equal(0, listEvents); // the owned list is swapped in silently
        Assert.Equal(2, b.availableBows.Count);
        Assert.Equal(3, b.availableBows[1].upgradeData!.arrowSpeedLevel);
        Assert.Equal(3, b.completedLevelCount.Value);
        Assert.Equal(17, b.dataManager.playTime);
        Assert.Equal(new[] { 2, 4 }, b.dataManager.suggestedBows);
        Assert.True(b.isUpgradeTutorialSeen.Value);
        Assert.True(b.isUpgradePageEnabled.Value);

        b.dataManager.SaveToStore();
        Assert.Equal(PlayedSave, Prefs.GetString("player_data"));
    }

    [Fact]
    public void Reading_ignores_unknown_keys_defaults_missing_ones_and_keeps_null_lists_null()
    {
        // The text mixes the cases: stars and the nested future object are unknown, money and
        // suggestedBows are missing, and availableBows is an explicit null. A missing list and a
        // null list both read as null, not as an empty list.
        Assert.True(SaveFormat.TryRead("{\"levelInfos\":[{\"levelIndex\":3,\"stars\":9}],\"availableBows\":null,\"future\":{\"x\":[1]}}", out var d, out _));
        Assert.Equal(0, d.money);
        Assert.Null(d.availableBows);
        Assert.Null(d.suggestedBows);
        Assert.Equal(3, d.levelInfos![0].levelIndex);
        Assert.False(d.levelInfos[0].isChallenge1Completed);
        Assert.Equal("{\"money\":0,\"currentBowIndex\":0,\"completedLevelCount\":0,\"currentLevelIndex\":0,\"playTime\":0,\"availableBows\":null,\"levelInfos\":null,\"suggestedBows\":null,\"isTutorialSeen\":false,\"isUpgradePageEnabled\":false}",
            SaveFormat.Write(new PlayerData()));
    }

    /// <summary>
    /// Versions below and above 4 are refused alike, and null stands for a store without the
    /// version key. Only 4 loads the text.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(5, true)]
    [InlineData(null, true)]
    [InlineData(4, false)]
    public void A_save_of_another_layout_version_starts_fresh(int? version, bool fresh)
    {
        using var host = new HeadlessHost();
        if (version is int v) Prefs.SetInt("game_version", v);
        Prefs.SetString("player_data", PlayedSave);
        var b = new TestBoard();
        b.dataManager.Init();
        Assert.Equal(fresh ? 0 : 1250, b.money.Value);
        // A fresh start has the one initial record, while PlayedSave brings two.
        Assert.Equal(fresh ? 1 : 2, b.dataManager.levelInfos.Count);
        Assert.Equal(4, Prefs.GetInt("game_version"));
        // The refused text is kept under UnreadableSaveKey, so the next save cannot destroy the
        // only copy. A save that loads leaves no such key.
        if (fresh) Assert.Equal(PlayedSave, Prefs.GetString(DataManager.UnreadableSaveKey));
        else Assert.False(Prefs.HasKey(DataManager.UnreadableSaveKey));
    }

    /// <summary>
    /// The second argument is a fragment the warning must contain. The rows go from text that does
    /// not parse, through fields of the wrong type, to well-formed saves lacking records or bows or
    /// holding an index out of range.
    /// </summary>
    [Theory]
    [InlineData("{\"money\":12,", "not valid JSON")]
    [InlineData("", "empty")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"money\":\"lots\",\"levelInfos\":[],\"availableBows\":[]}", "money")]
    [InlineData("{\"money\":1.5}", "money")]
    [InlineData("{\"levelInfos\":[null],\"availableBows\":[]}", "levelInfos[0]")]
    [InlineData("{\"currentLevelIndex\":0,\"availableBows\":[{\"index\":0}]}", "no levelInfos")]
    [InlineData("{\"currentLevelIndex\":0,\"levelInfos\":[{}]}", "no availableBows")]
    [InlineData("{\"currentLevelIndex\":-1,\"levelInfos\":[{}],\"availableBows\":[{\"index\":0}]}", "currentLevelIndex -1")]
    [InlineData("{\"currentBowIndex\":6,\"levelInfos\":[{}],\"availableBows\":[{\"index\":0}]}", "currentBowIndex 6")]
    public void A_save_the_game_cannot_use_starts_fresh_keeps_the_text_and_says_so_once(string text, string reason)
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", text);
        var warnings = Capture(LogLevel.Warning, out var sink);
        try
        {
            // Six bows give indexes 0 to 5, so currentBowIndex 6 in the last row is the first
            // value out of range.
            var b = new TestBoard(bowCount: 6);
            b.dataManager.Init();
            Assert.Single(b.dataManager.levelInfos);
            Assert.Equal(0, b.currentLevelIndex.Value);
            Assert.Single(b.availableBows.List);
            Assert.Equal(text, Prefs.GetString(DataManager.UnreadableSaveKey));
            // Filtered by the key, so only warnings that name where the text was kept are counted,
            // and there must be exactly one.
            var line = Assert.Single(warnings, w => w.Contains(DataManager.UnreadableSaveKey));
            Assert.Contains(reason, line);

            b.dataManager.SaveToStore();
            Assert.Equal(FreshSave, Prefs.GetString("player_data"));
            // Saving fresh progress replaces player_data but must leave the kept text alone.
            Assert.Equal(text, Prefs.GetString(DataManager.UnreadableSaveKey));
        }
        finally { Log.RemoveSink(sink); }
    }

    /// <summary>
    /// An index past the records is mended, not refused. With two records the last index is 1, so
    /// both 7 and 2 become 1; 2 is the nearest value past the end. With a single record, 1 becomes
    /// 0. Money stays as it was in every row.
    /// </summary>
    public static TheoryData<string, bool, int, int> PastItsRecords => new()
    {
        // text, with a matching check beside it, money, the index it goes on from
        { PlayedSave.Replace("\"currentLevelIndex\":1", "\"currentLevelIndex\":7"), true, 1250, 1 },
        { PlayedSave.Replace("\"currentLevelIndex\":1", "\"currentLevelIndex\":2"), false, 1250, 1 },
        { "{\"money\":40,\"currentLevelIndex\":1,\"levelInfos\":[{}],\"availableBows\":[{\"index\":0}]}", false, 40, 0 },
    };

    [Theory]
    [MemberData(nameof(PastItsRecords))]
    public void A_save_whose_mission_is_past_its_records_goes_on_from_the_last_record_and_keeps_what_was_earned(string text, bool check, int money, int index)
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", text);
        // The check is computed from the altered text itself, so it matches and the row tests the
        // index alone. The other rows have no check at all, which must not add a warning.
        if (check) Prefs.SetString(DataManager.CheckSaveKey, DataManager.Check(text));
        var warnings = Capture(LogLevel.Warning, out var sink);
        try
        {
            var b = new TestBoard(bowCount: 6);
            b.dataManager.Init();
            Assert.Equal(money, b.money.Value);
            Assert.Equal(index, b.currentLevelIndex.Value);
            // The index now points at the last record, so the count is index + 1: no record was
            // added or dropped.
            Assert.Equal(index + 1, b.dataManager.levelInfos.Count);
            // the text as it was is kept, and the warning says what moved
            Assert.Equal(text, Prefs.GetString(DataManager.UnreadableSaveKey));
            var line = Assert.Single(warnings);
            Assert.Contains("currentLevelIndex", line);
            Assert.Contains(DataManager.UnreadableSaveKey, line);

            b.dataManager.SaveToStore();
            var saved = Prefs.GetString("player_data");
            // The first 20 characters include the money, which tells the rows built from
            // PlayedSave from the third. For those rows the index was the only change, so mending
            // it restores PlayedSave exactly.
            if (text.StartsWith(PlayedSave[..20], StringComparison.Ordinal)) Assert.Equal(PlayedSave, saved);
            Assert.Contains($"\"currentLevelIndex\":{index},", saved);
            Assert.Contains($"\"money\":{money},", saved);

            // the next start reads the mended save as it is
            warnings.Clear();
            // A second board in the same host reads the store the first one saved to, which stands
            // in for a restart.
            var again = new TestBoard(bowCount: 6);
            again.dataManager.Init();
            Assert.Equal((money, index), (again.money.Value, again.currentLevelIndex.Value));
            Assert.Empty(warnings);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public void A_second_unusable_save_moves_the_first_aside_instead_of_overwriting_it()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("game_version", 4);
        Prefs.SetString(DataManager.UnreadableSaveKey, "first bad text");
        Prefs.SetString("player_data", "second bad text");
        new TestBoard().dataManager.Init();
        // The plain key holds the newest refused text, and the older one moves to the key ending
        // in _2.
        Assert.Equal("second bad text", Prefs.GetString(DataManager.UnreadableSaveKey));
        Assert.Equal("first bad text", Prefs.GetString(DataManager.UnreadableSaveKey + "_2"));
    }

    [Fact]
    public void A_missing_upgrade_record_loads_as_no_upgrades()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("game_version", 4);
        // Covers both forms of a missing record: bow 0 has an explicit null and bow 1 lacks the
        // key. Both must end up with a record whose levels are 0.
        Prefs.SetString("player_data", "{\"levelInfos\":[{}],\"availableBows\":[{\"index\":0,\"upgradeData\":null},{\"index\":1}]}");
        var b = new TestBoard();
        b.dataManager.Init();
        Assert.All(b.availableBows, bow => Assert.Equal(0, bow.upgradeData!.focusLevel));
    }

    [Fact]
    public void Without_loading_from_the_store_the_board_keeps_its_initial_values()
    {
        using var host = new HeadlessHost();
        Prefs.SetInt("game_version", 4);
        Prefs.SetString("player_data", PlayedSave);
        var b = new TestBoard();
        // Set before Init, since Init is what brings the initial value into Value; 99 also differs
        // from the 1250 in the store.
        b.money.initialValue = 99;
        b.dataManager.loadFromStore = false;
        b.dataManager.Init();
        Assert.Equal(99, b.money.Value);
        // Skipping the store also skips the fresh start's first record, so the list stays empty.
        Assert.Empty(b.dataManager.levelInfos);
    }

    [Fact]
    public void The_tutorial_flag_is_saved_as_isTutorialSeen_and_read_back_into_the_same_signal()
    {
        using var host = new HeadlessHost();
        var b = new TestBoard();
        b.dataManager.Init();
        b.isUpgradeTutorialSeen.Value = true;
        b.dataManager.SaveToStore();
        // The saved key and the board's signal have different names; renaming the key would lose
        // the flag in existing saves.
        Assert.Contains("\"isTutorialSeen\":true", Prefs.GetString("player_data"));

        var again = new TestBoard();
        again.dataManager.Init();
        Assert.True(again.isUpgradeTutorialSeen.Value);
    }

    [Fact]
    public void Total_stars_count_every_flag_of_every_mission()
    {
        var d = new DataManager();
        d.levelInfos.Add(new LevelInfo { isChallenge1Completed = true, isChallenge3Completed = true });
        d.levelInfos.Add(new LevelInfo { isChallenge1Completed = true, isChallenge2Completed = true, isChallenge3Completed = true });
        // Two flags in the first record and three in the second make 5.
        Assert.Equal(5, d.CalculateTotalStar());
    }

    [Fact]
    public void Jump_to_13_over_12_mission_chapters_gives_the_fourteen_entries_of_the_example()
    {
        using var host = new HeadlessHost();
        var b = new TestBoard();
        b.dataManager.Init();
        // Target 13 is chapter 13 / 12 = 1, mission 13 % 12 = 1. Records 0 to 13 are needed, hence
        // fourteen.
        b.dataManager.JumpToLevel(13, new Catalogue(12, 12, 12));
        var infos = b.dataManager.levelInfos;
        Assert.Equal(14, infos.Count);
        for (int i = 0; i < 13; i++)
        {
            Assert.Equal((i / 12, i % 12), (infos[i].chapterIndex, infos[i].levelIndex));
            // Skipped missions get only their first challenge, one star each, and the target
            // itself gets none.
            Assert.True(infos[i].isChallenge1Completed);
            Assert.False(infos[i].isChallenge2Completed || infos[i].isChallenge3Completed);
        }
        Assert.Equal((1, 1, 0), (infos[13].chapterIndex, infos[13].levelIndex, infos[13].StarCount));
        Assert.Equal(13, b.currentLevelIndex.Value);
    }

    /// <summary>
    /// With chapters of 3, 2 and 4 missions, target 5 passes 3 + 2 missions and lands on 2:0.
    /// Target 40 is past the 9 missions and stops at index 8, which is 2:3. A negative target stops
    /// at 0, the record Init already made.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3, 2, 4 }, 5, 6, "0:0,0:1,0:2,1:0,1:1,2:0", 5)]
    [InlineData(new[] { 3, 2, 4 }, 40, 9, "0:0,0:1,0:2,1:0,1:1,2:0,2:1,2:2,2:3", 8)]
    [InlineData(new[] { 6 }, 0, 1, "0:0", 0)]
    [InlineData(new[] { 6 }, -3, 1, "0:0", 0)]
    public void Jump_walks_the_real_catalogue_and_clamps_past_its_end(int[] missions, int target, int count, string expected, int current)
    {
        using var host = new HeadlessHost();
        var b = new TestBoard();
        b.dataManager.Init();
        b.dataManager.JumpToLevel(target, new Catalogue(missions));
        var infos = b.dataManager.levelInfos;
        Assert.Equal(count, infos.Count);
        Assert.Equal(expected, string.Join(",", infos.Select(l => $"{l.chapterIndex}:{l.levelIndex}")));
        Assert.Equal(current, b.currentLevelIndex.Value);
        Assert.All(infos.Take(current), l => Assert.True(l.isChallenge1Completed));
        Assert.False(infos[current].isChallenge1Completed);
    }

    [Fact]
    public void Jumping_back_keeps_later_missions_and_appends_nothing()
    {
        using var host = new HeadlessHost();
        var b = new TestBoard();
        b.dataManager.Init();
        var catalogue = new Catalogue(4, 4);
        // Index 6 in chapters of four is 1:2 and leaves seven records. The flag set on the last
        // one shows whether the jump back to 2 rebuilds or trims the list.
        b.dataManager.JumpToLevel(6, catalogue);
        b.dataManager.levelInfos[6].isChallenge2Completed = true;
        b.dataManager.JumpToLevel(2, catalogue);
        Assert.Equal(7, b.dataManager.levelInfos.Count);
        Assert.True(b.dataManager.levelInfos[6].isChallenge2Completed);
        Assert.Equal(2, b.currentLevelIndex.Value);
    }
}
