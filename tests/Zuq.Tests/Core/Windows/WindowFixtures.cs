/*
 * Supplies the windows and the test world shared by the windows tests. Each JournalWindow subclass
 * differs in one trait, such as ZOrder, dim wishes or template, and writes its protocol steps to
 * one static journal. WindowsWorld builds an engine, resets the static UI, empties the journal,
 * registers the controller and window templates, and only then calls UI.Init. Tests drive time
 * through Frames, read results from Stack, Journal and LogSinceLastLook, and dispose the world to
 * reset UI before the engine goes.
 */
using System.Numerics;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Windows;

/// <summary>The windows system keeps one controller for the process: its tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowsCollection
{
    public const string Name = "Core windows";
}

/// <summary>A test window that writes its protocol steps and events to a journal.</summary>
public abstract class JournalWindow : ParameterlessWindow
{
    /// <summary>
    /// Static, so windows of different classes write to one list in the order things happen;
    /// WindowsWorld empties it for each test.
    /// </summary>
    public static readonly List<string> Journal = new();
    public int Inits;

    protected void Note(string what) => Journal.Add($"{GetType().Name}.{what}");

    /// <summary>
    /// The handlers are attached here, so a second OnInit on one instance would double its event
    /// lines; Inits lets tests prove it ran once.
    /// </summary>
    protected override void OnInit()
    {
        Inits++;
        OnShow += _ => Note("OnShow");
        OnHide += _ => Note("OnHide");
        OnClose += _ => Note("OnClose");
        OnAfterClose += _ => Note("OnAfterClose");
    }

    protected override void OnShowed() => Note("OnShowed");
    protected override void OnHidden() => Note("OnHidden");
}

public sealed class PlainA : JournalWindow { }
public sealed class PlainB : JournalWindow { }
/// <summary>
/// Stacks sort by descending ZOrder, so -4 puts this window after the plain ones, on top.
/// </summary>
public sealed class Front : JournalWindow { public override int ZOrder => -4; }
/// <summary>
/// Wants the dim and lets a click on it close the window; ClosableNoDim and DimmedStays each have
/// just one half of that pair.
/// </summary>
public sealed class Dimmed : JournalWindow
{
    public override bool NeedShowBackground => true;
    public override bool CanBeClosedByBackground => true;
}
public sealed class ClosableNoDim : JournalWindow { public override bool CanBeClosedByBackground => true; }
public sealed class DimmedStays : JournalWindow { public override bool NeedShowBackground => true; }
public sealed class Animated : JournalWindow { public override bool NeedShowBackground => true; }
public sealed class Stuck : JournalWindow { }
public sealed class NoSettings : JournalWindow { }
public sealed class NoTemplate : JournalWindow { }
/// <summary>
/// Not a JournalWindow, so it leaves no journal lines; it records arguments and showings apart
/// because a repeated show passes a new argument without showing again.
/// </summary>
public sealed class WithArgument : ParameterWindow<int>
{
    public readonly List<int> Arguments = new();
    public int Showed;
    protected override void OnShowed() => Showed++;
    protected override void OnShowWith(int argument) => Arguments.Add(argument);
}

/// <summary>An engine with the windows controller and every test window template registered.</summary>
internal sealed class WindowsWorld : IDisposable
{
    public readonly TestEngine Engine = new();
    private int _logMark;

    public WindowsWorld()
    {
        UI.Reset();
        JournalWindow.Journal.Clear();
        var store = Engine.Host.Resources;
        WindowTemplates.RegisterController(store);
        // NoTemplate is left out of this list on purpose: a request for it must find no asset.
        foreach (var t in new[]
        {
            Plain<PlainA>(), Plain<PlainB>(), Plain<Front>(), Plain<Dimmed>(), Plain<ClosableNoDim>(), Plain<DimmedStays>(),
            Plain<WithArgument>(),
            WindowTemplates.BuildWindow<Animated>("Animated", new Vector2(700, 500)),
            StuckTemplate(), NoSettingsTemplate(),
        })
            WindowTemplates.RegisterWindow(store, t);
        UI.Init();
        // Moves the mark past the start-up lines, so a test's first look begins after
        // construction.
        LogSinceLastLook();
    }

    private static SceneObject Plain<T>() where T : Window, new() => WindowTemplates.BuildWindow<T>(typeof(T).Name, new Vector2(600, 400), animated: false);

    /// <summary>An animated window whose close clip never reports its end.</summary>
    private static SceneObject StuckTemplate()
    {
        var t = WindowTemplates.BuildWindow<Stuck>("Stuck", new Vector2(600, 400), animated: false);
        t.AddComponent<WindowAnimationSettings>();
        var c = new AnimatorController("Stuck")
            .AddParameter("OpenTrigger", AnimatorControllerParameterType.Trigger)
            .AddParameter("CloseTrigger", AnimatorControllerParameterType.Trigger)
            .AddParameter("Animation", AnimatorControllerParameterType.Int);
        // Idle is the sole state and has no clip or transition, so CloseTrigger is accepted but
        // leads nowhere and no completion event follows.
        c.AddLayer("Base").AddState("Idle");
        t.AddComponent<Animator>().Controller = c;
        return t;
    }

    private static SceneObject NoSettingsTemplate()
    {
        var t = WindowTemplates.BuildWindow<NoSettings>("NoSettings", new Vector2(600, 400), animated: false);
        // The Animator comes without WindowAnimationSettings, the pairing that GetOrCreate must
        // refuse.
        t.AddComponent<Animator>().Controller = new AnimatorController();
        return t;
    }

    /// <summary>
    /// The log lines written since the last call. Read from the log's history, which only grows: its
    /// listeners are process-wide and other tests running alongside set them.
    /// </summary>
    public string LogSinceLastLook()
    {
        var h = Log.GetHistory();
        // A history shorter than the mark is returned whole: with a mark of 500 and a length of
        // 120, slicing from 500 would throw.
        var since = h.Length >= _logMark ? h[_logMark..] : h;
        _logMark = h.Length;
        return since;
    }

    public WindowsController Controller => UI.WindowsController;

    /// <summary>
    /// Class names from the bottom of the stack to the top.
    /// </summary>
    public string[] Stack() => UI.GetVisibleStack().Select(w => w.GetType().Name).ToArray();

    public void Frames(int n) => Engine.Frames(n);

    public void Dispose()
    {
        UI.Reset();
        Engine.Dispose();
    }
}
