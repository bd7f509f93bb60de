using System.Collections;
using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>The way the rest of the game reaches the windows controller.</summary>
public static class UI
{
    public const string ControllerPath = "Main/Windows";

    // The controller of each engine: the game runs one, but tests run several engines side by side and
    // must not see or reset each other's controller.
    private static readonly ConditionalWeakTable<EngineHost, WindowsController> _controller = new();

    private static WindowsController? Current =>
        EngineHost.Current is { } host && _controller.TryGetValue(host, out var c) && EngineScope.IsLiveHere(c) ? c : null;

    private static WindowsController Controller =>
        Current ?? throw new InvalidOperationException("UI is not initialised: call UI.Init first");

    /// <summary>Makes the windows controller from "Main/Windows" (kept across scene loads) when there is none.</summary>
    public static void Init()
    {
        if (Current is not null) return;
        var host = EngineHost.Current ?? throw new InvalidOperationException("No engine is running");
        var controller = Assets.CreateImmortal<WindowsController>(ControllerPath);
        controller.Init();
        _controller.AddOrUpdate(host, controller);
    }

    public static bool IsInitialised => Current is not null;

    public static Canvas Canvas => Controller.Canvas;

    public static WindowsController WindowsController => Controller;

    public static ReadOnlyCollection<Window> GetVisibleStack() => Controller.GetVisibleStack();

    public static void HideVisibleStack() => Controller.HideVisibleStack();

    /// <summary>Runs a routine on the controller's object, which lives across scene loads and is never deactivated.</summary>
    public static Routine StartRoutine(IEnumerator routine) => Controller.StartRoutine(routine);

    public static T? GetOrCreate<T>() where T : Window => Controller.GetOrCreateWindow<T>();

    public static Window? GetOrCreate(Type type) => Controller.GetOrCreateWindow(type);

    /// <summary>A window by the full name of a class of the core framework itself.</summary>
    public static Window? GetOrCreate(string typeName)
    {
        var type = typeof(Window).Assembly.GetType(typeName)
            ?? throw new ArgumentException($"No window class named '{typeName}' in the core framework", nameof(typeName));
        return GetOrCreate(type);
    }

    public static T Show<T>() where T : ParameterlessWindow => Controller.ShowWindow<T>();

    public static T Show<T, A1>(A1 a1) where T : ParameterWindow<A1> => Controller.ShowWindow<T, A1>(a1);

    public static void Close<T>() where T : Window => Controller.CloseWindow<T>();

    public static void ShowAfter<T>() where T : ParameterlessWindow => Controller.ShowAfter<T>();

    /// <summary>Forgets the calling engine's controller.</summary>
    internal static void Reset()
    {
        if (EngineHost.Current is { } host) _controller.Remove(host);
    }
}
