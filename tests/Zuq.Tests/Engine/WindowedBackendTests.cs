using Zuq.Engine.Raylib;

namespace Zuq.Tests.Engine;

/// <summary>The windowed backend's choices that need no window.</summary>
public class WindowedBackendTests
{
    [Theory]
    [InlineData(60, false, false, 60)]
    [InlineData(144, false, false, 144)]
    [InlineData(0, false, false, 60)]     // a display that does not say (a virtual screen)
    [InlineData(1, false, false, 60)]     // nor one that reports nonsense
    [InlineData(1000, false, false, 60)]
    [InlineData(144, false, true, RaylibBackend.MinimizedFrameRate)]
    [InlineData(144, true, false, 0)]     // measuring: as fast as it goes
    [InlineData(144, true, true, 0)]
    public void Frames_are_paced_at_the_display_rate_or_60_unless_measuring(int displayHz, bool uncapped, bool minimized, int expected)
    {
        Assert.Equal(expected, RaylibBackend.FrameRateFor(displayHz, uncapped, minimized));
    }

    [Fact]
    public void Quiet_standard_error_sends_it_nowhere_for_the_work_and_gives_it_back()
    {
        static string? Target() => OperatingSystem.IsLinux() ? new FileInfo("/proc/self/fd/2").LinkTarget : null;
        string? before = Target(), during = null;
        int runs = 0;
        QuietStandardError.Run(() =>
        {
            runs++;
            during = Target();
        });
        Assert.Equal(1, runs);
        Assert.Equal(before, Target());
        Assert.Equal(OperatingSystem.IsLinux() ? "/dev/null" : null, during);
        // A failing work still gets standard error back.
        Assert.Throws<InvalidOperationException>(() => QuietStandardError.Run(() => throw new InvalidOperationException()));
        Assert.Equal(before, Target());
    }
}
