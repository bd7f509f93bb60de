using System.Numerics;

namespace Zuq.Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// A line of text drawn over the scene. <see cref="Position"/> is a fraction of the screen with (0, 0)
/// at the lower left; <see cref="FontSize"/> is in pixels of a 1920-pixel-high screen and scales with it.
/// </summary>
public sealed class ScreenText : Behaviour
{
    public const float ReferenceHeight = 1920f;

    public string Text { get; set; } = "";
    public Vector2 Position { get; set; } = new(0.5f, 0.5f);
    public float FontSize { get; set; } = 64f;
    public Color Color { get; set; } = Color.White;
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>The font size in pixels on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public float PixelSize(int screenHeight) => FontSize * screenHeight / ReferenceHeight;

    internal override void EngineEnable() => SceneObject.Host.RenderView.TextList.Add(this);
    internal override void EngineDisable() => SceneObject.Host.RenderView.TextList.Remove(this);
}
