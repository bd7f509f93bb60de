using Zuq.Engine;
using Zuq.Engine.Headless;

namespace Zuq.Bench;

/// <summary>The output checks every benchmark runs in its setup, so that a dry run proves the figures are of right results.</summary>
public static class Bench
{
    public static void Expect<T>(string what, T expected, T actual)
    {
        if (!EqualityComparer<T>.Default.Equals(expected, actual))
            throw new InvalidOperationException($"{what}: expected {expected}, got {actual}");
    }

    public static void Expect(string what, bool condition)
    {
        if (!condition) throw new InvalidOperationException(what);
    }

    /// <summary>A headless engine, current on this thread, whose data folder is a fresh temporary one, so that no run touches a player's profile.</summary>
    public static EngineHost Host(double step = HeadlessBackend.DefaultStep) =>
        EngineHost.CreateHeadless(new EngineOptions { DataDir = Path.Combine(Path.GetTempPath(), "zuq-bench-" + Guid.NewGuid().ToString("N")) }, step);

    public static void ExpectBytes(string what, ReadOnlySpan<byte> expected, ReadOnlySpan<byte> actual)
    {
        if (!expected.SequenceEqual(actual))
            throw new InvalidOperationException($"{what}: {actual.Length} bytes differ from the {expected.Length} expected");
    }
}
