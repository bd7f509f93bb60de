namespace Zuq.Engine.Tweens;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Items are placed while the sequence is built (before it
/// first plays): <see cref="Append"/> after everything so far, <see cref="Join"/> alongside the last
/// appended item, <see cref="Insert"/> at a given time. Moving forward, the items reached are played in
/// order and callbacks fire once each time they are passed; a restarting loop rewinds the items silently
/// and plays them again. Sequences do not ease by default (linear).
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> _entries = new();
    private float _lastAppendStart;
    private float _time = -1f;

    private readonly struct Entry(float start, Tween? tween, Action? callback, int order)
    {
        public float Start { get; } = start;
        public int Order { get; } = order;
        public Tween? Tween { get; } = tween;
        public Action? Callback { get; } = callback;
        public float End => Start + (Tween?.FullDuration ?? 0f);
    }

    /// <summary>An empty sequence for the pool; <see cref="Init"/> makes it one.</summary>
    internal Sequence()
    {
    }

    /// <summary>Sets up a pooled sequence as a new, empty one of <paramref name="manager"/>.</summary>
    internal Sequence Init(TweenManager manager)
    {
        Begin(manager, 0f);
        Ease = Ease.Linear;
        _lastAppendStart = 0f;
        _time = -1f;
        return this;
    }

    private protected override void Retire(TweenManager manager)
    {
        // The items are dead with the sequence (a killed sequence kills them) and go back with it.
        for (int i = 0; i < _entries.Count; i++)
            if (_entries[i].Tween is { Manager: { } own } item) item.Recycle(own);
        _entries.Clear();
        manager.Give(this);
    }

    public int Count => _entries.Count;

    public Sequence Append(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _lastAppendStart = Duration;
        return Place(Duration, tween);
    }

    /// <summary>Places <paramref name="tween"/> to start with the last appended (or joined) item.</summary>
    public Sequence Join(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        return Place(_lastAppendStart, tween);
    }

    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        CheckTime(atPosition);
        return Place(atPosition, tween);
    }

    public Sequence Prepend(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLocked();
        float shift = tween.Delay + tween.FullDuration;
        ShiftAll(shift);
        _lastAppendStart = 0f;
        return Place(0f, tween);
    }

    public Sequence AppendInterval(float interval)
    {
        CheckTime(interval);
        ThrowIfLocked();
        _lastAppendStart = Duration;
        Duration += interval;
        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        CheckTime(interval);
        ThrowIfLocked();
        ShiftAll(interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfLocked();
        _entries.Add(new Entry(Duration, null, callback, _entries.Count));
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        CheckTime(atPosition);
        ThrowIfLocked();
        _entries.Add(new Entry(atPosition, null, callback, _entries.Count));
        Duration = MathF.Max(Duration, atPosition);
        return this;
    }

    private static void CheckTime(float t)
    {
        if (!(t >= 0) || !float.IsFinite(t)) throw new ArgumentOutOfRangeException(nameof(t), t, "A time in a sequence must be finite and not negative.");
    }

    private void ThrowIfLocked()
    {
        if (HasStarted) throw new InvalidOperationException("A sequence cannot change after it has started.");
        if (!IsActive) throw new InvalidOperationException("A killed sequence cannot change.");
    }

    private Sequence Place(float at, Tween tween)
    {
        ThrowIfLocked();
        tween.AttachTo(this);
        // The item's own delay becomes part of its place on the timeline.
        var entry = new Entry(at + tween.Delay, tween, null, _entries.Count);
        tween.Delay = 0f;
        _entries.Add(entry);
        Duration = MathF.Max(Duration, entry.End);
        return this;
    }

    private void ShiftAll(float by)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            _entries[i] = new Entry(e.Start + by, e.Tween, e.Callback, e.Order);
        }
        _lastAppendStart += by;
        Duration += by;
    }

    protected override void Startup()
    {
        // Play items in timeline order; items at the same time keep the order they were added in.
        _entries.Sort(static (x, y) => x.Start != y.Start ? x.Start.CompareTo(y.Start) : x.Order.CompareTo(y.Order));
    }

    private protected override void Killed()
    {
        foreach (var e in _entries) e.Tween?.Kill();
    }

    protected override void Render(float eased, float t, bool forward)
    {
        float time = eased * Duration;
        if (forward && time < _time)
        {
            // A new loop: put everything back silently, then play forward from the start.
            MoveTo(0f, false);
            _time = -1f;
        }
        MoveTo(time, forward);
    }

    private void MoveTo(float time, bool forward)
    {
        float from = _time;
        bool ahead = time >= from;
        if (ahead && forward)
        {
            // Stop at every start and end on the way so a long frame sees the items in timeline order.
            while (IsActive)
            {
                float next = NextBoundary(from, time);
                bool atEnd = next >= Duration;
                for (int i = 0; i < _entries.Count && IsActive; i++) Visit(_entries[i], from, next, true, atEnd);
                from = next;
                if (next >= time) break;
            }
        }
        else if (ahead)
        {
            bool atEnd = time >= Duration;
            for (int i = 0; i < _entries.Count && IsActive; i++) Visit(_entries[i], from, time, false, atEnd);
        }
        else
        {
            for (int i = _entries.Count - 1; i >= 0 && IsActive; i--) Visit(_entries[i], from, time, false, false);
        }
        _time = time;
    }

    private float NextBoundary(float after, float limit)
    {
        float next = limit;
        foreach (var e in _entries)
        {
            if (e.Start > after && e.Start < next) next = e.Start;
            float end = e.End;
            if (e.Tween is not null && end > after && end < next) next = end;
        }
        return next;
    }

    /// <summary>
    /// Moves one item from <paramref name="from"/> to <paramref name="to"/> on the timeline. At the sequence's
    /// end (<paramref name="atEnd"/>) every item is at its own end too: its place plus its length, taken back
    /// off the timeline, can come out a hair short of the length in floats (or past the sequence's length
    /// after a prepend), and an item left short would never fire its last callbacks.
    /// </summary>
    private static void Visit(in Entry e, float from, float to, bool fire, bool atEnd)
    {
        if (e.Callback is not null)
        {
            // Fired once when the play head passes it going forward (a callback at 0 fires on the first update).
            if (fire && e.Start > from && (e.Start <= to || atEnd)) e.Callback();
            return;
        }
        var tween = e.Tween!;
        if (!tween.IsActive) return;
        bool ahead = to >= from;
        float local = atEnd || to >= e.End ? tween.FullDuration : Math.Clamp(to - e.Start, 0f, tween.FullDuration);
        float before = from >= e.End ? tween.FullDuration : Math.Clamp(from - e.Start, 0f, tween.FullDuration);
        if (ahead)
        {
            // Not reached yet, or already finished before this move: nothing to do.
            if (to < e.Start) return;
            if (from >= e.End && tween.IsComplete) return;
        }
        else
        {
            if (!tween.HasStarted) return;
            if (from < e.Start && before == local) return;
        }
        tween.SetFromParent(local, fire);
    }
}
