/*
 * Runs AnimateUIElement for 31 frames of a sixtieth of a second and compares the pose with a sine
 * of the elapsed time. Width and height swing between 0.5 and 1.5 times their start values of 2
 * and 3, while depth stays at 4.
 */
using System.Numerics;
using Ormsand.Zuq;
using Zuq.Engine;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game;

public class AnimateUIElementTests
{
    [Fact]
    public void The_wobble_swings_about_z_and_breathes_width_and_height_around_the_start_pose()
    {
        using var engine = new TestEngine(step: 1.0 / 60);
        var o = new SceneObject("Badge", rectTransform: true);
        o.Transform.LocalScale = new Vector3(2, 3, 4);
        var a = o.AddComponent<AnimateUIElement>();
        a.toRotate = a.toScale = true;
        a.rotationDegree = 10;
        a.sizeChange = 0.5f;
        engine.Frames(31);
        float s = 0.5f * MathF.Sin(Time.Elapsed);
        Assert.Equal(2 * (1 + s), o.Transform.LocalScale.X, 3);
        Assert.Equal(3 * (1 + s), o.Transform.LocalScale.Y, 3);
        Assert.Equal(4f, o.Transform.LocalScale.Z, 3);
        Assert.Equal(10 * MathF.Sin(Time.Elapsed), o.Transform.LocalEulerAngles.Z, 1);
        engine.AssertNoErrors();
    }
}
