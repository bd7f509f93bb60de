namespace Zuq.Engine;

/// <summary>The engine clock of one host, advanced once per frame by the loop.</summary>
internal sealed class TimeState
{
    public const double DefaultFixedDelta = 0.02;
    public const double DefaultMaximumDelta = 0.1;

    public double TimeScale = 1.0;
    public double FixedDelta = DefaultFixedDelta;
    public double MaximumDelta = DefaultMaximumDelta;

    public double Delta;            // scaled, this frame
    public double UnscaledDelta;    // clamped wall time of this frame
    public double Elapsed;          // scaled seconds at the start of this frame
    public double UnscaledElapsed;
    public double FixedElapsed;     // scaled time of the current or last fixed step
    public double FixedAccumulator;
    public long FrameCount;
    public bool InFixedStep;
    public double LastRealTime = double.NaN;
}

/// <summary>
/// The engine clock: frame and fixed-step deltas, scaled and unscaled time, the frame count.
/// Scaled values follow <see cref="TimeScale"/>; inside a fixed step <see cref="DeltaTime"/> is the fixed step.
/// A frame's elapsed time is clamped to <see cref="MaximumDeltaTime"/> so a stall does not explode the physics.
/// </summary>
public static class Time
{
    private static TimeState S => EngineHost.Require().TimeState;

    /// <summary>Seconds this frame took, scaled (the fixed step inside a fixed update).</summary>
    public static float DeltaTime
    {
        get
        {
            var s = S;
            return (float)(s.InFixedStep ? s.FixedDelta : s.Delta);
        }
    }

    public static float UnscaledDeltaTime => (float)S.UnscaledDelta;

    /// <summary>How fast game time runs: 1 normal, 0 paused. Fixed steps stop at 0.</summary>
    public static float TimeScale
    {
        get => (float)S.TimeScale;
        set
        {
            if (!(value >= 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "the time scale is a finite number of at least 0");
            S.TimeScale = value;
        }
    }

    /// <summary>Scaled seconds since start-up, at the beginning of this frame (the fixed step's time inside one).</summary>
    public static float Elapsed
    {
        get
        {
            var s = S;
            return (float)(s.InFixedStep ? s.FixedElapsed : s.Elapsed);
        }
    }

    public static double ElapsedAsDouble => S.InFixedStep ? S.FixedElapsed : S.Elapsed;

    public static float UnscaledElapsed => (float)S.UnscaledElapsed;

    public static float FixedElapsed => (float)S.FixedElapsed;

    /// <summary>The fixed step in seconds (0.02 unless changed).</summary>
    public static float FixedDeltaTime
    {
        get => (float)S.FixedDelta;
        set
        {
            if (!(value >= 0.0001f) || value > 1f) throw new ArgumentOutOfRangeException(nameof(value), value, "the fixed step is 0.0001 to 1 s");
            S.FixedDelta = value;
        }
    }

    /// <summary>The longest a single frame may count for, in seconds.</summary>
    public static float MaximumDeltaTime
    {
        get => (float)S.MaximumDelta;
        set
        {
            if (!(value >= 0.001f) || value > 10f) throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum frame time is 0.001 to 10 s");
            S.MaximumDelta = value;
        }
    }

    /// <summary>Frames started since start-up (1 during the first frame).</summary>
    public static long FrameCount => S.FrameCount;

    /// <summary>Real seconds since the engine started, read now (the fake clock under the headless backend).</summary>
    public static float RealtimeSinceStartup => (float)EngineHost.Require().RealNow;

    public static double RealtimeSinceStartupAsDouble => EngineHost.Require().RealNow;

    public static bool InFixedTimeStep => S.InFixedStep;
}
