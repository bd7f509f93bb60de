namespace Zuq.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's own log: every layer above writes its lines here. By default lines go to the
/// console (warnings and errors to standard error); a host or a test may swap the sink.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string> _sink = ConsoleSink;

    /// <summary>Replaces where lines go; null restores the console sink.</summary>
    public static Action<LogLevel, string> Sink
    {
        get { lock (Gate) return _sink; }
        set { lock (Gate) _sink = value ?? ConsoleSink; }
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string> sink;
        lock (Gate) sink = _sink;
        sink(level, message);
    }

    public static void ConsoleSink(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        // Lines that already end in a line feed (the game log's own format) must not gain a blank line.
        var text = message.EndsWith('\n') ? message.AsSpan(0, message.Length - 1) : message.AsSpan();
        lock (Gate) w.WriteLine(text);
    }
}
