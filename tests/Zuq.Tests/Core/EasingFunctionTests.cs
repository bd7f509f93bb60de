/*
 * Compares the easing curves and their rate functions with known numbers, with each other and with
 * numerically measured slopes. A curve takes start, end and progress, and is reached either
 * through the evaluator with a kind or through the delegate looked up for that kind; the tests
 * require both ways to agree. Edge rules are pinned separately: progress outside 0 to 1, equal
 * start and end, and kinds that do not exist.
 */
using Ormsand.Zuq.Core;
using static Ormsand.Zuq.Core.EasingFunction;

namespace Zuq.Tests.Core;

public class EasingFunctionTests
{
    // Reference values computed independently in double precision from the closed forms.
    [Theory]
    [InlineData(Ease.EaseInQuad, 0f, 0.0625f, 0.25f, 1f)]
    [InlineData(Ease.EaseOutQuad, 0f, 0.4375f, 0.75f, 1f)]
    [InlineData(Ease.EaseInOutQuad, 0f, 0.125f, 0.5f, 1f)]
    [InlineData(Ease.EaseInCubic, 0f, 0.015625f, 0.125f, 1f)]
    [InlineData(Ease.EaseOutCubic, 0f, 0.578125f, 0.875f, 1f)]
    [InlineData(Ease.EaseInOutCubic, 0f, 0.0625f, 0.5f, 1f)]
    [InlineData(Ease.EaseInQuart, 0f, 0.00390625f, 0.0625f, 1f)]
    [InlineData(Ease.EaseOutQuart, 0f, 0.6835938f, 0.9375f, 1f)]
    [InlineData(Ease.EaseInOutQuart, 0f, 0.03125f, 0.5f, 1f)]
    [InlineData(Ease.EaseInQuint, 0f, 0.0009765625f, 0.03125f, 1f)]
    [InlineData(Ease.EaseOutQuint, 0f, 0.7626953f, 0.96875f, 1f)]
    [InlineData(Ease.EaseInOutQuint, 0f, 0.015625f, 0.5f, 1f)]
    [InlineData(Ease.EaseInSine, 0f, 0.07612047f, 0.2928932f, 1f)]
    [InlineData(Ease.EaseOutSine, 0f, 0.3826834f, 0.7071068f, 1f)]
    [InlineData(Ease.EaseInOutSine, 0f, 0.1464466f, 0.5f, 1f)]
    [InlineData(Ease.EaseInExpo, 0.0009765625f, 0.005524272f, 0.03125f, 1f)]
    [InlineData(Ease.EaseOutExpo, 0f, 0.8232233f, 0.96875f, 0.9990234f)]
    [InlineData(Ease.EaseInOutExpo, 0.00048828125f, 0.015625f, 0.5f, 0.99951171875f)]
    [InlineData(Ease.EaseInCirc, 0f, 0.03175416f, 0.1339746f, 1f)]
    [InlineData(Ease.EaseOutCirc, 0f, 0.6614378f, 0.8660254f, 1f)]
    [InlineData(Ease.EaseInOutCirc, 0f, 0.0669873f, 0.5f, 1f)]
    [InlineData(Ease.Linear, 0f, 0.25f, 0.5f, 1f)]
    [InlineData(Ease.Spring, 0f, 0.6633367f, 1.051016f, 1f)]
    [InlineData(Ease.EaseInBounce, 0f, 0.02734375f, 0.234375f, 1f)]
    [InlineData(Ease.EaseOutBounce, 0f, 0.4726562f, 0.765625f, 1f)]
    [InlineData(Ease.EaseInOutBounce, 0f, 0.1171875f, 0.5f, 1f)]
    [InlineData(Ease.EaseInBack, 0f, -0.06413656f, -0.0876975f, 1f)]
    [InlineData(Ease.EaseOutBack, 0f, 0.8174097f, 1.087697f, 1f)]
    [InlineData(Ease.EaseInOutBack, 0f, -0.09968184f, 0.5f, 1f)]
    [InlineData(Ease.EaseInElastic, 0f, -0.005524272f, -0.015625f, 1f)]
    [InlineData(Ease.EaseOutElastic, 0f, 0.9116117f, 1.015625f, 1f)]
    [InlineData(Ease.EaseInOutElastic, 0f, -0.0078125f, 0.5f, 1f)]
    public void Normalized_values_at_0_quarter_half_and_1(Ease kind, float at0, float at25, float at50, float at100)
    {
        // The exponential curves do not quite meet their ends: ease-in starts at 2^-10
        // (0.0009765625), ease-out stops at 1 - 2^-10, and the in-out form is off by 2^-11 at
        // both.
        Assert.Equal(at0, EvaluateFunctionNormalized(0f, kind), 1e-5);
        Assert.Equal(at25, EvaluateFunctionNormalized(0.25f, kind), 1e-5);
        Assert.Equal(at50, EvaluateFunctionNormalized(0.5f, kind), 1e-5);
        Assert.Equal(at100, EvaluateFunctionNormalized(1f, kind), 1e-5);

        // The named function, the table entry and the evaluator agree, also off the unit range.
        var fn = GetEasingFunction(kind)!;
        // The range runs downwards from 2 to -3, and equality is exact because both paths must run
        // the same function.
        Assert.Equal(EvaluateFunction(2f, -3f, 0.3f, kind), fn(2f, -3f, 0.3f));
    }

    [Fact]
    public void Elastic_kinds_hit_start_and_end_exactly()
    {
        foreach (var kind in new[] { Ease.EaseInElastic, Ease.EaseOutElastic, Ease.EaseInOutElastic })
        {
            // Compared without a tolerance, so rounding in the sine and power terms must not show
            // at either end.
            Assert.Equal(-2f, EvaluateFunction(-2f, 7f, 0f, kind));
            Assert.Equal(7f, EvaluateFunction(-2f, 7f, 1f, kind));
        }
    }

    [Fact]
    public void Only_linear_and_spring_clamp_the_progress()
    {
        Assert.Equal(5f, EvaluateFunction(1f, 5f, 1.5f, Ease.Linear));
        Assert.Equal(5f, EvaluateFunction(1f, 5f, 1.5f, Ease.Spring), 5);
        // Progress 2 is not clamped: 1 + 4 × 2² = 17.
        Assert.Equal(1f + 4f * 4f, EvaluateFunction(1f, 5f, 2f, Ease.EaseInQuad));
        // The circular curve takes the root of 1 - v², which is negative beyond 1, so the result
        // is NaN and not an error.
        Assert.True(float.IsNaN(EvaluateFunction(0f, 1f, 2f, Ease.EaseInCirc)));
    }

    [Fact]
    public void Equal_start_and_end_give_start_for_every_kind()
    {
        // With no distance to cover, a formula that divides by the difference would give NaN,
        // which would fail this comparison.
        foreach (var kind in Enum.GetValues<Ease>())
            foreach (var v in new[] { 0f, 0.2f, 0.5f, 0.8f, 1f })
                Assert.Equal(3f, EvaluateFunction(3f, 3f, v, kind), 5);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(-1)]
    public void Unknown_kinds_pass_the_value_through(int kind)
    {
        // The progress comes back as it is, 0.37, and is not mapped into the range 10 to 20. The
        // two lookups return null for such kinds, so their callers must check before invoking.
        Assert.Equal(0.37f, EvaluateFunction(10f, 20f, 0.37f, (Ease)kind));
        Assert.Null(GetEasingFunction((Ease)kind));
        Assert.Null(GetEasingFunctionDerivative((Ease)kind));
    }

    // The in-out kinds whose rate is taken with respect to the doubled progress.
    private static readonly HashSet<Ease> RateOverDoubled = new()
    {
        Ease.EaseInOutQuad, Ease.EaseInOutCubic, Ease.EaseInOutQuart, Ease.EaseInOutQuint,
        Ease.EaseInOutExpo, Ease.EaseInOutCirc, Ease.EaseInOutBounce, Ease.EaseInOutBack,
    };

    [Fact]
    public void Rate_functions_match_the_slope_of_their_curves()
    {
        const float s = 2f, e = 5f;
        foreach (var kind in Enum.GetValues<Ease>())
        {
            if (kind is Ease.Spring or Ease.EaseInOutElastic) continue; // fixed closed forms, checked below
            var f = GetEasingFunction(kind)!;
            var d = GetEasingFunctionDerivative(kind)!;
            // The points keep away from 0.5, where the in-out curves change from one half to the
            // other and a difference across the join would mix both.
            foreach (var v in new[] { 0.1f, 0.3f, 0.6f, 0.85f })
            {
                const float h = 1e-3f;
                // A central difference, computed in double so that subtracting two close floats
                // loses no more precision.
                double slope = ((double)f(s, e, v + h) - f(s, e, v - h)) / (2 * h);
                // By the chain rule the slope over v is twice the slope over 2v. In-out quad at
                // 0.1 over a range of 3 has slope 1.2, while its rate function gives 0.6.
                if (RateOverDoubled.Contains(kind)) slope /= 2;
                double rate = d(s, e, v);
                // Allows 2 percent of the slope, but never less than 0.02, so nearly flat places
                // do not fail on float noise.
                Assert.True(Math.Abs(rate - slope) <= 2e-2 * Math.Max(1, Math.Abs(slope)),
                    $"{kind} at {v}: rate {rate}, slope {slope}");
            }
        }
        // The linear rate is end minus start, whatever the progress, even far outside the unit
        // range.
        Assert.Equal(3f, LinearD(2f, 5f, -7f));
    }

    [Theory]
    [InlineData(Ease.Spring, 0f, 3.5823f)]
    [InlineData(Ease.Spring, 0.25f, 1.56221f)]
    [InlineData(Ease.Spring, 0.5f, 0.05363f)]
    [InlineData(Ease.Spring, 1f, -0.2f)]
    [InlineData(Ease.EaseInOutElastic, 0.25f, 0.01658f)]
    [InlineData(Ease.EaseInOutElastic, 0.75f, -1.60319f)]
    [InlineData(Ease.EaseInOutElastic, 1f, 3.46574f)]
    public void Spring_and_in_out_elastic_rates_follow_their_closed_forms(Ease kind, float v, float expected)
    {
        Assert.Equal(expected, GetEasingFunctionDerivative(kind)!(0f, 1f, v), 3);
        // Moving from 0..1 to 2..5 triples the rate: it scales with the difference, and the start
        // value itself has no effect.
        Assert.Equal(expected * 3f, GetEasingFunctionDerivative(kind)!(2f, 5f, v), 3);
    }
}
