/*
 * Checks that a prefs store writes its values to prefs.json in a folder and gets them back when a
 * second store is built over the same folder, which stands for a restart. Apart from the test of
 * the static facade, each test owns a TempFolder, sets and saves values, damages files by hand
 * where needed, then reopens and looks at LoadedFrom, the values and the neighbouring files. Two
 * saves come before most of the damage, because the second one turns the first into
 * prefs.json.bak. A LogCapture has to exist before the step that should log, since it hears only
 * later lines.
 */
using System.Text.Json;

namespace Quiver.Engine.Tests.Prefs;

public class FilePrefsStoreTests
{
    /// <summary>
    /// Building the store is what loads the files, so a new one over the same folder sees only what
    /// reached the disk and nothing of the first one's memory.
    /// </summary>
    private static FilePrefsStore Reopen(TempFolder dir) => new(dir.Path);

    /// <summary>
    /// The key doubles as the name of the case. Whole float 3 is here because written as plain 3 it
    /// would read back as an int. NaN and the infinities have no JSON number form, so they need
    /// another spelling in the file. The last string mixes quotes, backslashes, a surrogate pair
    /// and control characters, which put escaping and encoding to the test together.
    /// </summary>
    public static TheoryData<string, PrefValue> Values => new()
    {
        { "int", PrefValue.Of(42) },
        { "negative int", PrefValue.Of(int.MinValue) },
        { "whole float", PrefValue.Of(3f) },
        { "float", PrefValue.Of(0.1f) },
        { "tiny float", PrefValue.Of(1.5e-7f) },
        { "huge float", PrefValue.Of(3.4e38f) },
        { "not a number", PrefValue.Of(float.NaN) },
        { "infinity", PrefValue.Of(float.NegativeInfinity) },
        { "empty string", PrefValue.Of("") },
        { "string", PrefValue.Of("Zielscheibe \"mitte\" \\ 弓 🎯\n\ttab") },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Each_value_reads_back_as_the_same_type_and_value_after_a_restart(string key, PrefValue value)
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set(key, value);
        Assert.True(store.Save());

        var again = Reopen(dir);
        Assert.Equal(PrefsSource.Main, again.LoadedFrom);
        Assert.True(again.TryGet(key, out var read));
        Assert.Equal(value.Kind, read.Kind);
        // Comparing the text lets NaN pass, which is not equal to itself under ==. The kind is
        // checked separately because an int and a float could print alike.
        Assert.Equal(value.ToString(), read.ToString());
    }

    [Fact]
    public void The_file_is_one_json_object_with_ints_as_integers_and_floats_with_a_point()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        var save = Quiver.PrefsStress.StressSave.PlayerData(17);
        store.Set("player_data", PrefValue.Of(save));
        store.Set("game_version", PrefValue.Of(4));
        store.Set("volume", PrefValue.Of(1f));
        store.Save();

        using var doc = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json")));
        var root = doc.RootElement;
        Assert.Equal(JsonValueKind.Object, root.ValueKind);
        // GetRawText returns the characters as they stand in the file. A parsed number would hide
        // the difference between 1 and 1.0, and that point is what marks a float for the next
        // load.
        Assert.Equal("4", root.GetProperty("game_version").GetRawText());
        Assert.Equal("1.0", root.GetProperty("volume").GetRawText());
        // The same text must come out through an independent JSON parser and through the store's
        // own reader, so an escaping mistake shared by the store's writer and reader would still
        // show here.
        Assert.Equal(save, root.GetProperty("player_data").GetString());
        Assert.Equal(save, Reopen(dir).TryGet("player_data", out var v) ? v.StringValue : null);
    }

    /// <summary>
    /// A getter falls back to its default both for a missing key and for a stored value of another
    /// kind, with no conversion: f holds 2.5, so GetInt("f", 7) gives 7 and not 2.
    /// </summary>
    [Fact]
    public void Facade_reads_defaults_for_missing_keys_and_for_other_types()
    {
        using var host = new HeadlessHost();
        Engine.Prefs.SetInt("n", 3);
        Engine.Prefs.SetFloat("f", 2.5f);
        Engine.Prefs.SetString("s", "x");

        Assert.Equal(3, Engine.Prefs.GetInt("n"));
        Assert.Equal(0f, Engine.Prefs.GetFloat("n"));      // an int is not a float
        Assert.Equal(7, Engine.Prefs.GetInt("f", 7));
        Assert.Equal("fallback", Engine.Prefs.GetString("missing", "fallback"));
        Assert.True(Engine.Prefs.HasKey("s"));
        Engine.Prefs.DeleteKey("s");
        Assert.False(Engine.Prefs.HasKey("s"));
        Engine.Prefs.DeleteAll();
        Assert.False(Engine.Prefs.HasKey("n"));
        Assert.True(Engine.Prefs.Save());
    }

    [Fact]
    public void A_save_stopped_between_writing_and_renaming_keeps_the_old_values()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(100));
        store.Save();

        store.Set("money", PrefValue.Of(999));
        // The hook runs when the new text is already in a temporary file but has not yet taken the
        // place of prefs.json. Save turns the exception into false instead of letting it out to
        // the caller.
        store.BeforeReplace = _ => throw new IOException("power cut");
        Assert.False(store.Save());

        var again = Reopen(dir);
        Assert.Equal(PrefsSource.Main, again.LoadedFrom);
        // 100 is the last value that landed; 999 existed only in the first store's memory and in
        // the temporary file.
        Assert.Equal(PrefValue.Of(100), again.TryGet("money", out var v) ? v : default);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_ignored_and_removed()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(100));
        store.Save();
        // Covers both shapes of leftover name, one for prefs.json and one for its backup. The
        // texts are cut short, and the first carries money 5, so picking it up would show as a
        // wrong value or a failed load.
        File.WriteAllText(dir.File("prefs.json.4242.7.tmp"), "{\"money\": 5");
        File.WriteAllText(dir.File("prefs.json.bak.4242.tmp"), "{");

        var again = Reopen(dir);
        Assert.Equal(PrefValue.Of(100), again.TryGet("money", out var v) ? v : default);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// Contents that a load must turn down as a whole. "[1, 2]" is valid JSON, but the root has to
    /// be an object. The truncated case still shows a readable money 2, which must not be salvaged:
    /// the expected value is the backup's 1.
    /// </summary>
    public static TheoryData<string, string> BrokenMains => new()
    {
        { "truncated", "{\n  \"money\": 2" },
        { "empty", "" },
        { "blank", "  \n" },
        { "not an object", "[1, 2]" },
        { "garbage", "\u0000\u0000\u0000" },
    };

    [Theory]
    [MemberData(nameof(BrokenMains))]
    public void A_broken_main_file_falls_back_to_the_backup_of_the_save_before(string what, string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(1));
        store.Save();
        store.Set("money", PrefValue.Of(2));
        store.Save();   // prefs.json.bak now holds money 1
        File.WriteAllText(dir.File("prefs.json"), content);

        var again = Reopen(dir);
        Assert.True(again.LoadedFrom == PrefsSource.Backup, what);
        Assert.Equal(PrefValue.Of(1), again.TryGet("money", out var v) ? v : default);
        // The capture keeps only lines that hold this folder's path, so the count covers this
        // store's warnings and not those of tests running beside it.
        var warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.Contains(dir.File("prefs.json"), warning);
    }

    /// <summary>
    /// An ordinary save makes the current prefs.json the new backup. After a load from the backup
    /// that would replace the only good copy with broken text, so this save must move the broken
    /// file to prefs.json.unreadable and leave prefs.json.bak at money 1.
    /// </summary>
    [Fact]
    public void Saving_after_loading_from_the_backup_does_not_overwrite_the_backup_with_the_broken_file()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(1));
        store.Save();
        store.Set("money", PrefValue.Of(2));
        store.Save();
        File.WriteAllText(dir.File("prefs.json"), "{\"mon");

        var again = Reopen(dir);
        again.Set("level", PrefValue.Of(5));
        Assert.True(again.Save());

        using var backup = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json.bak")));
        Assert.Equal(1, backup.RootElement.GetProperty("money").GetInt32());
        Assert.Equal("{\"mon", File.ReadAllText(dir.File("prefs.json.unreadable")));
        var third = Reopen(dir);
        Assert.Equal(PrefsSource.Main, third.LoadedFrom);
        Assert.Equal(5, third.TryGet("level", out var l) ? l.IntValue : 0);
    }

    [Fact]
    public void Both_files_broken_starts_empty_with_one_warning_naming_the_file()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        File.WriteAllText(dir.File("prefs.json"), "{\"a\":");
        File.WriteAllText(dir.File("prefs.json.bak"), "");

        var store = Reopen(dir);
        Assert.Equal(PrefsSource.None, store.LoadedFrom);
        Assert.Empty(store.Keys);
        // The marker is the folder, so a separate warning about prefs.json.bak would be counted as
        // well: two bad files still have to share one message.
        var warning = Assert.Single(log.Of(LogLevel.Warning));
        Assert.Contains(dir.File("prefs.json"), warning);
    }

    /// <summary>
    /// A missing file is not damage. The store ends up as empty as with two broken files, but
    /// nothing may be logged as a warning.
    /// </summary>
    [Fact]
    public void A_first_run_with_no_files_starts_empty_and_quietly()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var store = Reopen(dir);
        Assert.Empty(store.Keys);
        Assert.Empty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void A_folder_that_cannot_be_written_fails_the_save_and_keeps_the_values()
    {
        using var dir = new TempFolder();
        // A plain file in the folder's place makes writes beneath it fail for whichever user runs
        // the test, which permission bits would not do for an administrator.
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var log = new LogCapture(blocked);

        var store = new FilePrefsStore(blocked);
        store.Set("money", PrefValue.Of(3));
        Assert.False(store.Save());
        Assert.False(store.Save());
        // Read from the same store, not a reopened one: a failed save must leave the values in
        // memory so that a later save can still write them.
        Assert.Equal(3, store.TryGet("money", out var v) ? v.IntValue : 0);
        Assert.Single(log.Of(LogLevel.Error));   // a failing disk is reported once, not every save
    }

    [Fact]
    public void A_string_with_half_a_character_pair_does_not_fail_the_whole_save()
    {
        using var dir = new TempFolder();
        // The marker is the key in quotes, so only a warning that names the offending key is
        // captured.
        using var log = new LogCapture("\"name\"");
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(12));
        store.Set("name", PrefValue.Of("ok \ud83c then"));
        Assert.True(store.Save());

        var again = Reopen(dir);
        Assert.Equal(PrefValue.Of(12), again.TryGet("money", out var m) ? m : default);
        Assert.Equal("ok \ufffd then", again.TryGet("name", out var n) ? n.StringValue : null);
        Assert.NotEmpty(log.Of(LogLevel.Warning));
    }

    [Fact]
    public void Values_of_kinds_the_store_does_not_keep_are_skipped_not_fatal()
    {
        using var dir = new TempFolder();
        // A valid object, so the load counts as Main and unsuitable entries are dropped one at a
        // time. 9999999999 is above int.MaxValue, 2147483647, and is skipped although it is a
        // whole number.
        File.WriteAllText(dir.File("prefs.json"), "{\"ok\": 1, \"flag\": true, \"list\": [1], \"nothing\": null, \"big\": 9999999999}");
        var store = Reopen(dir);
        Assert.Equal(PrefsSource.Main, store.LoadedFrom);
        Assert.Equal(PrefValue.Of(1), store.TryGet("ok", out var v) ? v : default);
        Assert.False(store.HasKey("flag"));
        Assert.False(store.HasKey("big"));   // too big for an int: not silently turned into a float
    }

    /// <summary>A good main file with a byte of it changed: never a crash, always the backup.</summary>
    public static TheoryData<string, int, byte> UndecodableMains => new()
    {
        { "a bad byte in a string value", 0, 0xFF },
        { "a lone continuation byte in a key", 1, 0x80 },
        { "half of a two-byte letter", 2, 0xC3 },
    };

    [Theory]
    [MemberData(nameof(UndecodableMains))]
    public void A_main_file_that_is_not_UTF8_text_is_damaged_and_the_backup_is_used(string what, int where, byte bad)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.File("prefs.json"));
        var store = Reopen(dir);
        store.Set("name", PrefValue.Of("Bogenschütze"));
        store.Set("money", PrefValue.Of(1));
        store.Save();
        store.Set("money", PrefValue.Of(2));
        store.Save();

        // The damage is done on raw bytes because a string written as UTF-8 could not produce it.
        // Replacing one byte leaves the quotes and braces intact, so only the decoding can give
        // the file away.
        var bytes = File.ReadAllBytes(dir.File("prefs.json"));
        // 0xFF occurs nowhere in valid UTF-8. 0x80 is a continuation byte, here put right after an
        // ASCII letter. "ü" is C3 BC, and writing C3 over BC leaves a lead byte without its
        // continuation.
        int at = where switch
        {
            0 => Array.IndexOf(bytes, (byte)'B'),         // inside "Bogenschütze"
            1 => Array.IndexOf(bytes, (byte)'m') + 1,     // inside the key "money"
            _ => Array.IndexOf(bytes, (byte)0xC3) + 1,    // the second byte of "ü"
        };
        bytes[at] = bad;
        File.WriteAllBytes(dir.File("prefs.json"), bytes);

        var again = Reopen(dir);
        Assert.True(again.LoadedFrom == PrefsSource.Backup, what);
        Assert.Equal(PrefValue.Of(1), again.TryGet("money", out var v) ? v : default);
        // The warning has to give the encoding as the reason. A lenient decoder would put U+FFFD
        // in place of the bad byte, and the altered text would pass as good JSON.
        Assert.Contains("UTF-8", Assert.Single(log.Of(LogLevel.Warning)));
    }

    [Fact]
    public void A_file_that_starts_with_a_byte_order_mark_is_read_as_it_is()
    {
        using var dir = new TempFolder();
        // EF BB BF is the UTF-8 byte order mark, which some editors add. It is not part of JSON,
        // so the load has to step over it before parsing or a good file would count as damaged.
        File.WriteAllBytes(dir.File("prefs.json"), [0xEF, 0xBB, 0xBF, .. "{\"money\": 7, \"name\": \"弓\"}"u8]);
        var store = Reopen(dir);
        Assert.Equal(PrefsSource.Main, store.LoadedFrom);
        Assert.Equal(PrefValue.Of(7), store.TryGet("money", out var m) ? m : default);
        Assert.Equal("弓", store.TryGet("name", out var n) ? n.StringValue : null);
    }

    /// <summary>
    /// RejectMain is for a file that parses but whose content the caller cannot use. The next save
    /// then treats it like a damaged one: prefs.json with money 2 goes to prefs.json.unreadable,
    /// and the backup with money 1 is not replaced.
    /// </summary>
    [Fact]
    public void A_rejected_main_file_is_kept_aside_and_the_backup_stays_until_a_good_save_follows()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(1));
        store.Save();
        store.Set("money", PrefValue.Of(2));
        store.Save();

        var again = Reopen(dir);
        Assert.Equal(PrefValue.Of(1), again.ReadBackup()!["money"]);
        again.RejectMain();
        again.Set("money", PrefValue.Of(1));
        Assert.True(again.Save());
        using (var backup = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json.bak"))))
            Assert.Equal(1, backup.RootElement.GetProperty("money").GetInt32());
        using (var aside = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json.unreadable"))))
            Assert.Equal(2, aside.RootElement.GetProperty("money").GetInt32());

        // the save written after the rejection is good: the next one keeps it as the backup
        again.Set("money", PrefValue.Of(3));
        Assert.True(again.Save());
        using (var backup = JsonDocument.Parse(File.ReadAllText(dir.File("prefs.json.bak"))))
            Assert.Equal(1, backup.RootElement.GetProperty("money").GetInt32());
    }

    /// <summary>
    /// Each round puts a new broken text in prefs.json, loads from the backup and saves, which
    /// pushes the broken text aside. The names run from prefs.json.unreadable to .2 and .3, so
    /// later damage does not overwrite earlier evidence.
    /// </summary>
    [Fact]
    public void Each_damaged_file_is_kept_under_a_name_of_its_own()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(1));
        store.Save();
        store.Set("money", PrefValue.Of(2));
        store.Save();
        var texts = new[] { "{\"first", "{\"second", "{\"third" };
        foreach (var t in texts)
        {
            File.WriteAllText(dir.File("prefs.json"), t);
            var again = Reopen(dir);
            // Holds in all three rounds only because a save that follows a load from the backup
            // leaves prefs.json.bak alone.
            Assert.Equal(PrefsSource.Backup, again.LoadedFrom);
            again.Set("level", PrefValue.Of(Array.IndexOf(texts, t)));
            Assert.True(again.Save());
        }
        Assert.Equal(texts, new[] { "prefs.json.unreadable", "prefs.json.unreadable.2", "prefs.json.unreadable.3" }.Select(f => File.ReadAllText(dir.File(f))));
    }

    [Fact]
    public void A_value_too_large_to_write_fails_the_save_with_its_reason_and_keeps_the_file()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.File("prefs.json"));
        var store = Reopen(dir);
        store.Set("money", PrefValue.Of(5));
        Assert.True(store.Save());
        Assert.Null(store.LastSaveError);

        // 209,715,200 characters in a single value, more than the store can write.
        store.Set("huge", PrefValue.Of(new string('x', 200 * 1024 * 1024)));
        store.Set("money", PrefValue.Of(6));
        Assert.False(store.Save());
        Assert.Contains("too large", store.LastSaveError);
        Assert.Single(log.Of(LogLevel.Error));
        // The save fails as a whole: money 6 was set along with the huge value, yet the file still
        // holds 5.
        Assert.Equal(5, Reopen(dir).TryGet("money", out var m) ? m.IntValue : 0);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));

        // Removing the oversized value is enough to recover. Money 6 stayed in memory and goes out
        // with this save, which also clears LastSaveError.
        store.DeleteKey("huge");
        Assert.True(store.Save());
        Assert.Null(store.LastSaveError);
        Assert.Equal(6, Reopen(dir).TryGet("money", out m) ? m.IntValue : 0);
    }

    [Fact]
    public void A_text_given_as_bytes_reads_back_and_saves_as_a_string_and_bytes_that_are_not_text_are_mended()
    {
        using var dir = new TempFolder();
        var store = Reopen(dir);
        store.Set("save", PrefValue.Of("old"));
        Assert.True(store.Save());
        // Hands over the text as UTF-8 bytes. TryGet must return it as an ordinary string at once,
        // before a save has taken place.
        store.SetUtf8("save", "{\"name\":\"弓 \\\" 🎯\"}"u8);
        Assert.Equal("{\"name\":\"弓 \\\" 🎯\"}", store.TryGet("save", out var v) ? v.StringValue : null);
        Assert.True(store.HasKey("save"));
        Assert.True(store.Save());
        Assert.Equal("{\"name\":\"弓 \\\" 🎯\"}", Reopen(dir).TryGet("save", out var read) ? read.StringValue : null);

        // the same bytes again change nothing; a string set over them wins
        store.SetUtf8("save", "{\"name\":\"弓 \\\" 🎯\"}"u8);
        store.Set("save", PrefValue.Of("plain"));
        Assert.True(store.Save());
        Assert.Equal("plain", Reopen(dir).TryGet("save", out read) ? read.StringValue : null);

        using var log = new LogCapture("\"broken\"");
        // 0x61 and 0x62 are "a" and "b", and 0xFF between them is not UTF-8, so one U+FFFD takes
        // its place. The mended text is valid once saved, which is why reading it back adds no
        // second warning.
        store.SetUtf8("broken", [0x61, 0xFF, 0x62]);
        Assert.True(store.Save());   // one bad value does not fail every save after it
        Assert.Equal("a\uFFFDb", Reopen(dir).TryGet("broken", out read) ? read.StringValue : null);
        Assert.Single(log.Of(LogLevel.Warning));

        // Deleting has to drop a value given as bytes too, or the next save would bring it back.
        store.SetUtf8("gone", "x"u8);
        store.DeleteKey("gone");
        Assert.True(store.Save());
        Assert.False(Reopen(dir).HasKey("gone"));
    }
}
