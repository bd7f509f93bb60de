using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Player;

/// <summary>
/// The player character of a level: binds taps to flip jumps once play starts and hands the body to
/// the ragdoll when the level ends.
/// </summary>
public sealed class Character : Behaviour
{
    private CharacterInput? _input;
    public CharacterMovement? Movement;
    public CharacterView? View;
    public PlayerRagdoll? _ragdoll;

    // Counts disposals so that an Init whose wait ends after a Dispose does not bind taps to a finished character.
    private int _generation;
    private bool _disposed;

    protected override void Awake()
    {
        _input = GetComponent<CharacterInput>();
        Movement ??= GetComponentInChildren<CharacterMovement>(true);
        View ??= GetComponentInChildren<CharacterView>(true);
        _ragdoll ??= GetComponentInChildren<PlayerRagdoll>(true);
    }

    public CharacterInput? Input => _input;

    /// <summary>Starts play: taps make the character jump from about one frame later on.</summary>
    public void Init()
    {
        Movement?.Init(this);
        View?.Init(this);
        _disposed = false;
        _ = BindTapsAfterFrame(++_generation);
    }

    private async Task BindTapsAfterFrame(int generation)
    {
        try
        {
            // The tap that pressed "play" is released in this frame; waiting one frame keeps it from jumping.
            int ms = (int)Math.Round(Time.DeltaTime * 1000.0, MidpointRounding.ToEven);
            var host = EngineHost.Current ?? throw new InvalidOperationException("no engine is running");
            if (ms > 0) await Task.Delay(TimeSpan.FromMilliseconds(ms), host.ScaledTimeProvider);
            else await Task.Yield();
            if (generation != _generation || _disposed || !IsAlive || _input is null || Movement is null) return;
            _input.onTap += Movement.Jump;
        }
        catch (Exception e)
        {
            EngineLog.LogError($"Unhandled error in an asynchronous operation of {this}: {e}");
        }
    }

    /// <summary>Ends play: taps are unbound and the ragdoll takes over with the body's motion.</summary>
    public void Dispose()
    {
        _disposed = true;
        _generation++;
        _input?.Dispose();
        if (_ragdoll is not null && _ragdoll.IsAlive)
        {
            _ragdoll.SetActive(true);
            Movement?.SetupRagdollForce(_ragdoll);
        }
        if (Movement is not null && Movement.IsAlive) Movement.Dispose();
        if (View is not null && View.IsAlive) View.Dispose();
    }

    protected override void OnDestroy() => Dispose();
}

/// <summary>Turns pointer releases into taps for the character.</summary>
public sealed class CharacterInput : Behaviour
{
    public event Action? onTap;

    // Whether the current press began over the UI: its release then belongs to the UI as well.
    private bool _pressOverUI;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0)) _pressOverUI = PointerOverUI();
        if (!Input.GetMouseButtonUp(0)) return;
        // A tap that presses a UI element (the play button, a window) must not also make the character jump.
        bool claimed = _pressOverUI || PointerOverUI();
        _pressOverUI = false;
        if (onTap is null || claimed) return;
        onTap.Invoke();
    }

    private static bool PointerOverUI() => EventSystem.Current?.IsPointerOverGameObject() ?? false;

    public bool HasHandlers => onTap is not null;

    public void Dispose() => onTap = null;
}
