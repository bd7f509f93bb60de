/*
 * Checks how command line arguments become AppOptions, or an error text when they are refused.
 * CommandLine.Parse is called directly for defaults, single options and bad input, with Ok telling
 * whether Options or Error is to be read. The last test goes through Program.Main to see the exit
 * code and the usage text.
 */
using Zuq.App;

namespace Zuq.Tests.App;

public class CommandLineTests
{
    [Fact]
    public void NoArguments_GiveTheDefaultWindow()
    {
        var r = CommandLine.Parse([]);
        Assert.True(r.Ok);
        // Relies on AppOptions comparing by value. The size is asserted separately below, since a
        // changed default would alter both sides of this comparison alike.
        Assert.Equal(new AppOptions(), r.Options);
        Assert.Equal((540, 960), (r.Options!.Width, r.Options.Height));
    }

    /// <summary>
    /// Rows name the option to inspect and its expected text, so values of different types share
    /// one test. In the second row the later of two conflicting mode options wins.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Mode", "Fullscreen")]
    [InlineData(new[] { "--fullscreen", "--windowed" }, "Mode", "Windowed")]
    [InlineData(new[] { "--resolution", "1280x720" }, "Size", "1280x720")]
    [InlineData(new[] { "--headless" }, "Headless", "True")]
    [InlineData(new[] { "--frames", "300" }, "Frames", "300")]
    [InlineData(new[] { "--screenshot", "/tmp/a b/shot.png" }, "ScreenshotPath", "/tmp/a b/shot.png")]
    [InlineData(new[] { "--data-dir", "d" }, "DataDir", "d")]
    [InlineData(new[] { "--bench-frames", "500" }, "BenchFrames", "500")]
    [InlineData(new[] { "--version" }, "ShowVersion", "True")]
    [InlineData(new[] { "--help" }, "ShowHelp", "True")]
    public void EachOption_SetsItsValue(string[] args, string what, string expected)
    {
        var r = CommandLine.Parse(args);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        // A new row with another name needs an arm here, or it ends in the ArgumentException.
        string actual = what switch
        {
            "Mode" => o.Mode.ToString(),
            "Size" => $"{o.Width}x{o.Height}",
            "Headless" => o.Headless.ToString(),
            "Frames" => o.Frames.ToString()!,
            "BenchFrames" => o.BenchFrames.ToString()!,
            "ScreenshotPath" => o.ScreenshotPath!,
            "DataDir" => o.DataDir!,
            "ShowVersion" => o.ShowVersion.ToString(),
            "ShowHelp" => o.ShowHelp.ToString(),
            _ => throw new ArgumentException(what),
        };
        Assert.Equal(expected, actual);
    }

    /// <summary>
    /// A missing value and a bad one give different messages: "--resolution" alone "needs" a value,
    /// while "-5x10" is taken as the value despite its dash and is "not a size". 10x10 is well
    /// formed but still refused. The last row joins two options that are valid apart.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    [InlineData(new[] { "--resolution" }, "--resolution needs")]
    [InlineData(new[] { "--resolution", "540" }, "not a size")]
    [InlineData(new[] { "--resolution", "-5x10" }, "not a size")]
    [InlineData(new[] { "--resolution", "10x10" }, "not a size")]
    [InlineData(new[] { "--frames" }, "--frames needs")]
    [InlineData(new[] { "--frames", "0" }, "not a whole number")]
    [InlineData(new[] { "--frames", "1.5" }, "not a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "not a whole number")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs")]
    [InlineData(new[] { "--bench-frames" }, "--bench-frames needs")]
    [InlineData(new[] { "--bench-frames", "3" }, "from 10 to 1000000")]
    [InlineData(new[] { "--data-dir" }, "--data-dir needs")]
    [InlineData(new[] { "--headless", "--screenshot", "x.png" }, "cannot be used with --headless")]
    public void BadInput_IsRefusedWithAReason(string[] args, string fragment)
    {
        var r = CommandLine.Parse(args);
        Assert.False(r.Ok);
        Assert.Contains(fragment, r.Error);
    }

    [Fact]
    public void UnknownOption_ExitsWithTwo()
    {
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even when the assertion fails.
        Console.SetError(err);
        try { Assert.Equal(2, Program.Main(["--nope"])); }
        finally { Console.SetError(old); }
        Assert.Contains("Usage: zuq", err.ToString());
    }
}
