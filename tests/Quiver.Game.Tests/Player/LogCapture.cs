using Quiver.Engine;

namespace Quiver.Game.Tests.Player;

/// <summary>The log lines written on this test's thread while it lives (tests run side by side).</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<string> _lines = new();
    private readonly Action<LogLevel, string> _sink;

    public LogCapture()
    {
        _sink = (level, text) =>
        {
            if (Environment.CurrentManagedThreadId != _thread) return;
            lock (_lines) _lines.Add($"{level}: {text}");
        };
        Log.AddSink(_sink);
    }

    public List<string> Lines { get { lock (_lines) return new List<string>(_lines); } }

    public void Dispose() => Log.RemoveSink(_sink);
}
