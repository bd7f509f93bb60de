using R3;

namespace Zuq.Engine;

/// <summary>R3's frame provider driven by one host's loop: work items run once per frame after the routines.</summary>
public sealed class EngineFrameProvider : FrameProvider
{
    private readonly EngineHost _host;
    private readonly object _gate = new();
    private readonly List<IFrameRunnerWorkItem> _incoming = new();
    private IFrameRunnerWorkItem?[] _items = new IFrameRunnerWorkItem?[16];
    private int _count;

    internal EngineFrameProvider(EngineHost host) => _host = host;

    public override long GetFrameCount() => _host.TimeState.FrameCount;

    /// <summary>Registers a work item from any thread; it first runs on the next frame's pass.</summary>
    public override void Register(IFrameRunnerWorkItem callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate) _incoming.Add(callback);
    }

    public int Count
    {
        get
        {
            lock (_gate) return _count + _incoming.Count;
        }
    }

    internal void Run()
    {
        lock (_gate)
        {
            if (_incoming.Count > 0)
            {
                foreach (var it in _incoming)
                {
                    if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
                    _items[_count++] = it;
                }
                _incoming.Clear();
            }
        }
        long frame = _host.TimeState.FrameCount;
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var it = _items[r]!;
            bool keep;
            try { keep = it.MoveNext(frame); }
            catch (Exception e)
            {
                _host.ReportError(null, e);
                keep = false;
            }
            if (keep) _items[w++] = it;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
    }
}

/// <summary>
/// A <see cref="TimeProvider"/> on the engine clock: timestamps follow scaled or unscaled game time and
/// timers fire on the main thread during the loop. Wall-clock time (<see cref="TimeProvider.GetUtcNow"/>) is the system's.
/// </summary>
public sealed class EngineTimeProvider : TimeProvider
{
    private readonly EngineHost _host;
    private readonly bool _scaled;
    private readonly object _gate = new();
    private readonly List<EngineTimer> _timers = new();
    private EngineTimer[] _snapshot = new EngineTimer[8];

    internal EngineTimeProvider(EngineHost host, bool scaled)
    {
        _host = host;
        _scaled = scaled;
    }

    /// <summary>True when this clock follows the time scale.</summary>
    public bool Scaled => _scaled;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => (long)(Now * TimeSpan.TicksPerSecond);

    internal double Now => _scaled ? _host.TimeState.Elapsed : _host.TimeState.UnscaledElapsed;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var t = new EngineTimer(this, callback, state);
        t.Change(dueTime, period);
        return t;
    }

    internal int TimerCount
    {
        get
        {
            lock (_gate) return _timers.Count;
        }
    }

    private void Arm(EngineTimer t)
    {
        lock (_gate)
            if (!_timers.Contains(t)) _timers.Add(t);
    }

    private void Disarm(EngineTimer t)
    {
        lock (_gate) _timers.Remove(t);
    }

    /// <summary>Fires the timers that are due; each fires at most once per frame.</summary>
    internal void Run()
    {
        int n;
        lock (_gate)
        {
            n = _timers.Count;
            if (n == 0) return;
            if (_snapshot.Length < n) _snapshot = new EngineTimer[Math.Max(n, _snapshot.Length * 2)];
            _timers.CopyTo(_snapshot);
        }
        double now = Now;
        for (int i = 0; i < n; i++)
        {
            var t = _snapshot[i];
            _snapshot[i] = null!;
            if (t.TryTake(now, out var cb, out var st))
            {
                try { cb(st); }
                catch (Exception e) { _host.ReportError(null, e); }
            }
        }
    }

    private sealed class EngineTimer(EngineTimeProvider owner, TimerCallback callback, object? state) : ITimer
    {
        private readonly object _gate = new();
        private double _due = double.PositiveInfinity;
        private double _period;
        private bool _disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (_gate)
            {
                if (_disposed) return false;
                if (dueTime == Timeout.InfiniteTimeSpan)
                {
                    _due = double.PositiveInfinity;
                    owner.Disarm(this);
                    return true;
                }
                _due = owner.Now + Math.Max(0, dueTime.TotalSeconds);
                _period = period == Timeout.InfiniteTimeSpan || period <= TimeSpan.Zero ? 0 : period.TotalSeconds;
            }
            owner.Arm(this);
            return true;
        }

        internal bool TryTake(double now, out TimerCallback cb, out object? st)
        {
            cb = callback;
            st = state;
            bool disarm = false;
            lock (_gate)
            {
                if (_disposed || now + 1e-9 < _due) return false;
                if (_period > 0)
                {
                    _due += _period;
                    if (_due <= now) _due = now + _period; // do not fire a burst after a long pause
                }
                else
                {
                    _due = double.PositiveInfinity;
                    disarm = true;
                }
            }
            if (disarm) owner.Disarm(this);
            return true;
        }

        public void Dispose()
        {
            lock (_gate) _disposed = true;
            owner.Disarm(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

/// <summary>
/// Process-wide R3 defaults that send each call to the engine of the calling thread (or to the main
/// engine for worker threads), so several headless engines can run side by side in tests.
/// </summary>
internal sealed class RoutingFrameProvider : FrameProvider
{
    public static readonly RoutingFrameProvider Instance = new();
    public override long GetFrameCount() => EngineHost.RequireForReactive().FrameProvider.GetFrameCount();
    public override void Register(IFrameRunnerWorkItem callback) => EngineHost.RequireForReactive().FrameProvider.Register(callback);
}

internal sealed class RoutingTimeProvider : TimeProvider
{
    public static readonly RoutingTimeProvider Instance = new();

    // Without any engine in reach (code that runs R3 outside the game loop) time is the system's.
    private static TimeProvider Target => (TimeProvider?)EngineHost.FindForReactive()?.UnscaledTimeProvider ?? System;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    public override long GetTimestamp() =>
        Target is EngineTimeProvider e ? e.GetTimestamp() : System.GetTimestamp() * TimeSpan.TicksPerSecond / System.TimestampFrequency;
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period) =>
        Target.CreateTimer(callback, state, dueTime, period);
}
