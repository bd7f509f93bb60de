using System.Numerics;

namespace Zuq.Engine;

/// <summary>
/// A line segment of the development overlay, shown in the view of every camera that draws the default
/// layer until the engine's unscaled clock passes <see cref="Until"/> (at least in the next frame drawn).
/// Depth-tested lines hide behind solid surfaces; the others are drawn over everything.
/// </summary>
public readonly record struct DebugLine(Vector3 Start, Vector3 End, Color Color, bool DepthTest, double Until);

/// <summary>Development aids drawn in the world: lines that the calling thread's engine shows for a while.</summary>
public static class Debug
{
    /// <summary>A white, depth-tested line for one frame.</summary>
    public static void DrawLine(Vector3 start, Vector3 end) => DrawLine(start, end, Color.White);

    /// <summary>
    /// A line from <paramref name="start"/> to <paramref name="end"/> in world space, shown for
    /// <paramref name="duration"/> seconds of unscaled time; 0 (or less) shows it in one frame: this one
    /// when called before the frame draws, else the next. Without an engine on the thread nothing is drawn.
    /// </summary>
    public static void DrawLine(Vector3 start, Vector3 end, Color color, float duration = 0f, bool depthTest = true)
    {
        var host = EngineHost.Find();
        if (host is null) return;
        double keep = duration > 0f ? duration : 0.0;
        host.RenderView.AddDebugLine(new DebugLine(start, end, color, depthTest, host.TimeState.UnscaledElapsed + keep));
    }
}
