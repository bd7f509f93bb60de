/*
 * Tests the format of log lines and the way a message travels from Log to its history, the engine
 * log and the callbacks. These are static state, so the class joins the ProcessWideState
 * collection, and tests that change counters, callbacks or the sink put them back in a finally
 * block. Lines from other tests may sit in the same history, so tests that read it mark their own
 * with a fresh GUID.
 */
using Ormsand.Logs;
using Zuq.Engine;

namespace Zuq.Tests.Foundation;

[Collection(ProcessWideState.Name)]
public class LogTests
{
    /// <summary>
    /// Only the hour goes unpadded: 9, 5, 3 and 42 give 9:05:03.042.
    /// </summary>
    [Theory]
    [InlineData(9, 5, 3, 42, "Loading configs: 12", "9:05:03.042 0(0) Loading configs: 12\n")]
    [InlineData(14, 3, 7, 5, "x", "14:03:07.005 0(0) x\n")]
    [InlineData(9, 0, 0, 0, "", "9:00:00.000 0(0) \n")]
    [InlineData(0, 59, 59, 999, "late", "0:59:59.999 0(0) late\n")]
    public void Line_HasHourWithoutLeadingZero_PaddedFields_CountersAndLineFeed(
        int h, int m, int s, int ms, string message, string expected)
    {
        var at = new DateTime(2026, 3, 1, h, m, s, ms);
        Assert.Equal(expected, Log.BuildLine(at, message));
    }

    [Fact]
    public void Line_PrintsCountersAndTextFormOfAnyMessage()
    {
        // The format theory expects 0(0) in its lines, so leaving 12 and 3 behind would break it.
        var (frame, tick) = (Log.frameCount, Log.tickCount);
        try
        {
            Log.frameCount = 12;
            Log.tickCount = 3;
            Assert.Equal("9:00:00.000 12(3) 42\n", Log.BuildLine(new DateTime(2026, 1, 1, 9, 0, 0), 42));
        }
        finally
        {
            (Log.frameCount, Log.tickCount) = (frame, tick);
        }
    }

    [Fact]
    public void MissingMessage_IsRejected()
    {
        Assert.Throws<ArgumentNullException>(() => Log.Info(null!));
    }

    /// <summary>
    /// All eight calls must reach the engine log, with debug lines arriving at Info level. Only the
    /// four plain calls reach a callback; the Safe ones bypass it.
    /// </summary>
    [Fact]
    public void EachOperation_ReachesHistoryEngineLogAndListenerAsItsRowSays()
    {
        var tag = Guid.NewGuid().ToString("N");
        var engine = new List<(LogLevel, string)>();
        var heard = new List<(string, string)>();
        // The listener can hear lines of other tests, so it keeps those with this tag; the lock
        // guards the list should lines arrive from several threads.
        var listening = EngineLog.Listen((level, text) => { if (text.Contains(tag)) lock (engine) engine.Add((level, text)); });
        Log.OnInfo = l => heard.Add(("info", l));
        Log.OnDebug = l => heard.Add(("debug", l));
        Log.OnWarn = l => heard.Add(("warn", l));
        Log.OnError = l => heard.Add(("error", l));
        try
        {
            Log.Info(tag + " i");
            Log.Debug(tag + " d");
            Log.Warn(tag + " a");
            Log.Error(tag + " b");
            Log.InfoSafe(tag + " si");
            Log.DebugSafe(tag + " sd");
            Log.WarnSafe(tag + " c");
            Log.ErrorSafe(tag + " se");
        }
        finally
        {
            listening.Dispose();
            Log.OnInfo = Log.OnDebug = Log.OnWarn = Log.OnError = null;
        }

        Assert.Equal(
            [LogLevel.Info, LogLevel.Info, LogLevel.Warning, LogLevel.Error,
             LogLevel.Info, LogLevel.Info, LogLevel.Warning, LogLevel.Error],
            engine.Select(e => e.Item1));
        Assert.All(engine, e => Assert.EndsWith("\n", e.Item2));
        Assert.Equal(["info", "debug", "warn", "error"], heard.Select(h => h.Item1));
        // Take(4) relies on the plain calls being made before the Safe ones.
        Assert.Equal(engine.Take(4).Select(e => e.Item2), heard.Select(h => h.Item2));

        var history = Log.GetHistory();
        int i = history.IndexOf(tag + " i\n", StringComparison.Ordinal);
        int a = history.IndexOf(tag + " a\n", StringComparison.Ordinal);
        int b = history.IndexOf(tag + " b\n", StringComparison.Ordinal);
        Assert.True(i >= 0 && i < a && a < b, "history keeps the lines in call order");
        Assert.DoesNotContain(tag + " c", history);
        Assert.DoesNotContain(tag + " si", history);
        // Each history line is exactly the line that went to the engine log.
        Assert.Contains(engine[2].Item2, history);
    }

    /// <summary>
    /// An exception from a callback is not swallowed by Log.Warn. The empty sink only keeps the
    /// test line out of the real engine log.
    /// </summary>
    [Fact]
    public void ListenerFailure_ReachesTheCaller()
    {
        Log.OnWarn = _ => throw new InvalidOperationException("listener broke");
        var oldSink = EngineLog.Sink;
        EngineLog.Sink = (_, _) => { };
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => Log.Warn("w"));
            Assert.Equal("listener broke", e.Message);
        }
        finally
        {
            Log.OnWarn = null;
            EngineLog.Sink = oldSink;
        }
    }

    [Fact]
    public void ConcurrentWriters_LoseNoHistoryLine()
    {
        var tag = Guid.NewGuid().ToString("N");
        var oldSink = EngineLog.Sink;
        EngineLog.Sink = (_, _) => { };
        try
        {
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 500; i++) Log.Error(tag + " " + t + "/" + i);
            });
        }
        finally
        {
            EngineLog.Sink = oldSink;
        }

        // The history must have room for these 4000 lines, or the count fails even without a race.
        var mine = Log.GetHistory().Split('\n').Where(l => l.Contains(tag)).ToList();
        Assert.Equal(8 * 500, mine.Count);
        // The pattern is anchored at both ends, so two lines torn into each other would not match.
        // Worker and line number make each line distinct, which lets the last check catch
        // duplicates.
        Assert.All(mine, l => Assert.Matches(@"^\d{1,2}:\d\d:\d\d\.\d{3} \d+\(\d+\) [0-9a-f]{32} \d/\d+$", l));
        Assert.Equal(8 * 500, mine.Distinct().Count());
    }
}
