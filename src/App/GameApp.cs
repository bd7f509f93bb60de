using System.Runtime.InteropServices;
using Zuq.Engine;
using Zuq.Engine.Headless;
using Zuq.Engine.Raylib;

namespace Zuq.App;

/// <summary>Wires the options to a backend and runs the engine loop until the window closes, a signal arrives or the frame budget ends.</summary>
public static class GameApp
{
    public const double HeadlessStep = HeadlessBackend.DefaultStep;

    public static int Run(AppOptions options)
    {
        var engineOptions = new EngineOptions { DataDir = options.DataDir };
        if (options.Headless && options.BenchFrames is long headlessFrames)
        {
            using var host = new EngineHost(new HeadlessBackend(HeadlessStep, 540, 960), engineOptions);
            return BenchScene.Run(host, headlessFrames);
        }
        if (options.Headless)
            return RunWith(new EngineHost(new HeadlessBackend(HeadlessStep), engineOptions), options);
        var window = new RaylibBackend(new WindowSettings("Zuq", options.Width, options.Height, options.Mode == WindowMode.Fullscreen,
            Audio: options.BenchFrames is null, Uncapped: options.BenchFrames is not null));
        if (options.BenchFrames is long frames)
        {
            using var host = new EngineHost(window, engineOptions);
            return BenchScene.Run(host, frames);
        }
        return RunWith(new EngineHost(window, engineOptions), options, window);
    }

    /// <summary>Runs the app's scene on <paramref name="host"/> and disposes it; returns the process exit code.</summary>
    internal static int RunWith(EngineHost host, AppOptions options, RaylibBackend? window = null)
    {
        using var _ = host;
        host.MakeMain();
        SynchronizationContext.SetSynchronizationContext(host.Context);
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; host.RequestQuit(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; host.RequestQuit(); });

        host.Scenes.Load(GameScenes.Register(host));

        // Headless without a frame budget runs at the real 60 fps so it does not spin a core; the
        // engine's clock still advances by exactly one step per frame.
        bool pace = window is null && options.Frames is null;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.HasQuit)
        {
            if (options.Frames is long n && host.FrameCount == n - 1)
            {
                host.RequestQuit();
                if (options.ScreenshotPath is { } shot) window?.RequestScreenshot(shot);
            }
            host.Frame();
            if (pace)
            {
                double due = host.FrameCount * HeadlessStep - clock.Elapsed.TotalSeconds;
                if (due > 0) Thread.Sleep(TimeSpan.FromSeconds(due));
            }
        }

        int code = 0;
        if (options.ScreenshotPath is { } path && window is not null)
        {
            bool ok = window.ScreenshotWritten ?? window.WriteScreenshotNow(path);
            if (!ok) code = 1;
        }
        SynchronizationContext.SetSynchronizationContext(null);
        return code;
    }
}
