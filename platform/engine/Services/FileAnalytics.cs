using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quiver.Engine;

/// <summary>
/// Analytics on the desktop: one JSON object per line appended to <c>analytics.jsonl</c> in
/// the data folder, flushed as each event is written, e.g.
/// <c>{"time":"2026-05-01T10:00:00.000Z","event":"design","name":"Arrow_Hit:3","value":1}</c>.
/// Events are "gameplay_started", "level_started", "level_completed", "level_failed" (with
/// "level") and "design" (with "name" and "value"). A disk that fails is reported once;
/// the game plays on and the events are dropped.
/// </summary>
public sealed class FileAnalytics : IAnalytics, IDisposable
{
    public const string FileName = "analytics.jsonl";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Func<DateTime> _now;
    private readonly ArrayBufferWriter<byte> _line = new(256);
    private readonly Utf8JsonWriter _json;
    private FileStream? _file;
    private bool _failureLogged;

    public FileAnalytics(string folder, Func<DateTime>? utcNow = null)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetFullPath(folder), FileName);
        _now = utcNow ?? (static () => DateTime.UtcNow);
        _json = new Utf8JsonWriter(_line, WriterOptions);
    }

    public string Path { get; }
    public int Written { get; private set; }
    public int Dropped { get; private set; }

    public void GameplayStarted() => Write("gameplay_started", null, 0, null);
    public void LevelStarted(int level) => Write("level_started", null, 0, level);
    public void LevelCompleted(int level) => Write("level_completed", null, 0, level);
    public void LevelFailed(int level) => Write("level_failed", null, 0, level);
    public void DesignEvent(string name, float value) => Write("design", name ?? "", value, null);

    private void Write(string kind, string? name, float value, int? level)
    {
        // one buffer and one writer for every event: analytics run inside play
        _line.ResetWrittenCount();
        _json.Reset(_line);
        var w = _json;
        w.WriteStartObject();
        Span<char> time = stackalloc char[32];
        _now().TryFormat(time, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        w.WriteString("time", time[..length]);
        w.WriteString("event", kind);
        if (level is int l) w.WriteNumber("level", l);
        if (name is not null)
        {
            w.WriteString("name", name);
            if (float.IsFinite(value)) w.WriteNumber("value", value);
            else w.WriteString("value", value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.Flush();
        _line.Write("\n"u8);

        try
        {
            var f = Open();
            f.Write(_line.WrittenSpan);
            f.Flush();
            Written++;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Dropped++;
            CloseQuietly();
            // losing analytics costs the player nothing: one warning, and the game plays on
            if (!_failureLogged) Log.Warning($"analytics: cannot write {Path}: {e.Message}; events are dropped until it can");
            _failureLogged = true;
        }
    }

    private FileStream Open()
    {
        if (_file is not null) return _file;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        var f = new FileStream(Path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        // a run that was killed mid-line leaves no newline: start ours on a line of its own
        if (f.Length > 0)
        {
            f.Seek(-1, SeekOrigin.End);
            bool endsWithNewline = f.ReadByte() == '\n';
            f.Seek(0, SeekOrigin.End);
            if (!endsWithNewline) f.Write("\n"u8);
        }
        _file = f;
        return f;
    }

    public void Dispose()
    {
        _json.Dispose();
        CloseQuietly();
    }

    // closing flushes what the failed write left in the stream's buffer, and on a full disk that
    // throws again: the handle is closed all the same, and the events are gone already
    private void CloseQuietly()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { }
    }
}
