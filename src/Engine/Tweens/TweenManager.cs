using System.Runtime.CompilerServices;

namespace Zuq.Engine.Tweens;

/// <summary>
/// Runs tweens: every <see cref="Update"/> advances each playing tween by the frame's time and drops the
/// killed ones. Tweens made during an update wait for the next one. <see cref="Current"/> is the manager
/// the engine loop drives and that the tween shortcuts use.
/// </summary>
public sealed class TweenManager
{
    private readonly List<Tween> _tweens = new();
    private bool _updating;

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
        int i = _tweens.IndexOf(tween);
        if (i < 0) return;
        if (_updating) _tweens[i] = Placeholder.Instance;
        else _tweens.RemoveAt(i);
    }

    /// <summary>A tween of a value through a getter and setter, from its value at start to <paramref name="end"/>.</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration) =>
        new(this, getter, setter, end, duration);

    /// <summary>A tween with its own evaluation of (start, end, eased fraction).</summary>
    public Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> evaluate) =>
        new(this, getter, setter, end, duration, evaluate);

    /// <summary>A tween of a plain value from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> on every update.</summary>
    public Tweener<float> To(Action<float> setter, float from, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(setter);
        float value = from;
        return new Tweener<float>(this, () => value, v => { value = v; setter(v); }, to, duration);
    }

    public Sequence Sequence() => new(this);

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
            _tweens.RemoveAll(static t => !t.IsActive || t.IsNested || ReferenceEquals(t, Placeholder.Instance));
        }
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

    /// <summary>Kills every tween.</summary>
    public void KillAll(bool complete = false)
    {
        for (int i = 0; i < _tweens.Count; i++) _tweens[i].Kill(complete);
        if (!_updating) _tweens.Clear();
    }

    private sealed class Placeholder : Tween
    {
        public static readonly Placeholder Instance = new();
        private Placeholder() : base(null, 0f) => Kill();
        protected override void Render(float eased, float t, bool forward) { }
    }
}
