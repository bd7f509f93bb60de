/*
 * Stores options on a tween and returns it under its own static type, so a chain on a Tweener can
 * still reach the methods only a Tweener has. The manager's update counts its tweens before
 * advancing them, so settings chained straight after creation are in place before it first
 * advances the tween. Loops are locked once the tween has started, and a nested tween refuses a
 * new delay or endless loops.
 */
namespace Zuq.Engine.Tweens;

/// <summary>Chainable settings and callbacks of tweens; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        if (!EaseCurve.IsCurve(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        // Unset is swapped for OutQuad here, so this method never stores Unset on the tween.
        tween.Ease = ease == Ease.Unset ? Ease.OutQuad : ease;
        return tween;
    }

    public static T SetEase<T>(this T tween, Ease ease, float overshoot, float period = 0f) where T : Tween
    {
        // Validates first: an unknown ease throws before overshoot or period is written. Leaving
        // out the period stores 0 over any earlier one, whereas the shorter overload leaves both
        // values alone.
        tween.SetEase(ease);
        tween.Overshoot = overshoot;
        tween.Period = period;
        return tween;
    }

    /// <summary><paramref name="loops"/> runs in all, or -1 for ever.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        // 1, 3 and -1 pass; 0 and -2 throw. Past this line a negative count can only be -1, which
        // the nesting check below relies on.
        if (loops == 0 || loops < -1) throw new ArgumentOutOfRangeException(nameof(loops), loops, "Loops are a positive count, or -1 for ever.");
        if (tween.HasStarted) throw new InvalidOperationException("Loops cannot change after the tween has started.");
        if (loops < 0 && tween.IsNested) throw new InvalidOperationException("A tween inside a sequence cannot loop for ever.");
        tween.Loops = loops;
        tween.LoopType = loopType;
        return tween;
    }

    public static T SetDelay<T>(this T tween, float delay) where T : Tween
    {
        // NaN fails every comparison, so the negated test catches it where delay < 0 would let it
        // through; IsFinite then stops positive infinity. Zero is accepted.
        if (!(delay >= 0) || !float.IsFinite(delay)) throw new ArgumentOutOfRangeException(nameof(delay), delay, "A delay must be finite and not negative.");
        if (tween.IsNested) throw new InvalidOperationException("A tween's place in a sequence is fixed when it is added.");
        tween.Delay = delay;
        return tween;
    }

    /// <summary>Whether the tween is killed on completion (the default); a kept tween can be restarted.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill = true) where T : Tween
    {
        tween.AutoKill = autoKill;
        return tween;
    }

    public static T SetTarget<T>(this T tween, object? target) where T : Tween
    {
        // TweenManager.Kill and IsTweening match this by reference, not by Equals, so pass them
        // the same object.
        tween.Target = target;
        return tween;
    }

    public static T SetId<T>(this T tween, object? id) where T : Tween
    {
        tween.Id = id;
        return tween;
    }

    /// <summary>Advance with unscaled time when <paramref name="ignoreTimeScale"/> is true.</summary>
    public static T SetUpdate<T>(this T tween, bool ignoreTimeScale) where T : Tween
    {
        tween.IgnoreTimeScale = ignoreTimeScale;
        return tween;
    }

    /// <summary>Kills the tween as soon as <paramref name="isAlive"/> turns false (checked before each update).</summary>
    public static T SetLink<T>(this T tween, Func<bool> isAlive) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(isAlive);
        // Holds one check: a second call replaces the first instead of combining with it.
        tween._link = isAlive;
        return tween;
    }

    public static T Paused<T>(this T tween) where T : Tween
    {
        tween.Pause();
        return tween;
    }

    /// <summary>
    /// Each callback has a single slot: setting it again replaces the earlier delegate, and null
    /// clears it.
    /// </summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : Tween { tween._onStart = callback; return tween; }
    public static T OnPlay<T>(this T tween, Action? callback) where T : Tween { tween._onPlay = callback; return tween; }
    public static T OnPause<T>(this T tween, Action? callback) where T : Tween { tween._onPause = callback; return tween; }
    public static T OnUpdate<T>(this T tween, Action? callback) where T : Tween { tween._onUpdate = callback; return tween; }
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : Tween { tween._onStepComplete = callback; return tween; }
    public static T OnComplete<T>(this T tween, Action? callback) where T : Tween { tween._onComplete = callback; return tween; }
    public static T OnKill<T>(this T tween, Action? callback) where T : Tween { tween._onKill = callback; return tween; }
}
