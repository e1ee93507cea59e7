namespace Quiver.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// Engine and game messages. By default warnings and errors go to stderr. A sink added with
/// <see cref="AddSink"/> hears the messages written on the thread that added it, so tests
/// running side by side each capture only their own; <see cref="AddGlobalSink"/> hears all.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogLevel, string>> GlobalSinks = new();
    [ThreadStatic] private static List<Action<LogLevel, string>>? _threadSinks;

    public static bool WriteToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Warning;

    /// <summary>Hears what this thread writes (worlds run on one thread each).</summary>
    public static void AddSink(Action<LogLevel, string> sink) => (_threadSinks ??= new()).Add(sink);

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        _threadSinks?.Remove(sink);
        lock (Gate) GlobalSinks.Remove(sink);
    }

    /// <summary>Hears every thread's messages (a host's log file, say).</summary>
    public static void AddGlobalSink(Action<LogLevel, string> sink) { lock (Gate) GlobalSinks.Add(sink); }

    public static void Info(string m) => Write(LogLevel.Info, m);
    public static void Warning(string m) => Write(LogLevel.Warning, m);
    public static void Error(string m) => Write(LogLevel.Error, m);

    public static void Write(LogLevel level, string message)
    {
        if (_threadSinks is { Count: > 0 } local)
            foreach (var s in local.ToArray()) s(level, message);
        Action<LogLevel, string>[] global;
        lock (Gate) global = GlobalSinks.Count == 0 ? [] : GlobalSinks.ToArray();
        foreach (var s in global) s(level, message);
        if (WriteToConsole && level >= ConsoleLevel)
            Console.Error.WriteLine($"[{level.ToString().ToLowerInvariant()}] {message}");
    }
}
