namespace Zuq.Engine.Tweens;

/// <summary>
/// A tween kept past the frame it was made in. The manager recycles tweens once they are dead, so a plain
/// reference could end up pointing at a later, unrelated tween; a handle remembers which use of the object
/// it was made for and, once the manager has taken the object back, answers as for a dead tween and
/// leaves the object's new use alone. The default handle (no tween) answers the same way.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _version;

    public TweenHandle(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        _tween = tween;
        _version = tween.Version;
    }

    public static implicit operator TweenHandle(Tween? tween) => tween is null ? default : new TweenHandle(tween);

    /// <summary>The tween while the object is still the one this handle was made for (alive or dead), else null.</summary>
    public Tween? Tween => _tween is { } t && t.Version == _version ? t : null;

    /// <summary>Whether the handle was made for a tween at all (it may have died since).</summary>
    public bool IsSet => _tween is not null;

    public bool IsActive => Tween is { IsActive: true };
    public bool IsPlaying => Tween is { IsPlaying: true };
    public bool IsComplete => Tween is { IsComplete: true };

    public void Kill(bool complete = false) => Tween?.Kill(complete);
    public void Complete() => Tween?.Complete();
    public void Play() => Tween?.Play();
    public void Pause() => Tween?.Pause();
    public void Restart() => Tween?.Restart();
    public void Rewind() => Tween?.Rewind();

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _version == other._version;
    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_tween, _version);
    public static bool operator ==(TweenHandle a, TweenHandle b) => a.Equals(b);
    public static bool operator !=(TweenHandle a, TweenHandle b) => !a.Equals(b);
}
