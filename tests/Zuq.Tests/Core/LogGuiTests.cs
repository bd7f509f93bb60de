/*
 * Checks that LogGUI joins logged text into one label, lists tracked values after it in the order
 * they were added, and re-reads those values through their getters as frames pass.
 */
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core;

public class LogGuiTests
{
    [Fact]
    public void Labels_show_the_log_then_tracked_values_as_they_change()
    {
        using var e = new TestEngine();
        var gui = new SceneObject("Dev").AddComponent<LogGUI>();
        gui.Log("a");
        gui.Log(null);
        gui.Log("b");
        int hp = 7;
        float speed = 1.5f;
        gui.Track("hp", new ValueWrapper<int>(() => hp, v => hp = v));
        gui.Track("speed", new ValueWrapper<float>(() => speed, v => speed = v));
        // A tracked string gets no label, unlike the int and the float, and raises no error.
        gui.Track("ignored", new ValueWrapper<string>(() => "x", _ => { }));
        Assert.Equal(new[] { "ab", "hp 7", "speed 1.5" }, gui.Labels());

        e.Frames(1);
        var texts = gui.SceneObject.GetComponentsInChildren<ScreenText>().Select(t => t.Text).ToArray();
        Assert.Equal(new[] { "ab", "hp 7", "speed 1.5" }, texts);
        Assert.All(gui.SceneObject.GetComponentsInChildren<ScreenText>(), t => Assert.Equal(30f, t.FontSize));

        hp = 3;
        // Only the captured variable changed, so the new text must come from calling the getter
        // again during the frame.
        e.Frames(1);
        Assert.Contains("hp 3", gui.SceneObject.GetComponentsInChildren<ScreenText>().Select(t => t.Text));

        // A name can be tracked only once; the second attempt throws instead of replacing the
        // first.
        Assert.Throws<ArgumentException>(() => gui.Track("hp", new ValueWrapper<int>(() => 0, _ => { })));
        e.AssertNoErrors();
    }
}
