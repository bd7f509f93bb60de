using System.Text;
using Zuq.Engine;

namespace Ormsand.Logs;

/// <summary>
/// The one logging facade of the game. Every line carries the local time and two counters, is kept
/// in an in-memory history, goes to the engine log at a matching severity and is offered to an
/// optional listener. The Safe forms only reach the engine log.
/// </summary>
public static class Log
{
    /// <summary>First counter printed in every line.</summary>
    public static int frameCount;

    /// <summary>Second counter printed in every line.</summary>
    public static int tickCount;

    // The history is appended from worker threads too (the network-time request logs its
    // failures from the thread pool), so every access goes through this lock.
    private static readonly object historyGate = new();
    private static readonly StringBuilder history = new();

    public static Action<string>? OnInfo;
    public static Action<string>? OnDebug;
    public static Action<string>? OnError;
    public static Action<string>? OnWarn;

    public static void Info(object message) => Emit(message, LogLevel.Info, OnInfo);
    public static void Debug(object message) => Emit(message, LogLevel.Info, OnDebug);
    public static void Warn(object message) => Emit(message, LogLevel.Warning, OnWarn);
    public static void Error(object message) => Emit(message, LogLevel.Error, OnError);

    public static void InfoSafe(object message) => EngineLog.Write(LogLevel.Info, BuildLine(DateTime.Now, message));
    public static void DebugSafe(object message) => EngineLog.Write(LogLevel.Info, BuildLine(DateTime.Now, message));
    public static void WarnSafe(object message) => EngineLog.Write(LogLevel.Warning, BuildLine(DateTime.Now, message));
    public static void ErrorSafe(object message) => EngineLog.Write(LogLevel.Error, BuildLine(DateTime.Now, message));

    /// <summary>Every line logged through Info, Debug, Warn and Error so far, in order.</summary>
    public static string GetHistory()
    {
        lock (historyGate) return history.ToString();
    }

    private static void Emit(object message, LogLevel level, Action<string>? listener)
    {
        var line = BuildLine(DateTime.Now, message);
        lock (historyGate) history.Append(line);
        EngineLog.Write(level, line);
        listener?.Invoke(line);
    }

    /// <summary>"H:mm:ss.fff frame(tick) message\n", the hour without a leading zero.</summary>
    internal static string BuildLine(DateTime now, object message)
    {
        ArgumentNullException.ThrowIfNull(message);
        var sb = new StringBuilder(64);
        AppendInt(sb, now.Hour);
        sb.Append(':');
        AppendPadded(sb, now.Minute, 2);
        sb.Append(':');
        AppendPadded(sb, now.Second, 2);
        sb.Append('.');
        AppendPadded(sb, now.Millisecond, 3);
        sb.Append(' ');
        AppendInt(sb, frameCount);
        sb.Append('(');
        AppendInt(sb, tickCount);
        sb.Append(") ");
        sb.Append(message.ToString());
        sb.Append('\n');
        return sb.ToString();
    }

    private static void AppendInt(StringBuilder sb, int value) =>
        sb.Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    private static void AppendPadded(StringBuilder sb, int value, int digits)
    {
        for (int div = digits == 3 ? 100 : 10; div > 0; div /= 10)
            sb.Append((char)('0' + value / div % 10));
    }
}
