using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>
/// The windows controller's template "Main/Windows": a screen canvas laid out from 1080×1920 and
/// scaled with the window's height, the window container filling it, and the dim with its click
/// receiver inside the container.
/// </summary>
public static class WindowTemplates
{
    public static void RegisterController(ResourceStore store)
    {
        if (!store.Contains(UI.ControllerPath)) store.Register(UI.ControllerPath, BuildController());
    }

    public static SceneObject BuildController()
    {
        var root = SceneObject.CreateTemplate("Windows", rectTransform: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        var scaler = root.AddComponent<CanvasScaler>();
        // Scaled by the window's height, except on screens narrower than the reference's shape (tall
        // phones, a narrow window): there by the width, so cards and buttons are never cut at the sides.
        scaler.ScaleMode = CanvasScaleMode.Expand;
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchWidthOrHeight = 1f;

        var container = UiKit.Stretch(root.Transform, "WindowContainer");
        var background = UiKit.Stretch(container, "Background");
        var dim = background.SceneObject.AddComponent<Image>();
        dim.Color = UiKit.DimColor;
        dim.Enabled = false;
        var clicker = background.SceneObject.AddComponent<ClickHandlerMediator>();

        var fades = root.AddComponent<BackgroundController>();
        fades._backgroundImage = dim;
        fades._showCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        fades._hideCurve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        fades._showTime = 0.25f;
        fades._hideTime = 0.2f;

        var controller = root.AddComponent<WindowsController>();
        controller._canvas = canvas;
        controller._windowContainer = container.SceneObject;
        controller._background = background;
        controller._backgroundController = fades;
        controller._backgroundClicker = clicker;
        return root;
    }

    /// <summary>
    /// A window template in the common style: the window component of type T at the root, a canvas
    /// group, the fade-and-scale animations, and a framed panel; <paramref name="fill"/> adds the content
    /// to the panel's body.
    /// </summary>
    public static SceneObject BuildWindow<T>(string title, Vector2 panelSize, Action<T, RectTransform>? fill = null, bool animated = true)
        where T : Window, new()
    {
        var root = SceneObject.CreateTemplate(typeof(T).Name, rectTransform: true);
        var window = root.AddComponent<T>();
        root.AddComponent<CanvasGroup>();
        var body = UiKit.Frame(root, title, panelSize);
        if (animated) UiKit.Animate(root);
        fill?.Invoke(window, body);
        return root;
    }

    /// <summary>Registers a window template under "UI/Windows/{class name}".</summary>
    public static void RegisterWindow(ResourceStore store, SceneObject template) =>
        store.Register(WindowsController.WindowsPath + "/" + template.Name, template);
}
