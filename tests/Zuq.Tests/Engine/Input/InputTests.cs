/*
 * Checks the input state that components read during a frame, by changing the test backend's input
 * between frames. A probe component records what it sees on each update, so the log shows on which
 * frames a press, release or touch phase was reported.
 */
using System.Numerics;
using Zuq.Engine;

namespace Zuq.Tests.Engine.Input;

public class InputTests
{
    [Fact]
    public void Presses_and_releases_last_one_frame_and_space_is_a_tap()
    {
        using var e = new TestEngine();
        var input = e.Backend.Input;
        var log = new List<string>();
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        probe.OnUpdate = _ =>
        {
            if (Zuq.Engine.Input.GetMouseButtonDown(0)) log.Add("down");
            if (Zuq.Engine.Input.GetMouseButtonUp(0)) log.Add("up");
            if (Zuq.Engine.Input.GetKeyDown(KeyCode.A)) log.Add("A");
        };
        e.Frames(1);
        input.SetMouseButton(0, true);
        // The second frame with the button still held must add no further down.
        e.Frames(2);
        input.SetMouseButton(0, false);
        e.Frames(2);
        // Space acts as mouse button 0: its press logs down in the same frame as A, and its
        // release logs up.
        input.SetKey(KeyCode.Space, true);
        input.SetKey(KeyCode.A, true);
        e.Frames(2);
        input.SetKey(KeyCode.Space, false);
        e.Frames(1);
        Assert.Equal("down up down A up", string.Join(" ", log));
    }

    [Fact]
    public void Touches_report_their_phases()
    {
        using var e = new TestEngine();
        var input = e.Backend.Input;
        var phases = new List<TouchPhase>();
        var probe = new SceneObject("probe").AddComponent<Recorder>();
        probe.OnUpdate = _ =>
        {
            for (int i = 0; i < Zuq.Engine.Input.TouchCount; i++) phases.Add(Zuq.Engine.Input.GetTouch(i).Phase);
        };
        input.SetTouch(3, new Vector2(10, 10));
        e.Frames(2);
        input.SetTouch(3, new Vector2(20, 10));
        e.Frames(1);
        input.EndTouch(3);
        // Ended is reported for one frame only; in the second the touch is gone, so index 0 is out
        // of range.
        e.Frames(2);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended }, phases);
        Assert.Throws<ArgumentOutOfRangeException>(() => Zuq.Engine.Input.GetTouch(0));
    }
}
