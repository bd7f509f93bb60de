/*
 * Checks that a log listener hears lines whatever sink is installed, and stops once disposed. Sink
 * and listeners are static, so a random tag picks out this test's own lines and the previous sink
 * is put back at the end.
 */
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class EngineLogTests
{
    [Fact]
    public void A_listener_hears_every_line_whatever_the_sink_until_it_is_disposed()
    {
        var tag = Guid.NewGuid().ToString("N");
        var heard = new List<(LogLevel, string)>();
        var saved = EngineLog.Sink;
        var listening = EngineLog.Listen((l, m) => { if (m.Contains(tag, StringComparison.Ordinal)) lock (heard) heard.Add((l, m)); });
        var second = EngineLog.Listen((_, _) => { });
        try
        {
            EngineLog.LogWarning(tag + " a");
            // A sink swapped by someone else (here: one that drops everything) does not silence the listener.
            EngineLog.Sink = (_, _) => { };
            EngineLog.LogError(tag + " b");
            EngineLog.Sink = saved;
            // Removing one listener must not disturb the other, which still hears line c.
            second.Dispose();
            EngineLog.Log(tag + " c");
            listening.Dispose();
            // Disposing twice is allowed, and the finally block depends on that too.
            listening.Dispose();
            EngineLog.Log(tag + " d");
        }
        finally
        {
            EngineLog.Sink = saved;
            listening.Dispose();
        }
        Assert.Equal([(LogLevel.Warning, tag + " a"), (LogLevel.Error, tag + " b"), (LogLevel.Info, tag + " c")], heard);
        Assert.Throws<ArgumentNullException>(() => EngineLog.Listen(null!));
    }
}
