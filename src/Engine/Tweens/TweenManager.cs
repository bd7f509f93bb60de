using System.Runtime.CompilerServices;

namespace Zuq.Engine.Tweens;

/// <summary>
/// Runs tweens: every <see cref="Update"/> advances each playing tween by the frame's time and takes the
/// killed ones back into pools of their kind (a sequence with its items), from which later tweens are
/// made, so a steady stream of tweens allocates nothing once the pools hold as many as play at once.
/// Tweens made during an update wait for the next one. <see cref="Current"/> is the manager the engine
/// loop drives and that the tween shortcuts use.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    // One stack of free tweens per kind (the sequence, each value type's tweener), at that kind's slot.
    private object?[] _free = new object?[8];
    private bool _updating;

    private static int s_slots;

    private static class Slot<TTween> where TTween : Tween
    {
        public static readonly int Index = Interlocked.Increment(ref s_slots) - 1;
    }

    private static readonly ConditionalWeakTable<EngineHost, TweenManager> s_hosts = new();
    private static readonly TweenManager s_detached = new();

    /// <summary>
    /// The manager of the engine running on this thread, joined to its loop's tween stage on first use
    /// (advanced after the late updates with the frame's scaled and unscaled time). Without an engine, a
    /// manager that only advances when updated by hand.
    /// </summary>
    public static TweenManager Current => EngineHost.Current is { } host ? Of(host) : s_detached;

    /// <summary>The manager of <paramref name="host"/>.</summary>
    public static TweenManager Of(EngineHost host) => s_hosts.GetValue(host, static h =>
    {
        var manager = new TweenManager { Failed = e => h.ReportError(null, e) };
        h.AddStage(FrameStage.Tweens, () => manager.Update(Time.DeltaTime, Time.UnscaledDeltaTime));
        return manager;
    });

    /// <summary>Top-level tweens still alive (nested ones belong to their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Hears an exception thrown by a tween's setter or callback; by default it goes to the engine log.</summary>
    public Action<Exception> Failed { get; set; } = static e => EngineLog.LogError($"Unhandled exception in a tween: {e}");

    internal void Add(Tween tween) => _tweens.Add(tween);

    internal void Remove(Tween tween)
    {
        // A tween leaves the list when it goes into a sequence, mostly just after it was made: look from the end.
        int i = _tweens.LastIndexOf(tween);
        if (i < 0) return;
        if (_updating) _tweens[i] = Placeholder.Instance;
        else _tweens.RemoveAt(i);
    }

    /// <summary>A tween of a value through a getter and setter, from its value at start to <paramref name="end"/>.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) =>
        Through(getter, setter, end, duration, null);

    /// <summary>A tween with its own evaluation of (start, end, eased fraction).</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> evaluate) =>
        Through(getter, setter, end, duration, evaluate);

    private Tweener<T> Through<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T>? evaluate)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return TakeTweener<T>().Init(this, null, getter, setter, Tweener<T>.Plain.Read, Tweener<T>.Plain.Write, end, duration, evaluate);
    }

    /// <summary>
    /// A tween of a value of <paramref name="state"/>, read and written by delegates that are handed the
    /// state: with static lambdas, making the tween allocates nothing. A null state is handed on as it is
    /// (to the delegates' first call, when the tween starts).
    /// </summary>
    public Tweener<T> To<TState, T>(TState state, Func<TState, T> getter, Action<TState, T> setter, T end, float duration,
        Func<T, T, float, T>? evaluate = null) where TState : class
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return TakeTweener<T>().Init(this, state, getter, setter, Tweener<T>.Over<TState>.Read, Tweener<T>.Over<TState>.Write, end, duration, evaluate);
    }

    /// <summary>A tween of a plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> on every update.</summary>
    public Tweener<float> To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var tween = TakeTweener<float>().Init(this, null, null, setter, Tweener<float>.Held.Read, Tweener<float>.Held.Write, to, duration, null);
        tween.HeldValue = from;
        return tween;
    }

    public Sequence Sequence() => (Take<Sequence>() ?? new Sequence()).Init(this);

    private Tweener<T> TakeTweener<T>() => Take<Tweener<T>>() ?? new Tweener<T>();

    private TTween? Take<TTween>() where TTween : Tween => Free<TTween>().TryPop(out var t) ? t : null;

    internal void Give<TTween>(TTween tween) where TTween : Tween => Free<TTween>().Push(tween);

    private Stack<TTween> Free<TTween>() where TTween : Tween
    {
        int i = Slot<TTween>.Index;
        if (i >= _free.Length) Array.Resize(ref _free, Math.Max(i + 1, _free.Length * 2));
        return (Stack<TTween>)(_free[i] ??= new Stack<TTween>());
    }

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (_updating) return;
        _updating = true;
        try
        {
            int n = _tweens.Count;
            for (int i = 0; i < n; i++)
            {
                // One failing tween is killed and reported; the others still run this frame.
                var t = _tweens[i];
                try
                {
                    t.Advance(deltaTime, unscaledDeltaTime);
                }
                catch (Exception e)
                {
                    Failed(e);
                    try { t.Kill(); }
                    catch (Exception k) { Failed(k); }
                }
            }
        }
        finally
        {
            _updating = false;
            Sweep();
        }
    }

    /// <summary>Drops from the list what no longer runs on its own, taking the dead tweens back.</summary>
    private void Sweep()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (ReferenceEquals(t, Placeholder.Instance) || t.IsNested) continue;
            if (t.IsActive) _tweens[kept++] = t;
            else t.Recycle(this);
        }
        _tweens.RemoveRange(kept, _tweens.Count - kept);
    }

    /// <summary>Kills every top-level tween whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t.IsActive && ReferenceEquals(t.Target, target))
            {
                t.Kill(complete);
                n++;
            }
        }
        return n;
    }

    /// <summary>Whether a live top-level tween has <paramref name="target"/> as its target (and, if asked, is playing).</summary>
    public bool IsTweening(object target, bool alsoCheckIfPlaying = false)
    {
        foreach (var t in _tweens)
            if (t.IsActive && ReferenceEquals(t.Target, target) && (!alsoCheckIfPlaying || t.IsPlaying)) return true;
        return false;
    }

    /// <summary>Kills every tween; outside an update the dead ones are taken back at once.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
        if (!_updating) Sweep();
    }

    private sealed class Placeholder : Tween
    {
        public static readonly Placeholder Instance = new();
        private Placeholder()
        {
        }
        protected override void Render(float eased, float t, bool forward) { }
        // Never taken back: the sweep passes over it.
        private protected override void Retire(TweenManager manager) { }
    }
}
