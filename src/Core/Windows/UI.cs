using System.Collections;
using System.Collections.ObjectModel;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>The way the rest of the game reaches the windows controller.</summary>
public static class UI
{
    public const string ControllerPath = "Main/Windows";

    private static WindowsController? _controller;

    private static WindowsController Controller =>
        EngineScope.IsLiveHere(_controller) ? _controller! : throw new InvalidOperationException("UI is not initialised: call UI.Init first");

    /// <summary>Makes the windows controller from "Main/Windows" (kept across scene loads) when there is none.</summary>
    public static void Init()
    {
        if (EngineScope.IsLiveHere(_controller)) return;
        _controller = null;
        var controller = Assets.CreateImmortal<WindowsController>(ControllerPath);
        controller.Init();
        _controller = controller;
    }

    public static bool IsInitialised => EngineScope.IsLiveHere(_controller);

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

    /// <summary>Forgets the controller (tests start each engine afresh).</summary>
    internal static void Reset() => _controller = null;
}
