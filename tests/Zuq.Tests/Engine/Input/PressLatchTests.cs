using Zuq.Engine;

namespace Zuq.Tests.Engine.Input;

public class PressLatchTests
{
    /// <summary>
    /// Frames separated by spaces; in each, every "p" is a press the event source saw since the last frame,
    /// and the digit after the colon whether the button is held as the frame reads it. The result is what the
    /// frames show as held, and how many presses the input layer reports through them.
    /// </summary>
    [Theory]
    [InlineData("p:1 :1 :1 :0", "1110", 1)]          // a press held over frames: one press, no matter how long
    [InlineData("p:0 :0 :0", "100", 1)]              // pressed and released between two frames: held for one frame
    [InlineData("pp:0 :0 :0 :0 :0", "10100", 2)]     // two quick clicks in one frame: both, one after the other
    [InlineData("p:1 p:1 :1 :0", "1010", 2)]         // released and pressed again in one frame while shown held
    [InlineData(":1 :1 :0 :1", "1101", 2)]           // no events (a backend that cannot see them): the held state
    [InlineData("pppppppp:0 :0 :0 :0 :0 :0 :0 :0 :0 :0", "1010101000", PressLatch.MaxPending)]
    public void Every_press_shows_once_however_short(string frames, string shown, int presses)
    {
        var latch = new PressLatch(3);
        using var e = new TestEngine();
        int downs = 0;
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        probe.OnUpdate = _ => { if (Zuq.Engine.Input.GetMouseButtonDown(0)) downs++; };
        var seen = new System.Text.StringBuilder();
        foreach (var frame in frames.Split(' '))
        {
            var (events, held) = (frame[..frame.IndexOf(':')], frame[^1] == '1');
            foreach (var _ in events) latch.Press(0);
            // What a windowed backend hands the frame: the latch between the held state and the snapshot.
            bool show = latch.Sample(0, held);
            e.Backend.Input.SetMouseButton(0, show);
            e.Frames(1);
            seen.Append(show ? '1' : '0');
        }
        Assert.Equal(shown, seen.ToString());
        Assert.Equal(presses, downs);
    }

    [Fact]
    public void Ids_out_of_range_pass_the_held_state_through_and_clear_forgets()
    {
        var latch = new PressLatch(2);
        latch.Press(5);
        latch.Press(-1);
        Assert.False(latch.Sample(5, false));
        Assert.True(latch.Sample(5, true));
        latch.Press(1);
        latch.Clear();
        Assert.False(latch.Sample(1, false));
    }
}
