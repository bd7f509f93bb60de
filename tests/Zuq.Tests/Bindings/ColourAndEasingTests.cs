/*
 * Runs short scripts that build colours, take remainders and evaluate easing curves, and compares
 * the results with expected values. The table rows go through Eval as single snippets, while the
 * channel and easing tests compile functions into a rig of their own and read the number slots of
 * the returned value. The easing theory gets its expectation from EasingFunction itself, so it
 * checks which equation a script item selects, not the formulas. Results have passed through
 * single precision, so 0.1 is expected as (double)0.1f.
 */
using drosk;
using Ormsand.Zuq.Core;
using Zuq.Tests.Game;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts computing with colours, Mod and the easing equations.</summary>
[Collection(GameCollection.Name)]
public class ColourAndEasingTests
{
    // Member positions of Color: r 0, g 1, b 2, a 3, Equals 4, == 5, Add 6, + 7, Sub 8, - 9.

    public static TheoryData<string, string> Cases => new()
    {
        { "New Color", "Color(0, 0, 0, 0)" },
        { C(1, 0.5, 0, 1), "Color(1, 0.5, 0, 1)" },
        { C(0.1, 0, 0, 1) + "\nGetAttr 0", "float:" + Num((double)0.1f) },
        { C(0.25, 0.5, 0.75, 1) + "\nGetAttr 3", "float:1" },
        // Channels are never clamped.
        { C(0.25, 0.5, 0.75, 1) + "\n" + C(0.25, 0.5, 0.75, 1) + "\nCallMethodNative 7 1", "Color(0.5, 1, 1.5, 2)" },
        { C(0.25, 0.5, 0.75, 1) + "\n" + C(0.25, 0.5, 0.75, 1) + "\nCallMethodNative 6 1", "Color(0.5, 1, 1.5, 2)" },
        { C(0.25, 0.5, 0.75, 1) + "\n" + C(0.5, 0.25, 1, 0) + "\nCallMethodNative 9 1", "Color(-0.25, 0.25, -0.25, 1)" },
        { C(0.25, 0.5, 0.75, 1) + "\n" + C(0.5, 0.25, 1, 0) + "\nCallMethodNative 8 1", "Color(-0.25, 0.25, -0.25, 1)" },
        // Equal below the single-precision square of 1e-5, summed over the four channels.
        { C(0.5, 0.5, 0.5, 1) + "\n" + C(0.5, 0.5, 0.5, 0.999995) + "\nCallMethodNative 5 1", "bool:1" },
        { C(0.5, 0.5, 0.5, 1) + "\n" + C(0.5, 0.5, 0.5, 0.99998) + "\nCallMethodNative 5 1", "bool:0" },
        { C(0.5, 0.5, 0.5, 1) + "\n" + C(0.500005, 0.5, 0.5, 1) + "\nCallMethodNative 4 1", "bool:1" },
        { C(0.5, 0.5, 0.5, 1) + "\n" + C(0.50002, 0.5, 0.5, 1) + "\nCallMethodNative 4 1", "bool:0" },
        // Four differences each below the bound on its own, not together.
        { C(0.5, 0.5, 0.5, 1) + "\n" + C(0.500006, 0.500006, 0.500006, 1.000006) + "\nCallMethodNative 5 1", "bool:0" },
        // fmodf: the remainder of the truncated quotient, with the sign of a; not the nearest remainder.
        { "Constant 5.5\nConstant 2\nCallNative Mod 2", "float:1.5" },
        { "Constant -5.5\nConstant 2\nCallNative Mod 2", "float:-1.5" },
        { "Constant 7\nConstant -2\nCallNative Mod 2", "float:1" },
        { "Constant 1\nConstant 0\nCallNative Mod 2", "float:NaN" },
        { "Constant 0.1\nConstant 1\nCallNative Mod 2", "float:" + Num((double)0.1f) },
        { "Constant 0\nConstant 10\nConstant 0.5\nConstant 22\nCallNative EvaluateFunction 4", "float:5" },
        { "Constant 0\nConstant 10\nConstant 2\nConstant 22\nCallNative EvaluateFunction 4", "float:10" },
        { "Constant 0.5\nConstant 0\nCallNative EvaluateFunctionNormalized 2", "float:0.25" },
        { "Constant 0.3\nConstant 40\nCallNative EvaluateFunctionNormalized 2", "float:" + Num((double)0.3f) },
        { "Constant 1\nConstant 2\nConstant 0.3\nConstant 40\nCallNative EvaluateFunction 4", "float:" + Num((double)0.3f) },
    };

    /// <summary>
    /// Eval renders a result as type and value, so a row also fails on a wrong type.
    /// EvaluateFunction takes start, end, value and easing: 0, 10, 0.5 with item 22 (Linear) gives
    /// 5, and value 2 gives 10 because the input is held at 1. Item 40 has no equation, so 0.3
    /// comes back as it is, not as a point between 1 and 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void ScriptsComputeWithColoursRemaindersAndEasing(string code, string expected) => Assert.Equal(expected, Eval(code));

    /// <summary>
    /// The script writes through one GetVar 0 and returns another, so the write must reach the
    /// stored colour and not a temporary copy.
    /// </summary>
    [Fact]
    public void SettingAChannelReplacesOnlyThatChannel()
    {
        using var rig = new BindingsRig(game: false);
        rig.Func($"""
            {C(0.25, 0.5, 0.75, 1)}
            SetVar 0
            Constant 0.1
            GetVar 0
            SetAttr 1
            GetVar 0
            ReturnVal 1
            """);
        // The channels r, g, b and a sit in _num to _num4, so a write to member 1 may show only in
        // _num2. The other three values are exact in binary and compare without rounding.
        var r = rig.One();
        Assert.Equal((0.25, (double)0.1f, 0.75, 1.0), (r._num, r._num2, r._num3, r._num4));
    }

    /// <summary>Script Easing items by value, and the core framework's equation each stands for (none: the value comes back).</summary>
    [Theory]
    [InlineData(0, EasingFunction.Ease.EaseInQuad)]
    [InlineData(10, EasingFunction.Ease.EaseOutQuint)]
    [InlineData(12, EasingFunction.Ease.EaseInOutQuint)]
    [InlineData(13, EasingFunction.Ease.EaseInSine)]
    [InlineData(21, EasingFunction.Ease.EaseInOutCirc)]
    [InlineData(22, EasingFunction.Ease.Linear)]
    [InlineData(23, EasingFunction.Ease.Spring)]
    [InlineData(30, EasingFunction.Ease.EaseInElastic)]
    [InlineData(32, EasingFunction.Ease.EaseInOutElastic)]
    [InlineData(33, null)]
    [InlineData(-1, null)]
    public void EachEasingItemSelectsTheEquationOfItsName(int easing, EasingFunction.Ease? equation)
    {
        using var rig = new BindingsRig(game: false);
        // The easing item is compiled in as a constant, so each row needs its own module. The
        // range 2 to 6 makes a scaled result differ from a normalized one.
        rig.Module($"""
            func full(v float) float locals 1
              InitFrame 1
              ArgVar 0
              Constant 2
              Constant 6
              GetVar 0
              Constant {easing}
              CallNative EvaluateFunction 4
              ReturnVal 1
            end
            func normalized(v float) float locals 1
              InitFrame 1
              ArgVar 0
              GetVar 0
              Constant {easing}
              CallNative EvaluateFunctionNormalized 2
              ReturnVal 1
            end
            """);
        // One point on each side of 0.5, so that both halves of the in-out curves are checked.
        foreach (float v in new[] { 0.3f, 0.7f })
        {
            // Without an equation even the full form must give v itself: item 33 at 0.3 gives 0.3,
            // not a number between 2 and 6.
            float full = equation is { } e ? EasingFunction.EvaluateFunction(2, 6, v, e) : v;
            float normalized = equation is { } n ? EasingFunction.EvaluateFunctionNormalized(v, n) : v;
            Assert.Equal(full, (float)rig.One("full", Val.NewFlt(rig.VM, v))._num);
            Assert.Equal(normalized, (float)rig.One("normalized", Val.NewFlt(rig.VM, v))._num);
        }
    }
}
