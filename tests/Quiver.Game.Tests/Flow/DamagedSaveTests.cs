/*
 * Puts a save folder into a known bad state and checks what the next start makes of it.
 * WriteGoodSaves leaves a good prefs.json and a good backup in a temporary folder, Damage spoils a
 * copy of the bytes, and a new HeadlessHost with a new FilePrefsStore then stands for the next run
 * of the game. There TestBoard's data manager loads with Init and writes with SaveToStore, and the
 * tests look at the board, at the texts set aside and at the files themselves. The last tests turn
 * to money limits and to a folder that cannot be written.
 */
using System.Text;
using System.Text.Json;
using Quiver.Engine;
using Quiver.Game.Flow;
using Quiver.Game.Tests.Player;

namespace Quiver.Game.Tests.Flow;

/// <summary>
/// Saves on disk that were damaged after they were written, with the good save before them
/// kept as prefs.json.bak: the player keeps what was earned, and nothing good is overwritten.
/// </summary>
public sealed class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// This must be exactly the text SaveFormat.Write gives for this progress, field order
    /// included, because AssertPlayedProgress compares the two as strings. Damage also searches for
    /// pieces of it, so a changed value here needs the same change there. Its two levelInfos are
    /// what put a current mission of 7 out of reach.
    /// </summary>
    private const string PlayedSave =
        "{\"money\":1250,\"currentBowIndex\":2,\"completedLevelCount\":3,\"currentLevelIndex\":1,\"playTime\":17," +
        "\"availableBows\":[{\"index\":0,\"upgradeData\":{\"stabilityLevel\":1,\"arrowSpeedLevel\":0,\"focusLevel\":2}},{\"index\":2,\"upgradeData\":{\"stabilityLevel\":0,\"arrowSpeedLevel\":3,\"focusLevel\":0}}]," +
        "\"levelInfos\":[{\"chapterIndex\":0,\"levelIndex\":0,\"isChallenge1Completed\":true,\"isChallenge2Completed\":true,\"isChallenge3Completed\":false},{\"chapterIndex\":0,\"levelIndex\":1,\"isChallenge1Completed\":false,\"isChallenge2Completed\":false,\"isChallenge3Completed\":false}]," +
        "\"suggestedBows\":[2,4],\"isTutorialSeen\":true,\"isUpgradePageEnabled\":true}";

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("quiver-saves-").FullName;
    private string MainFile => Path.Combine(_dir, FilePrefsStore.FileName);
    private string BackupFile => MainFile + FilePrefsStore.BackupSuffix;

    public void Dispose()
    {
        // A file still held open must not fail a test that has already passed, so the folder is
        // then left behind.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Two saves of the same progress (a setting changed between them): prefs.json and its backup both hold it.</summary>
    private void WriteGoodSaves(string playerData = PlayedSave)
    {
        using var host = new HeadlessHost();
        host.World.InstallService<IPrefsStore>(new FilePrefsStore(_dir));
        Prefs.SetInt(DataManager.GameVersionSaveKey, DataManager.DataVersion);
        Prefs.SetString(DataManager.PlayerDataSaveKey, playerData);
        // The check is computed over the exact text, so a later edit of that text in the file no
        // longer agrees with it.
        Prefs.SetString(DataManager.CheckSaveKey, DataManager.Check(playerData));
        Prefs.SetFloat("music_volume", 0.8f);
        Assert.True(Prefs.Save());
        // The second save is what turns the first into the backup. Only the volume differs, so
        // both files carry the same progress and either can restore it.
        Prefs.SetFloat("music_volume", 0.7f);
        Assert.True(Prefs.Save());
    }

    /// <summary>A string as it appears inside the file: escaped as a JSON string's contents.</summary>
    private static string InFile(string s) => s.Replace("\\", "\\\\").Replace("\"", "\\\"");

    private static byte[] Replace(byte[] file, string what, string with)
    {
        var text = Encoding.UTF8.GetString(file);
        // Without this a pattern that no longer matches would leave the file whole, and the test
        // would pass without having damaged anything.
        Assert.Contains(what, text);
        return Encoding.UTF8.GetBytes(text.Replace(what, with));
    }

    private static byte[] SetByte(byte[] file, string after, byte value)
    {
        int at = Encoding.UTF8.GetString(file).IndexOf(after, StringComparison.Ordinal);
        Assert.True(at >= 0);
        var copy = (byte[])file.Clone();
        // The match position is counted in characters and converted to bytes, while the length of
        // the searched text is added as it is, so that text must be plain ASCII. The byte right
        // after it is overwritten, not inserted: after the money's 1, the 2 of 1250 goes.
        copy[Encoding.UTF8.GetByteCount(Encoding.UTF8.GetString(file)[..at]) + after.Length] = value;
        return copy;
    }

    /// <summary>
    /// These texts are also the keys of the switch in Damage. A name without an arm of its own
    /// falls to the last one and gives a zeroed file, which is how "the file zeroed" is made.
    /// </summary>
    public static TheoryData<string> Damages => new()
    {
        "a byte that is not UTF-8 inside the saved progress",
        "a byte that is not UTF-8 in a key",
        "the saved progress cut short inside its text",
        "the saved progress stored as an object",
        "the saved progress under a garbled key",
        "the layout version under a garbled key",
        "the layout version changed",
        "a digit of the money changed",
        "the current mission moved past the missions reached",
        "the file cut short",
        "the file zeroed",
    };

    /// <summary>
    /// The damages differ in what still reads. Some break the file itself, some leave it valid JSON
    /// around a broken or missing entry, and some, such as 1250 turned into 1950, leave everything
    /// readable so that only the check disagrees. In the cut text [2,4] becomes [2, and the next
    /// field's comma follows, which gives the "[2,," searched for later. The patterns with
    /// "game_version": 4 depend on the space the store writes after the colon.
    /// </summary>
    private static byte[] Damage(string what, byte[] f) => what switch
    {
        "a byte that is not UTF-8 inside the saved progress" => SetByte(f, InFile("\"money\":1"), 0xFF),
        "a byte that is not UTF-8 in a key" => SetByte(f, "\"music_", 0xC3),
        "the saved progress cut short inside its text" => Replace(f, InFile(",\"suggestedBows\":[2,4]"), InFile(",\"suggestedBows\":[2,")),
        "the saved progress stored as an object" =>
            Replace(f, "\"" + InFile(PlayedSave) + "\"", "{\"money\": 1250}"),
        "the saved progress under a garbled key" => Replace(f, "\"player_data\":", "\"player_dbta\":"),
        "the layout version under a garbled key" => Replace(f, "\"game_version\":", "\"game_versiom\":"),
        "the layout version changed" => Replace(f, "\"game_version\": 4", "\"game_version\": 3"),
        "a digit of the money changed" => Replace(f, InFile("\"money\":1250"), InFile("\"money\":1950")),
        "the current mission moved past the missions reached" => Replace(f, InFile("\"currentLevelIndex\":1"), InFile("\"currentLevelIndex\":7")),
        "the file cut short" => f[..(f.Length / 2)],
        _ => new byte[f.Length],
    };

    private static void AssertPlayedProgress(TestBoard b)
    {
        Assert.Equal(1250, b.money.Value);
        Assert.Equal(1, b.currentLevelIndex.Value);
        Assert.Equal(2, b.currentBowIndex.Value);
        Assert.Equal(2, b.dataManager.levelInfos.Count);
        Assert.Equal(new[] { 0, 2 }, b.availableBows.List.Select(x => x.index));
        // Writing the progress back and comparing the text covers the fields not checked above,
        // such as playTime, suggestedBows and the upgrade levels.
        Assert.Equal(PlayedSave, SaveFormat.Write(b.dataManager.ToPlayerData()));
    }

    private static string SavedProgress(string file)
    {
        // GetString undoes the escaping, so the result compares directly with PlayedSave. It
        // throws when the entry is missing or is not a string.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
        return doc.RootElement.GetProperty(DataManager.PlayerDataSaveKey).GetString()!;
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_with_a_good_backup_keeps_the_progress_and_the_backup(string damage)
    {
        WriteGoodSaves();
        var good = File.ReadAllBytes(MainFile);
        var damaged = Damage(damage, good);
        File.WriteAllBytes(MainFile, damaged);

        using (var host = new HeadlessHost())
        {
            host.World.InstallService<IPrefsStore>(new FilePrefsStore(_dir));
            var b = new TestBoard();
            b.dataManager.Init();
            AssertPlayedProgress(b);
            // Saving comes before the files are examined, because a save is the moment when the
            // main file could be moved over the backup.
            Assert.True(b.dataManager.SaveToStore());
            // the backup is never replaced by the damaged file, and the damaged file is kept
            Assert.Equal(PlayedSave, SavedProgress(BackupFile));
            // Any file in the folder may hold the damaged bytes; its name is left open, but the
            // content must match to the last byte.
            Assert.Contains(Directory.GetFiles(_dir), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
        }

        // the next start reads the save just written, with nothing to fall back on
        using (var host = new HeadlessHost())
        {
            var store = new FilePrefsStore(_dir);
            host.World.InstallService<IPrefsStore>(store);
            // Progress alone would not prove the repair, since the backup holds the same values;
            // the source shows that the main file is good again.
            Assert.Equal(PrefsSource.Main, store.LoadedFrom);
            var b = new TestBoard();
            b.dataManager.Init();
            AssertPlayedProgress(b);
            Assert.Equal(PlayedSave, SavedProgress(MainFile));
        }
    }

    [Fact]
    public void With_nothing_usable_the_game_starts_afresh_and_keeps_both_texts_aside()
    {
        WriteGoodSaves();
        File.WriteAllBytes(MainFile, Damage("the saved progress cut short inside its text", File.ReadAllBytes(MainFile)));
        // a backup past its records would still be mended: this one is of another layout too
        File.WriteAllBytes(BackupFile, Damage("the layout version changed", Damage("the current mission moved past the missions reached", File.ReadAllBytes(BackupFile))));

        using var host = new HeadlessHost();
        host.World.InstallService<IPrefsStore>(new FilePrefsStore(_dir));
        var b = new TestBoard();
        b.dataManager.Init();
        Assert.Equal(0, b.money.Value);
        Assert.Single(b.dataManager.levelInfos);
        // Two texts are set aside, under the key and under the key with "_2". The checks search
        // both, so the order in which they were kept does not matter.
        var kept = new[] { Prefs.GetString(DataManager.UnreadableSaveKey), Prefs.GetString(DataManager.UnreadableSaveKey + "_2") };
        Assert.Contains(kept, t => t.Contains("\"suggestedBows\":[2,,", StringComparison.Ordinal));
        Assert.Contains(kept, t => t.Contains("\"currentLevelIndex\":7", StringComparison.Ordinal));

        Assert.True(b.dataManager.SaveToStore());
        Assert.Contains("\"currentLevelIndex\":7", SavedProgress(BackupFile));   // the fresh start did not replace it
    }

    [Fact]
    public void A_damaged_save_whose_backup_is_past_its_records_goes_on_from_the_backups_last_record()
    {
        WriteGoodSaves();
        var damaged = Damage("the saved progress cut short inside its text", File.ReadAllBytes(MainFile));
        File.WriteAllBytes(MainFile, damaged);
        File.WriteAllBytes(BackupFile, Damage("the current mission moved past the missions reached", File.ReadAllBytes(BackupFile)));

        using (var host = new HeadlessHost())
        {
            host.World.InstallService<IPrefsStore>(new FilePrefsStore(_dir));
            var b = new TestBoard();
            b.dataManager.Init();
            // The backup says mission 7 but has records only for levels 0 and 1, so the load
            // settles on 1. That is the value in PlayedSave, which is why the ordinary progress
            // check fits here.
            AssertPlayedProgress(b);
            var kept = new[] { Prefs.GetString(DataManager.UnreadableSaveKey), Prefs.GetString(DataManager.UnreadableSaveKey + "_2") };
            Assert.Contains(kept, t => t.Contains("\"suggestedBows\":[2,,", StringComparison.Ordinal));
            Assert.Contains(kept, t => t.Contains("\"currentLevelIndex\":7", StringComparison.Ordinal));

            Assert.True(b.dataManager.SaveToStore());
            Assert.Contains("\"currentLevelIndex\":7", SavedProgress(BackupFile));
            Assert.Contains(Directory.GetFiles(_dir), f => File.ReadAllBytes(f).AsSpan().SequenceEqual(damaged));
        }

        // A second start shows that the mended progress was really written and not just held in
        // memory.
        using (var host = new HeadlessHost())
        {
            host.World.InstallService<IPrefsStore>(new FilePrefsStore(_dir));
            var b = new TestBoard();
            b.dataManager.Init();
            AssertPlayedProgress(b);
        }
    }

    [Fact]
    public void A_save_that_fails_its_check_is_used_as_it_is_when_no_backup_is_better()
    {
        WriteGoodSaves();
        File.WriteAllBytes(MainFile, Damage("a digit of the money changed", File.ReadAllBytes(MainFile)));
        File.Delete(BackupFile);

        using var host = new HeadlessHost();
        host.World.InstallService<IPrefsStore>(new FilePrefsStore(_dir));
        var b = new TestBoard();
        b.dataManager.Init();
        // The altered amount is taken over: the text still reads, and with the backup deleted
        // there is nothing to prefer to it. The check casts doubt on a save but does not by itself
        // throw it away.
        Assert.Equal(1950, b.money.Value);
        Assert.Equal(2, b.dataManager.levelInfos.Count);
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void Money_is_clamped_on_load_and_never_wraps_when_paid(int saved, int loaded)
    {
        using var host = new HeadlessHost();
        Prefs.SetInt(DataManager.GameVersionSaveKey, DataManager.DataVersion);
        // No check is stored with this text, so the load must also accept a save without one.
        Prefs.SetString(DataManager.PlayerDataSaveKey, PlayedSave.Replace("\"money\":1250", $"\"money\":{saved}"));
        var b = new TestBoard();
        b.dataManager.Init();
        Assert.Equal(loaded, b.money.Value);
        b.money.Add(500);
        Assert.Equal(loaded == int.MaxValue ? int.MaxValue : loaded + 500, b.money.Value);
        // From -5 the money loads as 0 and grows to 500; adding int.MaxValue to that would wrap to
        // a negative number in plain int arithmetic, so the sum has to stop at the maximum.
        b.money.Add(int.MaxValue);
        Assert.Equal(int.MaxValue, b.money.Value);
    }

    /// <summary>A data folder path where a file stands, so no save can be written there until it is deleted.</summary>
    private string BlockedDataFolder()
    {
        // A directory cannot be created where a file of that name stands, which makes the write
        // fail without touching permissions. Deleting the file lifts the block.
        var blocked = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        return blocked;
    }

    [Fact]
    public void A_save_the_disk_refuses_tells_the_player_and_the_game_plays_on()
    {
        var blocked = BlockedDataFolder();
        using var host = new HeadlessHost();
        host.World.InstallService<IPrefsStore>(new FilePrefsStore(blocked));
        using var log = new LogCapture();
        // The log is filtered anew at every call, so each count covers all lines written up to
        // that moment.
        List<string> lines() => log.Lines.FindAll(l => l.Contains(DataManager.SaveFailedText, StringComparison.Ordinal));
        var b = new TestBoard();
        b.dataManager.Init();
        b.money.Add(40);
        Assert.False(b.dataManager.SaveToStore());
        Assert.False(b.dataManager.LastSaveSucceeded);
        Assert.Single(lines());   // no info line in this world: the line goes to the log
        Assert.Equal(40, b.money.Value);

        // once the folder can be written again, the next save takes everything
        File.Delete(blocked);
        Assert.True(b.dataManager.SaveToStore());
        Assert.True(b.dataManager.LastSaveSucceeded);
        // A new store reads the folder from disk, so the amount cannot come from the first store's
        // memory. A missing entry becomes an empty text and fails the check.
        Assert.Contains("\"money\":40", new FilePrefsStore(blocked).TryGet(DataManager.PlayerDataSaveKey, out var v) ? v.StringValue : "");
    }

    [Fact]
    public void A_save_written_behind_the_game_that_the_disk_refuses_still_tells_the_player()
    {
        var blocked = BlockedDataFolder();
        using var host = new HeadlessHost();
        var store = new FilePrefsStore(blocked);
        store.WriteBehind(host.World);
        host.World.InstallService<IPrefsStore>(store);
        using var log = new LogCapture();
        List<string> lines() => log.Lines.FindAll(l => l.Contains(DataManager.SaveFailedText, StringComparison.Ordinal));
        var b = new TestBoard();
        b.dataManager.Init();
        b.money.Add(40);
        // The answer is not checked here, because with writing behind the outcome is known only
        // once Flush has waited for it.
        b.dataManager.SaveToStore();
        Assert.False(store.Flush());
        Assert.False(b.dataManager.LastSaveSucceeded);
        Assert.Single(lines());
        // The earlier failure is already on record, so this call answers false before its own
        // write has been tried; the Flush after it settles that write and brings the second line.
        Assert.False(b.dataManager.SaveToStore());   // known to fail now: the answer says so at once
        Assert.False(store.Flush());
        Assert.Equal(2, lines().Count);   // and when that one fails too, the player hears it again

        File.Delete(blocked);
        b.money.Add(2);
        b.dataManager.SaveToStore();
        Assert.True(store.Flush());
        Assert.True(b.dataManager.LastSaveSucceeded);
        Assert.Contains("\"money\":42", new FilePrefsStore(blocked).TryGet(DataManager.PlayerDataSaveKey, out var v) ? v.StringValue : "");
        // Still two: the save that succeeded adds no line.
        Assert.Equal(2, lines().Count);
    }
}
