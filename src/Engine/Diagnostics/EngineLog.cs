namespace Zuq.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's own log: every layer above writes its lines here. By default lines go to the
/// console (warnings and errors to standard error); a host or a test may swap the sink. Listeners
/// hear every line as well, whatever the sink is, so code that only wants to watch the log (a test
/// counting its own errors) does not swap the process-wide sink under code that runs beside it.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string> _sink = ConsoleSink;
    private static Action<LogLevel, string>[] _listeners = [];

    /// <summary>Replaces where lines go; null restores the console sink.</summary>
    public static Action<LogLevel, string> Sink
    {
        get { lock (Gate) return _sink; }
        set { lock (Gate) _sink = value ?? ConsoleSink; }
    }

    /// <summary>
    /// Hands every line written from now on to <paramref name="listener"/>, after the sink, until the
    /// result is disposed. The listener runs on the writing thread, so it may tell its own lines by
    /// what is current there.
    /// </summary>
    public static IDisposable Listen(Action<LogLevel, string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (Gate) _listeners = [.. _listeners, listener];
        return new Subscription(listener);
    }

    public static void Log(string message) => Write(LogLevel.Info, message);
    public static void LogWarning(string message) => Write(LogLevel.Warning, message);
    public static void LogError(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        Action<LogLevel, string> sink;
        Action<LogLevel, string>[] listeners;
        lock (Gate)
        {
            sink = _sink;
            listeners = _listeners;
        }
        sink(level, message);
        foreach (var listener in listeners) listener(level, message);
    }

    public static void ConsoleSink(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        // Lines that already end in a line feed (the game log's own format) must not gain a blank line.
        var text = message.EndsWith('\n') ? message.AsSpan(0, message.Length - 1) : message.AsSpan();
        lock (Gate) w.WriteLine(text);
    }

    private sealed class Subscription(Action<LogLevel, string> listener) : IDisposable
    {
        private int _done;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref _done, 1) != 0) return;
            lock (Gate)
            {
                int i = Array.IndexOf(_listeners, listener);
                if (i >= 0) _listeners = [.. _listeners.AsSpan(0, i), .. _listeners.AsSpan(i + 1)];
            }
        }
    }
}
