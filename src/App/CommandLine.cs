/*
 * Turns the argument list into an immutable AppOptions, or into one message saying what was wrong.
 * Parse walks the arguments once, replacing the options record as it recognises each switch, and
 * stops at the first error. Rules that span several options are checked after the walk, so the
 * order of the arguments does not matter to them. Nothing is printed or run here; GameApp acts on
 * the options.
 */
using System.Globalization;

namespace Zuq.App;

public enum WindowMode { Windowed, Fullscreen }

/// <summary>What the player (or a test script) asked for on the command line.</summary>
public sealed record AppOptions
{
    public WindowMode Mode { get; init; } = WindowMode.Windowed;
    /// <summary>
    /// Width and Height shape only the window: GameApp does not pass them to the headless backend.
    /// </summary>
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Headless { get; init; }
    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public long? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>Draw the frame-time benchmark scene for this many frames, uncapped, and print the times.</summary>
    public long? BenchFrames { get; init; }
    public string? DataDir { get; init; }
    public bool ShowHelp { get; init; }
    public bool ShowVersion { get; init; }
}

/// <summary>
/// Parse fills exactly one of the two: Options on success, Error on failure. Check Ok before
/// reading Options.
/// </summary>
public sealed record ParseResult(AppOptions? Options, string? Error)
{
    public bool Ok => Error is null;
}

public static class CommandLine
{
    /// <summary>
    /// The text repeats the defaults of AppOptions and the switches of Parse by hand, so change
    /// them together.
    /// </summary>
    public const string Usage =
        """
        Usage: zuq [options]
          --windowed            play in a window (default)
          --fullscreen          play full screen
          --resolution WxH      window size in pixels (default 540x960)
          --headless            no window and no sound; fixed 1/60 s frame step
          --frames N            quit after N frames
          --screenshot PATH     write a PNG of the last frame before quitting
          --bench-frames N      draw the benchmark scene N frames uncapped; print frame times
          --data-dir DIR        keep saves and preferences in DIR
          --version             print the version and exit
          --help                print this list and exit
        """;

    /// <summary>
    /// Starts from the defaults, and a repeated option overrides the earlier one: "--windowed
    /// --fullscreen" ends as full screen.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the following argument as a value and moves the loop's own i past it, so it is
            // not read again as an option. It does not look at what it takes: "--frames
            // --headless" fails with '--headless' as the bad number. Returns null at the end of
            // the list.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--windowed": o = o with { Mode = WindowMode.Windowed }; break;
                case "--fullscreen": o = o with { Mode = WindowMode.Fullscreen }; break;
                case "--headless": o = o with { Headless = true }; break;
                // Parsing goes on after --help and --version, so a later bad argument still gives
                // an error.
                case "--help" or "-h": o = o with { ShowHelp = true }; break;
                case "--version": o = o with { ShowVersion = true }; break;
                case "--resolution":
                {
                    var v = Next();
                    if (v is null) return Fail("--resolution needs a value like 540x960");
                    var parts = v.Split('x', 'X');
                    // NumberStyles.None admits digits only, so signs and spaces fail, as do
                    // numbers too large for an int. "540X960" passes; "540x" fails on its empty
                    // second part and "1x2x3" on its three parts.
                    if (parts.Length != 2
                        || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                        || w < 64 || h < 64 || w > 16384 || h > 16384)
                        return Fail($"--resolution: '{v}' is not a size like 540x960 (64 to 16384 each side)");
                    o = o with { Width = w, Height = h };
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    if (v is null) return Fail("--frames needs a number");
                    // Zero must be refused: GameApp asks to quit when the frame count equals N -
                    // 1, which for 0 would be -1 and would not match.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 1)
                        return Fail($"--frames: '{v}' is not a whole number of at least 1");
                    o = o with { Frames = n };
                    break;
                }
                case "--bench-frames":
                {
                    var v = Next();
                    if (v is null) return Fail("--bench-frames needs a number");
                    // GameApp hands this count to BenchScene.Run, which does not consult --frames
                    // or --screenshot. The lower bound gives the percentiles at least ten samples
                    // unless the host quits early.
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long n) || n < 10 || n > 1_000_000)
                        return Fail($"--bench-frames: '{v}' is not a whole number from 10 to 1000000");
                    o = o with { BenchFrames = n };
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--screenshot needs a file path");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return Fail("--data-dir needs a folder");
                    o = o with { DataDir = v };
                    break;
                }
                default:
                    return Fail($"unknown option '{a}'");
            }
        }
        // Checked after the loop because either option may come first. A headless run has no
        // window to take the picture from.
        if (o.Headless && o.ScreenshotPath is not null)
            return Fail("--screenshot needs a window; it cannot be used with --headless");
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Leaves Options null, so settings gathered before the error are dropped.
    /// </summary>
    private static ParseResult Fail(string message) => new(null, message);
}
