using Zuq.Engine.UI;

namespace Zuq.Engine;

/// <summary>Draws one frame of what a <see cref="RenderView"/> holds; the backends implement it.</summary>
public interface IRenderer : ITextMeasurer
{
    /// <summary>The drawable area in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Draws one frame; starts with <see cref="RenderView.Prepare"/>.</summary>
    void Render(RenderView view);
}
