using System.Numerics;

namespace Zuq.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over everything, in screen space.</summary>
    ScreenSpaceOverlay,
    /// <summary>Laid out in screen space for <see cref="Canvas.WorldCamera"/>; drawn over it like an overlay.</summary>
    ScreenSpaceCamera,
}

/// <summary>
/// The root of a UI: its object's rectangle covers the screen (in canvas units, see
/// <see cref="CanvasScaler"/>) and its graphics draw in hierarchy order, over the 3D view. Canvases draw
/// in ascending <see cref="SortingOrder"/>, then in the order they were enabled. A canvas inside another
/// canvas is part of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;
    public Camera? WorldCamera { get; set; }
    public float PlaneDistance { get; set; } = 100f;

    /// <summary>Screen pixels per canvas unit, as of the last layout.</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    /// <summary>The canvas's size in canvas units, as of the last layout.</summary>
    public Vector2 Size { get; internal set; }

    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>() is null;

    public RectTransform? RectTransform => Transform as RectTransform;

    internal override void EngineEnable() => UISystem.Of(SceneObject.Host).AddCanvas(this);
    internal override void EngineDisable() => UISystem.Of(SceneObject.Host).RemoveCanvas(this);

    /// <summary>A screen point (pixels from the lower left) in canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize, Expand }

/// <summary>
/// Sizes a canvas from a reference resolution: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>
/// the scale is blended (in log space) between the width ratio and the height ratio by
/// <see cref="MatchWidthOrHeight"/> (1: by height, the default); with <see cref="CanvasScaleMode.Expand"/>
/// it is the smaller of the two ratios, so the whole reference area stays on screen whatever its shape.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; } = 1f;
    public float ScaleFactor { get; set; } = 1f;

    public float ScaleFor(int width, int height)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
            return MathF.Max(1e-3f, ScaleFactor);
        if (ScaleMode == CanvasScaleMode.Expand)
            return MathF.Min(MathF.Max(1, width) / ReferenceResolution.X, MathF.Max(1, height) / ReferenceResolution.Y);
        float lw = MathF.Log2(MathF.Max(1, width) / ReferenceResolution.X);
        float lh = MathF.Log2(MathF.Max(1, height) / ReferenceResolution.Y);
        return MathF.Pow(2f, Mathf.LerpUnclamped(lw, lh, Mathf.Clamp01(MatchWidthOrHeight)));
    }
}

/// <summary>
/// Fades a whole branch of the UI and switches its pointer hits and interaction off. Nested groups
/// multiply their alphas and combine their switches, unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }
    public bool Interactable { get; set; } = true;
    /// <summary>When false, nothing in the group is hit by the pointer; hits go to what is under it.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    public bool IgnoreParentGroups { get; set; }
}
