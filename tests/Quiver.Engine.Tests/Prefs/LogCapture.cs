namespace Quiver.Engine.Tests.Prefs;

/// <summary>
/// Collects log lines that mention a marker (a test's own folder), so tests running side by
/// side do not see each other's messages.
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly string _marker;
    private readonly Action<LogLevel, string> _sink;
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel, string)> _lines = new();

    public LogCapture(string marker)
    {
        _marker = marker;
        _sink = (level, message) => { if (message.Contains(_marker, StringComparison.Ordinal)) _lines.Enqueue((level, message)); };
        Log.AddSink(_sink);
    }

    public List<string> Of(LogLevel level) => _lines.Where(l => l.Item1 == level).Select(l => l.Item2).ToList();

    public void Dispose() => Log.RemoveSink(_sink);
}
