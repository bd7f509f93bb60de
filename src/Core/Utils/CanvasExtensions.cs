using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>Canvas positions: offsets from the canvas centre in canvas units.</summary>
public static class CanvasExtensions
{
    public static Vector3 ViewportToCanvasPosition(this Canvas canvas, Vector3 viewport)
    {
        Vector2 size = CanvasSize(canvas);
        return new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0f);
    }

    public static Vector3 ScreenToCanvasPosition(this Canvas canvas, Vector3 screen)
    {
        var renderer = (EngineHost.Current ?? throw new InvalidOperationException("No engine is running")).Backend.Renderer;
        float w = renderer.Width, h = renderer.Height;
        var viewport = new Vector3(w > 0 ? screen.X / w : 0f, h > 0 ? screen.Y / h : 0f, 0f);
        return canvas.ViewportToCanvasPosition(viewport);
    }

    /// <summary>Where a world point shows on the canvas, seen by <paramref name="camera"/> (the main camera when none).</summary>
    public static Vector3 WorldToCanvasPosition(this Canvas canvas, Vector3 world, Camera? camera = null)
    {
        var cam = camera ?? Camera.Main ?? throw new InvalidOperationException("No camera to see the world point through");
        return canvas.ViewportToCanvasPosition(cam.WorldToViewportPoint(world));
    }

    // Read from the canvas's rectangle at every call: the screen may have been resized since.
    private static Vector2 CanvasSize(Canvas canvas)
    {
        if (canvas.RectTransform is { } rt)
        {
            var r = rt.Rect;
            return new Vector2(r.Width, r.Height);
        }
        return canvas.Size;
    }
}
