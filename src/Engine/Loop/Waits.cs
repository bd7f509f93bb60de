namespace Zuq.Engine;

/// <summary>
/// What a routine can yield besides null (next frame), another iterator (run nested, then continue),
/// a <see cref="Routine"/> (wait for it) or a <see cref="Task"/> (wait for it to complete).
/// Subclass and override <see cref="KeepWaiting"/> for a wait of your own.
/// </summary>
public abstract class WaitInstruction
{
    /// <summary>Asked once per frame after the updates; the routine resumes when it turns false.</summary>
    public virtual bool KeepWaiting => false;
}

/// <summary>Waits for a number of scaled seconds: under time scale 0 it never ends.</summary>
public sealed class WaitForSeconds(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits for a number of real seconds whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : WaitInstruction
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the next fixed step (after physics).</summary>
public sealed class WaitForFixedUpdate : WaitInstruction
{
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : WaitInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => !_condition();
}

/// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : WaitInstruction
{
    private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => _condition();
}
