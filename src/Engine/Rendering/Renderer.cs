namespace Zuq.Engine;

/// <summary>Draws one frame of what a <see cref="RenderView"/> holds; the backends implement it.</summary>
public interface IRenderer
{
    /// <summary>The drawable area in pixels.</summary>
    int Width { get; }
    int Height { get; }

    void Render(RenderView view);
}
