namespace Zuq.Engine.Tweens;

/// <summary>How a looping tween starts each new loop.</summary>
public enum LoopType
{
    /// <summary>Jump back to the start.</summary>
    Restart,
    /// <summary>Run backwards every second loop.</summary>
    Yoyo,
}

/// <summary>
/// A timeline driven by a <see cref="TweenManager"/>: an optional delay, then <see cref="Duration"/> seconds
/// repeated <see cref="Loops"/> times (-1 for ever), shaped by an ease. Tweens play as soon as they are
/// made, advance with every manager update after that (the frame they are made in included) and are
/// killed when they complete unless auto-kill is off. Inside a <see cref="Sequence"/> a tween is driven
/// by the sequence instead.
/// <para>
/// Tweens are recycled: at the manager's first update after a tween is killed (or completes), or at once
/// when <see cref="TweenManager.KillAll"/> kills it outside an update, the manager takes it back, with the
/// items of a sequence, and hands the same object out again for a later tween. A reference to a tween is
/// therefore good while the tween lives and until it is taken back; whatever keeps a
/// tween longer keeps a <see cref="TweenHandle"/>, which stops answering for it once it has been taken back.
/// </para>
/// </summary>
public abstract class Tween
{
    /// <summary>More loop ends than this in one update are skipped rather than replayed one by one.</summary>
    private const int MaxLoopCrossingsPerUpdate = 1000;

    internal Action? _onStart, _onPlay, _onPause, _onUpdate, _onStepComplete, _onComplete, _onKill;
    /// <summary>What the tween lives no longer than: a <see cref="SceneObject"/> or a <see cref="Func{Boolean}"/> asked each update.</summary>
    internal object? _link;

    private float _position;
    private float _delayElapsed;
    private int _loop;
    private bool _started;

    /// <summary>A dead tween, as the pools hold them: <see cref="Begin"/> makes it a live one.</summary>
    private protected Tween()
    {
    }

    /// <summary>Which use of this object the tween is: counts up each time the manager takes it back.</summary>
    internal int Version { get; private set; }

    /// <summary>Sets the tween up as new (settings at their defaults, playing) and hands it to <paramref name="manager"/>.</summary>
    private protected void Begin(TweenManager manager, float duration)
    {
        if (!(duration >= 0) || !float.IsFinite(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A duration must be finite and not negative.");
        Manager = manager;
        Parent = null;
        Duration = duration;
        Loops = 1;
        LoopType = LoopType.Restart;
        Delay = 0f;
        Ease = Ease.OutQuad;
        Overshoot = EaseCurve.DefaultOvershoot;
        Period = 0f;
        AutoKill = true;
        IgnoreTimeScale = false;
        _position = 0f;
        _delayElapsed = 0f;
        _loop = 0;
        _started = false;
        IsComplete = false;
        IsActive = true;
        IsPlaying = true;
        manager.Add(this);
    }

    /// <summary>
    /// The manager takes a dead tween back: a new version begins, so handles to the use that ended stop
    /// answering for it, everything the use held (callbacks, target, values) is let go, and the tween
    /// goes into <paramref name="manager"/>'s pool of its kind.
    /// </summary>
    internal void Recycle(TweenManager manager)
    {
        Version++;
        _onStart = _onPlay = _onPause = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        _link = null;
        Target = null;
        Id = null;
        Parent = null;
        Retire(manager);
    }

    /// <summary>Lets go of what this kind of tween holds and puts it in <paramref name="manager"/>'s pool of its kind.</summary>
    private protected abstract void Retire(TweenManager manager);

    public TweenManager? Manager { get; private set; }

    /// <summary>The sequence this tween belongs to, if any.</summary>
    public Sequence? Parent { get; private set; }

    /// <summary>Length of one loop in seconds.</summary>
    public float Duration { get; protected set; }

    public int Loops { get; internal set; }
    public LoopType LoopType { get; internal set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; }
    public float Overshoot { get; internal set; }
    public float Period { get; internal set; }
    public bool AutoKill { get; internal set; }

    /// <summary>Advance with unscaled time instead of scaled time.</summary>
    public bool IgnoreTimeScale { get; internal set; }

    /// <summary>What the tween animates; <see cref="TweenManager.Kill(object, bool)"/> finds tweens by it.</summary>
    public object? Target { get; internal set; }

    public object? Id { get; internal set; }

    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>True once the last loop has ended (and until rewound).</summary>
    public bool IsComplete { get; private set; }

    public bool HasStarted => _started;

    /// <summary>Seconds played since the delay ended, all loops together.</summary>
    public float Elapsed => _position;

    public int CompletedLoops => IsComplete ? Loops : _loop;

    /// <summary>Length of all loops (infinite for endless loops), without the delay.</summary>
    public float FullDuration => Loops < 0 ? float.PositiveInfinity : Duration * Loops;

    public bool IsNested => Parent is not null;

    public void Play()
    {
        if (!IsActive || IsNested || IsPlaying || IsComplete) return;
        IsPlaying = true;
        _onPlay?.Invoke();
    }

    public void Pause()
    {
        if (!IsActive || IsNested || !IsPlaying) return;
        IsPlaying = false;
        _onPause?.Invoke();
    }

    public void TogglePause()
    {
        if (IsPlaying) Pause();
        else Play();
    }

    /// <summary>Back to the start, paused; the delay will be waited again.</summary>
    public void Rewind()
    {
        if (!IsActive || IsNested) return;
        IsPlaying = false;
        RewindCore();
    }

    /// <summary>Back to the start and playing.</summary>
    public void Restart()
    {
        if (!IsActive || IsNested) return;
        RewindCore();
        IsPlaying = true;
        _onPlay?.Invoke();
    }

    /// <summary>Jumps to the end, firing the end callbacks (endless tweens cannot complete).</summary>
    public void Complete()
    {
        if (!IsActive || IsNested || IsComplete || Loops < 0) return;
        _delayElapsed = Delay;
        GotoPosition(FullDuration, true);
    }

    /// <summary>Stops the tween for good, leaving its target where it is unless asked to complete first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Complete();
        if (!IsActive) return;
        IsActive = false;
        IsPlaying = false;
        Killed();
        _onKill?.Invoke();
    }

    /// <summary>Runs once when the tween is killed, before its kill callback.</summary>
    private protected virtual void Killed()
    {
    }

    /// <summary>Moves to <paramref name="position"/> seconds (delay excluded) without firing callbacks.</summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive || IsNested) return;
        if (float.IsNaN(position)) throw new ArgumentOutOfRangeException(nameof(position), position, "A position must be a number.");
        _delayElapsed = Delay;
        GotoPosition(Math.Max(0f, position), false);
        if (andPlay && !IsComplete) IsPlaying = true;
    }

    /// <summary>Advances by one frame's time; called by the manager.</summary>
    internal void Advance(float deltaTime, float unscaledDeltaTime)
    {
        if (!IsActive || !IsPlaying || IsNested) return;
        if (_link is not null && !(_link is SceneObject owner ? owner.IsAlive : ((Func<bool>)_link)()))
        {
            Kill();
            return;
        }
        float dt = IgnoreTimeScale ? unscaledDeltaTime : deltaTime;
        if (!(dt >= 0) || !float.IsFinite(dt)) return;
        if (_delayElapsed < Delay)
        {
            _delayElapsed += dt;
            if (_delayElapsed < Delay) return;
            dt = _delayElapsed - Delay;
            _delayElapsed = Delay;
        }
        GotoPosition(_position + dt, true);
    }

    /// <summary>Placed on a sequence's timeline: moves to a child position chosen by the parent.</summary>
    internal void SetFromParent(float position, bool forward) => GotoPosition(position, forward);

    internal void AttachTo(Sequence parent)
    {
        if (IsNested) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (!IsActive) throw new InvalidOperationException("A killed tween cannot go into a sequence.");
        if (_started) throw new InvalidOperationException("A tween that has started cannot go into a sequence.");
        if (Loops < 0) throw new InvalidOperationException("An endless tween cannot go into a sequence.");
        if (ReferenceEquals(parent, this)) throw new InvalidOperationException("A sequence cannot contain itself.");
        Manager?.Remove(this);
        Parent = parent;
        IsPlaying = false;
    }

    private void RewindCore()
    {
        _delayElapsed = 0f;
        IsComplete = false;
        if (_started) GotoPosition(0f, false);
        _position = 0f;
        _loop = 0;
    }

    private void GotoPosition(float position, bool fire)
    {
        float full = FullDuration;
        bool complete = position >= full;
        if (complete) position = full;

        if (!_started)
        {
            _started = true;
            Startup();
            if (fire) _onStart?.Invoke();
            if (!IsActive) return;
        }

        int loop;
        float local;
        if (Duration <= 0f)
        {
            loop = complete ? Math.Max(0, Loops - 1) : 0;
            local = complete ? Duration : 0f;
        }
        else if (complete)
        {
            loop = Loops - 1;
            local = Duration;
        }
        else
        {
            double l = Math.Floor(position / Duration);
            loop = l > int.MaxValue - 1 ? int.MaxValue - 1 : (int)l;
            local = position - loop * Duration;
        }

        if (loop < _loop)
        {
            _loop = loop;
        }
        else if (loop > _loop)
        {
            // Finish every loop passed over so each one's end is seen (sequence callbacks included).
            int crossings = 0;
            while (_loop < loop)
            {
                if (crossings++ < MaxLoopCrossingsPerUpdate)
                {
                    RenderLoop(_loop, Duration, fire);
                    if (fire) _onStepComplete?.Invoke();
                    if (!IsActive) return;
                }
                _loop++;
            }
        }

        _position = position;
        IsComplete = complete;
        RenderLoop(loop, local, fire);
        if (!IsActive) return;
        if (fire) _onUpdate?.Invoke();

        if (complete)
        {
            IsPlaying = false;
            if (fire)
            {
                _onStepComplete?.Invoke();
                _onComplete?.Invoke();
            }
            if (AutoKill && !IsNested && fire) Kill();
        }
    }

    private void RenderLoop(int loop, float local, bool fire)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        float t = Duration > 0f ? local / Duration : 1f;
        if (backwards) t = 1f - t;
        // The end points are exact whatever the curve's arithmetic gives there.
        float eased = t >= 1f ? 1f : t <= 0f ? 0f : EaseCurve.Evaluate(Ease, t, Overshoot, Period);
        Render(eased, t, fire && !backwards);
    }

    /// <summary>Captures start values; runs once, when the tween first plays.</summary>
    protected virtual void Startup()
    {
    }

    /// <summary>Applies the tween at eased fraction <paramref name="eased"/> (raw fraction <paramref name="t"/>).</summary>
    protected abstract void Render(float eased, float t, bool forward);
}
