using System.Collections;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>Directions of a window's open and close animations, as the animator's "Animation" parameter.</summary>
public enum AnimationType
{
    Top = 0,
    Bottom = 1,
    Left = 2,
    Right = 3,
}

/// <summary>Which way a window's open and close animations run; set on the window template beside its animator.</summary>
public sealed class WindowAnimationSettings : Behaviour
{
    public AnimationType openAnimation;
    public AnimationType closeAnimation;

    public int OpenAnimation => (int)openAnimation;
    public int CloseAnimation => (int)closeAnimation;
}

/// <summary>
/// A screen of the game at the root of a window template. The windows controller makes one per window
/// class, shows and hides it many times and destroys it only when it is closed. Subclasses override the
/// protocol (<see cref="OnInit"/>, <see cref="OnShowed"/>, <see cref="OnHidden"/> and the placement
/// properties); the controller follows every window through its four events.
/// </summary>
public abstract class Window : Behaviour
{
    /// <summary>How long a hide waits for the close animation to report its end before finishing by itself.</summary>
    public const float CloseAnimationTimeout = 3f;

    public event Action<Window>? OnClose;
    public event Action<Window>? OnHide;
    public event Action<Window>? OnAfterClose;
    public event Action<Window>? OnShow;

    private bool _isClosed;
    private Animator? _animator;
    private bool _animationIsPlaying;
    private WindowAnimationSettings? _animationSettings;

    public static readonly int OpenTrigger = Animator.StringToHash("OpenTrigger");
    public static readonly int CloseTrigger = Animator.StringToHash("CloseTrigger");
    public static readonly int AnimationInteger = Animator.StringToHash("Animation");

    private Action? _animationCompleteCallback;
    private Routine? _closeTimeout;

    /// <summary>Set once the close routine has run its course (or is about to raise the close events).</summary>
    public bool IsClosed => _isClosed;

    protected virtual void OnInit() { }
    protected virtual void OnShowed() { }
    protected virtual void OnHidden() { }
    public virtual bool NeedShowBackground => false;
    public virtual int ZOrder => 0;
    public virtual bool CanBeClosedByBackground => false;
    protected virtual string WindowOpenSfx => "window_open";
    protected virtual string WindowCloseSfx => "window_close";

    /// <summary>Prepares a newly created window; called once by the windows controller.</summary>
    public void Init()
    {
        _animator = GetComponent<Animator>();
        if (_animator is not null)
        {
            _animationSettings = GetComponent<WindowAnimationSettings>();
            if (_animationSettings is null)
                throw new InvalidOperationException("Window with Animator must have WindowAnimationSettings component.");
        }
        OnInit();
    }

    public bool IsVisible()
    {
        try
        {
            return IsAlive && SceneObject.IsAlive && SceneObject.ActiveInHierarchy;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private void SetVisible(bool value = true)
    {
        SceneObject.SetActive(value);
        SetMouseInteraction(value);
    }

    /// <summary>Whether the window receives pointer hits.</summary>
    public void SetMouseInteraction(bool state) => SceneObject.GetOrCreate<CanvasGroup>().BlocksRaycasts = state;

    /// <summary>Makes the window visible, starts its open animation and raises <see cref="OnShow"/>; nothing when it is visible already.</summary>
    public void Show()
    {
        // A closed window is on its way out: showing it from a close handler must not bring it back.
        if (IsVisible() || _isClosed) return;
        SetVisible(true);
        if (_animator is not null)
        {
            _animator.SetInteger(AnimationInteger, _animationSettings!.OpenAnimation);
            _animator.SetTrigger(OpenTrigger);
        }
        OnShowed();
        OnShow?.Invoke(this);
    }

    /// <summary>Hides the window, at once or at the end of its close animation, and then raises <see cref="OnHide"/>.</summary>
    public void Hide()
    {
        if (!IsVisible() || _animationIsPlaying) return;
        if (_animator is not null)
        {
            _animator.SetInteger(AnimationInteger, _animationSettings!.CloseAnimation);
            _animator.SetTrigger(CloseTrigger);
            SetMouseInteraction(false);
            _animationIsPlaying = true;
            _animationCompleteCallback = () =>
            {
                CompleteHide();
                _animationIsPlaying = false;
            };
            // A close clip that never reports its end must not leave the window stuck half hidden.
            _closeTimeout = StartRoutine(CloseAnimationWatchdog());
            return;
        }
        CompleteHide();
    }

    private IEnumerator CloseAnimationWatchdog()
    {
        yield return new WaitForSecondsRealtime(CloseAnimationTimeout);
        _closeTimeout = null;
        if (_animationCompleteCallback is not null)
        {
            EngineLog.LogWarning($"{this}: the close animation did not report its end within {CloseAnimationTimeout} s; hiding it now");
            AnimationComplete();
        }
    }

    private void CompleteHide()
    {
        OnHidden();
        SetVisible(false);
        OnHide?.Invoke(this);
    }

    /// <summary>The completion call of the close animation (an animation event at the end of every close clip).</summary>
    public void AnimationComplete()
    {
        var callback = _animationCompleteCallback;
        if (callback is null) return;
        _animationCompleteCallback = null;
        if (_closeTimeout is not null)
        {
            StopRoutine(_closeTimeout);
            _closeTimeout = null;
        }
        callback();
    }

    /// <summary>Hides the window and then, on the windows controller's object, closes and destroys it.</summary>
    public void Close()
    {
        if (_isClosed) return;
        Hide();
        UI.StartRoutine(CloseRoutine());
    }

    private IEnumerator CloseRoutine()
    {
        while (SceneObject.IsAlive && SceneObject.ActiveSelf) yield return null;
        _isClosed = true;
        OnClose?.Invoke(this);
        OnAfterClose?.Invoke(this);
        if (SceneObject.IsAlive) SceneObject.Destroy(SceneObject);
    }

    /// <summary>A routine for the caller to run: waits <paramref name="delay"/> seconds of game time, then closes the window.</summary>
    public IEnumerator CloseWithDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        Close();
    }

}

/// <summary>A window shown without arguments.</summary>
public abstract class ParameterlessWindow : Window
{
    public new void Show() => base.Show();
}

/// <summary>A window shown with one argument, which it receives on every show, also when it is visible already.</summary>
public abstract class ParameterWindow<A1> : Window
{
    public void Show(A1 a)
    {
        base.Show();
        OnShowWith(a);
    }

    protected abstract void OnShowWith(A1 argument);
}

/// <summary>A window shown with two arguments.</summary>
public abstract class ParameterWindow<A1, A2> : Window
{
    public void Show(A1 a1, A2 a2)
    {
        base.Show();
        OnShowWith(a1, a2);
    }

    protected abstract void OnShowWith(A1 a1, A2 a2);
}

/// <summary>A window shown with three arguments.</summary>
public abstract class ParameterWindow<A1, A2, A3> : Window
{
    public void Show(A1 a1, A2 a2, A3 a3)
    {
        base.Show();
        OnShowWith(a1, a2, a3);
    }

    protected abstract void OnShowWith(A1 a1, A2 a2, A3 a3);
}
