/*
 * Tests an analytics writer that appends one JSON object per line to analytics.jsonl in a given
 * folder. Tests send events and read the file back, or make the disk unusable and check that
 * events are counted as dropped with a single warning and no exception.
 */
using System.Text.Json;
using Quiver.Engine.Tests.Prefs;

namespace Quiver.Engine.Tests.Services;

public class FileAnalyticsTests
{
    /// <summary>
    /// A fixed UTC clock makes the timestamp predictable, including its final Z.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Clone detaches each element from the document it was parsed from, so the list can outlive
    /// those documents.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Each_event_is_one_json_line_on_disk_as_soon_as_it_is_sent()
    {
        using var dir = new TempFolder();
        using var a = new FileAnalytics(dir.Path, () => Noon);
        a.GameplayStarted();
        a.LevelStarted(3);
        a.DesignEvent("Arrow_Hit:3", 2);
        // Quotes and a non-ASCII letter must survive escaping, and 0.25 is exact in binary, so it
        // compares equal as a double.
        a.DesignEvent("Note:\"quoted\" ü", 0.25f);
        a.LevelFailed(3);
        a.LevelCompleted(4);

        // read while the writer is still open: every line is already flushed
        var lines = Lines(dir.File("analytics.jsonl"));
        Assert.Equal(new[] { "gameplay_started", "level_started", "design", "design", "level_failed", "level_completed" },
            lines.Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(3, lines[1].GetProperty("level").GetInt32());
        Assert.Equal("Arrow_Hit:3", lines[2].GetProperty("name").GetString());
        Assert.Equal(2, lines[2].GetProperty("value").GetDouble());
        Assert.Equal("Note:\"quoted\" ü", lines[3].GetProperty("name").GetString());
        Assert.Equal(0.25, lines[3].GetProperty("value").GetDouble());
        Assert.Equal("2026-05-01T12:00:00.000Z", lines[0].GetProperty("time").GetString());
        // An event without a level leaves the property out instead of writing null or zero.
        Assert.False(lines[0].TryGetProperty("level", out _));
    }

    [Fact]
    public void A_later_run_appends_and_starts_on_a_fresh_line_after_a_torn_one()
    {
        using var dir = new TempFolder();
        // The second line has no newline, as if a write had been cut short. Appending straight
        // after it would glue the new event to the fragment and lose both.
        File.WriteAllText(dir.File("analytics.jsonl"), "{\"event\":\"gameplay_started\"}\n{\"event\":\"des");
        using (var a = new FileAnalytics(dir.Path, () => Noon)) a.GameplayStarted();

        var raw = File.ReadAllLines(dir.File("analytics.jsonl"));
        Assert.Equal(3, raw.Length);
        Assert.Equal("{\"event\":\"des", raw[1]);
        Assert.Equal("gameplay_started", JsonDocument.Parse(raw[2]).RootElement.GetProperty("event").GetString());
    }

    [Fact]
    public void A_disk_that_cannot_be_written_is_reported_once_and_never_stops_the_game()
    {
        using var dir = new TempFolder();
        var blocked = dir.File("blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        using var log = new LogCapture(blocked);
        // The data folder's path is taken by an ordinary file, so no log can be created beneath
        // it.
        using var a = new FileAnalytics(blocked);
        for (int i = 0; i < 5; i++) a.DesignEvent("Arrow_Hit:1", i);
        Assert.Equal(5, a.Dropped);
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Empty(log.Of(LogLevel.Error));
    }

    [Fact]
    public void A_full_disk_drops_events_with_one_warning_and_closing_never_throws()
    {
        if (!File.Exists("/dev/full")) return;   // a device that answers every write with "no space left"
        using var dir = new TempFolder();
        // Unlike the blocked folder, this file can be opened and fails only when data is written.
        File.CreateSymbolicLink(dir.File("analytics.jsonl"), "/dev/full");
        using var log = new LogCapture(dir.File("analytics.jsonl"));
        var a = new FileAnalytics(dir.Path);
        a.GameplayStarted();
        for (int i = 0; i < 3; i++) a.DesignEvent("Arrow_Hit:1", i);
        // One gameplay event plus three design events make four dropped, and none may count as
        // written.
        Assert.Equal(4, a.Dropped);
        Assert.Equal(0, a.Written);
        Assert.Single(log.Of(LogLevel.Warning));
        Assert.Empty(log.Of(LogLevel.Error));
        // Called directly as the last step, so an exception while closing would fail the test.
        a.Dispose();
    }
}
