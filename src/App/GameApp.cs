using Zuq.Engine.Raylib;

namespace Zuq.App;

/// <summary>Wires the options to a backend and runs the main loop until the window closes or the frame budget ends.</summary>
public static class GameApp
{
    public const double HeadlessStep = 1.0 / 60.0;

    public static int Run(AppOptions options)
    {
        if (options.Headless)
            return RunHeadless(options);
        return RaylibWindow.Run(new WindowSettings(
            "Zuq", options.Width, options.Height, options.Mode == WindowMode.Fullscreen,
            options.Frames, options.ScreenshotPath));
    }

    /// <summary>Runs the loop with no window and a fixed frame step; returns the process exit code.</summary>
    public static int RunHeadless(AppOptions options)
    {
        long frames = options.Frames ?? long.MaxValue;
        double time = 0;
        for (long f = 0; f < frames; f++)
            time += HeadlessStep;
        return 0;
    }
}
