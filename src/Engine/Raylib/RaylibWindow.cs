/*
 * Opens a native raylib window and redraws a fixed 3D test scene with a title until the window is
 * asked to close or an optional frame limit is reached. Run owns the window's whole life and
 * returns a process-style code: 1 if a requested screenshot could not be written, else 0. The
 * screenshot is read back from the screen, so it is taken after the loop but before the window
 * closes.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Zuq.Engine.Raylib;

using Color = Raylib_cs.Color;

public sealed record WindowSettings(string Title, int Width, int Height, bool Fullscreen, long? Frames, string? ScreenshotPath);

/// <summary>The native window: opens it, runs frames at 60 fps, writes the last frame as a PNG when asked.</summary>
public static class RaylibWindow
{
    public static int Run(WindowSettings s)
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        // Raylib reads these flags when the window is created, so they must be set before
        // InitWindow.
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        InitWindow(s.Width, s.Height, s.Title);
        if (s.Fullscreen) ToggleFullscreen();
        // Raylib closes on Escape by default; with no exit key, that key no longer ends the loop.
        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(60);
        long frame = 0;
        int code = 0;
        try
        {
            while (!WindowShouldClose())
            {
                BeginDrawing();
                DrawPlaceholder();
                EndDrawing();
                frame++;
                // Tested after the count goes up, so limits of 0 and 1 both stop after one frame;
                // null runs until the window closes.
                if (s.Frames is long n && frame >= n) break;
            }
            if (s.ScreenshotPath is not null)
                code = WriteScreenshot(s.ScreenshotPath) ? 0 : 1;
        }
        finally
        {
            CloseWindow();
        }
        return code;
    }

    private static bool WriteScreenshot(string path)
    {
        string full = Path.GetFullPath(path);
        string? dir = Path.GetDirectoryName(full);
        // The export does not create missing folders, so they are made first.
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        Image img = LoadImageFromScreen();
        try
        {
            // Raylib picks the image format from the file extension, and an unsupported one makes
            // this return false.
            if (!ExportImage(img, full))
            {
                Console.Error.WriteLine($"zuq: could not write the screenshot to '{full}'");
                return false;
            }
        }
        finally
        {
            UnloadImage(img);
        }
        return true;
    }

    private static void DrawPlaceholder()
    {
        ClearBackground(new Color(178, 220, 245, 255));
        var cam = new Camera3D(new Vector3(0, 6, -9), new Vector3(0, 0.5f, 3), Vector3.UnitY, 55, CameraProjection.Perspective);
        BeginMode3D(cam);
        DrawPlane(Vector3.Zero, new Vector2(20, 20), new Color(120, 190, 120, 255));
        DrawCube(new Vector3(-1.5f, 0.5f, 2), 1, 1, 1, new Color(240, 140, 90, 255));
        DrawCube(new Vector3(1.5f, 0.75f, 4), 1.5f, 1.5f, 1.5f, new Color(110, 140, 230, 255));
        EndMode3D();
        const string title = "ZUQ";
        // Text scales with the window: at a height of 720 the size is 72 and the top sits at 90.
        int size = GetScreenHeight() / 10;
        int w = MeasureText(title, size);
        DrawText(title, (GetScreenWidth() - w) / 2, GetScreenHeight() / 8, size, Color.White);
    }
}
