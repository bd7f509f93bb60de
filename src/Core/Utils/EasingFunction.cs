/*
 * Computes eased values and their rates of change from a start s, an end e and a progress v that
 * normally runs from 0 to 1. An Ease number picks a delegate from one of two parallel tables,
 * Functions for values and Derivatives for rates; callers can evaluate by kind, fetch the
 * delegate, or call a curve directly. Only the linear and spring curves limit the progress, while
 * the others carry their formula on outside 0 to 1. The bounce kinds share Bounce and BounceD, and
 * the elastic kinds share ElasticAngle. Nothing is changed after the tables are built, so calls
 * need no order.
 */
namespace Ormsand.Zuq.Core;

/// <summary>
/// The classic easing equations and their rates: each kind maps a progress value to a value
/// between start and end. Everything is single precision so scripts and tweens agree bit for bit.
/// </summary>
public static class EasingFunction
{
    /// <summary>
    /// The numbers are positions in both Functions and Derivatives, from 0 to EaseInOutElastic at
    /// 31. Adding or moving a kind means the same change in both tables, or a kind would run
    /// another kind's curve.
    /// </summary>
    public enum Ease
    {
        EaseInQuad = 0,
        EaseOutQuad,
        EaseInOutQuad,
        EaseInCubic,
        EaseOutCubic,
        EaseInOutCubic,
        EaseInQuart,
        EaseOutQuart,
        EaseInOutQuart,
        EaseInQuint,
        EaseOutQuint,
        EaseInOutQuint,
        EaseInSine,
        EaseOutSine,
        EaseInOutSine,
        EaseInExpo,
        EaseOutExpo,
        EaseInOutExpo,
        EaseInCirc,
        EaseOutCirc,
        EaseInOutCirc,
        Linear,
        Spring,
        EaseInBounce,
        EaseOutBounce,
        EaseInOutBounce,
        EaseInBack,
        EaseOutBack,
        EaseInOutBack,
        EaseInElastic,
        EaseOutElastic,
        EaseInOutElastic,
    }

    /// <summary>
    /// The rate functions share this signature so that one delegate type serves both tables; they
    /// use s and e only through the difference e - s.
    /// </summary>
    public delegate float Function(float s, float e, float v);

    /// <summary>
    /// Enters the rates through the chain rule: the derivative of 2^(10v) is 10 · ln 2 · 2^(10v).
    /// </summary>
    public const float NATURAL_LOG_OF_2 = 0.6931472f;

    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;
    private const float TwoPi = 6.2831855f;
    private const float BackS = 1.70158f;
    /// <summary>
    /// Has to stay BackS + 1: at v = 1 EaseInBack scales the change by BackS1 - BackS = 1 and so
    /// lands on the end.
    /// </summary>
    private const float BackS1 = 2.70158f;
    private const float BackInOutK = 2.5949094f; // 1.70158 × 1.525
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter of ElasticPeriod, which makes the sine exactly a quarter turn behind, at -1, when
    /// the progress is 0.
    /// </summary>
    private const float ElasticPhase = 0.075f;
    /// <summary>
    /// 5 · ln 2: the factor 10 · ln 2 of an exponential, halved because each half of an in-out
    /// curve covers half the change.
    /// </summary>
    private const float FiveLn2 = 3.4657359f;

    // Indexed by Ease; built once so the getters hand out the same delegate every time.
    private static readonly Function[] Functions =
    {
        EaseInQuad, EaseOutQuad, EaseInOutQuad, EaseInCubic, EaseOutCubic, EaseInOutCubic,
        EaseInQuart, EaseOutQuart, EaseInOutQuart, EaseInQuint, EaseOutQuint, EaseInOutQuint,
        EaseInSine, EaseOutSine, EaseInOutSine, EaseInExpo, EaseOutExpo, EaseInOutExpo,
        EaseInCirc, EaseOutCirc, EaseInOutCirc, Linear, Spring, EaseInBounce, EaseOutBounce,
        EaseInOutBounce, EaseInBack, EaseOutBack, EaseInOutBack, EaseInElastic, EaseOutElastic,
        EaseInOutElastic,
    };

    /// <summary>
    /// Must keep the order and length of Functions, because IsKnown checks an index against that
    /// table only.
    /// </summary>
    private static readonly Function[] Derivatives =
    {
        EaseInQuadD, EaseOutQuadD, EaseInOutQuadD, EaseInCubicD, EaseOutCubicD, EaseInOutCubicD,
        EaseInQuartD, EaseOutQuartD, EaseInOutQuartD, EaseInQuintD, EaseOutQuintD, EaseInOutQuintD,
        EaseInSineD, EaseOutSineD, EaseInOutSineD, EaseInExpoD, EaseOutExpoD, EaseInOutExpoD,
        EaseInCircD, EaseOutCircD, EaseInOutCircD, LinearD, SpringD, EaseInBounceD, EaseOutBounceD,
        EaseInOutBounceD, EaseInBackD, EaseOutBackD, EaseInOutBackD, EaseInElasticD, EaseOutElasticD,
        EaseInOutElasticD,
    };

    /// <summary>
    /// The unsigned cast lets one comparison reject both ends: -1 becomes 4294967295, which is
    /// above the last index just as 32 is.
    /// </summary>
    private static bool IsKnown(Ease kind) => (uint)kind < (uint)Functions.Length;

    /// <summary>The eased value of the kind; an unknown kind gives <paramref name="value"/> back.</summary>
    public static float EvaluateFunction(float start, float end, float value, Ease easingFunction)
        => IsKnown(easingFunction) ? Functions[(int)easingFunction](start, end, value) : value;

    /// <summary>
    /// With start 0 and end 1 the result is the eased fraction itself: 0.5 with EaseInQuad gives
    /// 0.25.
    /// </summary>
    public static float EvaluateFunctionNormalized(float value, Ease easingFunction)
        => EvaluateFunction(0f, 1f, value, easingFunction);

    /// <summary>
    /// Gives null for an unknown kind, unlike EvaluateFunction, so callers have to check before
    /// invoking it.
    /// </summary>
    public static Function? GetEasingFunction(Ease easingFunction)
        => IsKnown(easingFunction) ? Functions[(int)easingFunction] : null;

    public static Function? GetEasingFunctionDerivative(Ease easingFunction)
        => IsKnown(easingFunction) ? Derivatives[(int)easingFunction] : null;

    private static float Pow2(float x) => MathF.Pow(2f, x);
    /// <summary>
    /// NaN fails both comparisons and comes back unchanged.
    /// </summary>
    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    // ---- easing functions ------------------------------------------------------------------

    public static float Linear(float s, float e, float v) => s + (e - s) * Clamp01(v);

    public static float Spring(float s, float e, float v)
    {
        // The clamp is needed for more than range: above 1 the base 1 - t would turn negative, and
        // its power 2.2 would be NaN.
        float t = Clamp01(v);
        float c = e - s;
        // At t = 0 this is 0 and at t = 1 it is 1, so both ends are exact in form. Between them
        // the curve may pass the end: at t = 0.5 the wave is about 0.657 and the last factor 1.6,
        // giving about 1.05 of the change.
        float wave = MathF.Sin(Pi * t * (0.2f + 2.5f * t * t * t)) * MathF.Pow(1f - t, 2.2f) + t;
        return s + c * wave * (1f + 1.2f * (1f - t));
    }

    /// <summary>
    /// The factors multiply from left to right; regrouping them can alter the last bit of the
    /// result.
    /// </summary>
    public static float EaseInQuad(float s, float e, float v) => (e - s) * v * v + s;
    public static float EaseOutQuad(float s, float e, float v) => -(e - s) * v * (v - 2f) + s;

    public static float EaseInOutQuad(float s, float e, float v)
    {
        // The in-out kinds double the progress so each half runs its own curve over half the
        // change, and the halves must meet at c / 2. Here v = 0.75 gives u = 1.5 and w = 0.5, so
        // the result is 0.875 of the change.
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * u * u + s;
        float w = u - 1f;
        return -c / 2f * (w * (w - 2f) - 1f) + s;
    }

    public static float EaseInCubic(float s, float e, float v) => (e - s) * v * v * v + s;

    public static float EaseOutCubic(float s, float e, float v)
    {
        // Shifting to w, from -1 to 0, turns the in-curve around so that it slows into the end: v
        // = 0.5 gives w = -0.5 and 1 - 0.125 = 0.875 of the change.
        float w = v - 1f;
        return (e - s) * (w * w * w + 1f) + s;
    }

    public static float EaseInOutCubic(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * u * u * u + s;
        float w = u - 2f;
        return c / 2f * (w * w * w + 2f) + s;
    }

    public static float EaseInQuart(float s, float e, float v) => (e - s) * v * v * v * v + s;

    public static float EaseOutQuart(float s, float e, float v)
    {
        float w = v - 1f;
        // The fourth power loses the sign of w, so the change is negated here, where the odd
        // powers of the cubic and quint kinds need no such step.
        return -(e - s) * (w * w * w * w - 1f) + s;
    }

    public static float EaseInOutQuart(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * u * u * u * u + s;
        float w = u - 2f;
        return -c / 2f * (w * w * w * w - 2f) + s;
    }

    public static float EaseInQuint(float s, float e, float v) => (e - s) * v * v * v * v * v + s;

    public static float EaseOutQuint(float s, float e, float v)
    {
        float w = v - 1f;
        return (e - s) * (w * w * w * w * w + 1f) + s;
    }

    public static float EaseInOutQuint(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * u * u * u * u * u + s;
        float w = u - 2f;
        return c / 2f * (w * w * w * w * w + 2f) + s;
    }

    public static float EaseInSine(float s, float e, float v)
    {
        float c = e - s;
        return -c * MathF.Cos(v * HalfPi) + c + s;
    }

    public static float EaseOutSine(float s, float e, float v) => (e - s) * MathF.Sin(v * HalfPi) + s;
    public static float EaseInOutSine(float s, float e, float v) => -(e - s) / 2f * (MathF.Cos(Pi * v) - 1f) + s;

    /// <summary>
    /// Does not start exactly at s: at v = 0 the power is 2^-10, so 1/1024 of the change is already
    /// added. The end is exact.
    /// </summary>
    public static float EaseInExpo(float s, float e, float v) => (e - s) * Pow2(10f * (v - 1f)) + s;
    /// <summary>
    /// The mirror case: it starts exactly at s, but at v = 1 it is still 1/1024 of the change short
    /// of e.
    /// </summary>
    public static float EaseOutExpo(float s, float e, float v) => (e - s) * (1f - Pow2(-10f * v)) + s;

    public static float EaseInOutExpo(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * Pow2(10f * (u - 1f)) + s;
        float w = u - 1f;
        return c / 2f * (2f - Pow2(-10f * w)) + s;
    }

    /// <summary>
    /// Real only for v from -1 to 1; beyond that the root is taken of a negative number and the
    /// result is NaN.
    /// </summary>
    public static float EaseInCirc(float s, float e, float v) => -(e - s) * (MathF.Sqrt(1f - v * v) - 1f) + s;

    public static float EaseOutCirc(float s, float e, float v)
    {
        float w = v - 1f;
        return (e - s) * MathF.Sqrt(1f - w * w) + s;
    }

    public static float EaseInOutCirc(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return -c / 2f * (MathF.Sqrt(1f - u * u) - 1f) + s;
        float w = u - 2f;
        return c / 2f * (MathF.Sqrt(1f - w * w) + 1f) + s;
    }

    public static float EaseInBounce(float s, float e, float v)
    {
        float c = e - s;
        // Plays the out-bounce backwards, in both time and height, so the small bounces come
        // first.
        return c - Bounce(c, 1f - v) + s;
    }

    public static float EaseOutBounce(float s, float e, float v) => Bounce(e - s, v) + s;

    public static float EaseInOutBounce(float s, float e, float v)
    {
        float c = e - s;
        if (v < 0.5f) return (c - Bounce(c, 1f - v * 2f)) * 0.5f + s;
        // The second half starts from the midpoint: at v = 0.5 Bounce is 0 and c * 0.5 remains.
        return Bounce(c, v * 2f - 1f) * 0.5f + c * 0.5f + s;
    }

    /// <summary>
    /// Dips below the start while BackS1 * v is less than BackS, until v is about 0.63. The lowest
    /// point, near v = 0.42, is about a tenth of the change below s.
    /// </summary>
    public static float EaseInBack(float s, float e, float v) => (e - s) * v * v * (BackS1 * v - BackS) + s;

    public static float EaseOutBack(float s, float e, float v)
    {
        float w = v - 1f;
        return (e - s) * (w * w * (BackS1 * w + BackS) + 1f) + s;
    }

    public static float EaseInOutBack(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * (u * u * ((BackInOutK + 1f) * u - BackInOutK)) + s;
        float w = u - 2f;
        return c / 2f * (w * w * ((BackInOutK + 1f) * w + BackInOutK) + 2f) + s;
    }

    /// <summary>
    /// One full turn for each 0.3 of progress. At w = 0 the angle is a quarter turn below zero,
    /// which the elastic curves rely on to meet their start, end or midpoint.
    /// </summary>
    private static float ElasticAngle(float w) => (w - ElasticPhase) * TwoPi / ElasticPeriod;

    public static float EaseInElastic(float s, float e, float v)
    {
        float c = e - s;
        // Without this test the formula would give s minus 1/2048 of the change, since the power
        // is 2^-10 and the sine 0.5.
        if (v == 0f) return s;
        if (v == 1f) return s + c;
        float w = v - 1f;
        return -(c * Pow2(10f * w) * MathF.Sin(ElasticAngle(w))) + s;
    }

    public static float EaseOutElastic(float s, float e, float v)
    {
        float c = e - s;
        if (v == 0f) return s;
        if (v == 1f) return s + c;
        return c * Pow2(-10f * v) * MathF.Sin(ElasticAngle(v)) + c + s;
    }

    public static float EaseInOutElastic(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (v == 0f) return s;
        // u is 2 exactly when v is 1. The formula alone would end 1/4096 of the change beyond e.
        if (u == 2f) return s + c;
        float w = u - 1f;
        if (u < 1f) return -0.5f * (c * Pow2(10f * w) * MathF.Sin(ElasticAngle(w))) + s;
        return c * Pow2(-10f * w) * MathF.Sin(ElasticAngle(w)) * 0.5f + c + s;
    }

    /// <summary>The out-bounce of a change <paramref name="c"/> at progress <paramref name="x"/>, in four arcs.</summary>
    private static float Bounce(float c, float x)
    {
        // 7.5625 is 2.75 squared, so this arc reaches exactly c at x = 1 / 2.75. The added 0.75,
        // 0.9375 and 0.984375 make each later arc start at c too, which keeps the curve unbroken.
        if (x < 1f / 2.75f) return c * (7.5625f * x * x);
        if (x < 2f / 2.75f)
        {
            float y = x - 1.5f / 2.75f;
            return c * (7.5625f * y * y + 0.75f);
        }
        // This limit is a double quotient, so x is widened for the test. BounceD uses the same
        // form, so both pick the same arc for any x.
        if (x < 2.5 / 2.75)
        {
            float y = x - 2.25f / 2.75f;
            return c * (7.5625f * y * y + 0.9375f);
        }
        float z = x - 2.625f / 2.75f;
        return c * (7.5625f * z * z + 0.984375f);
    }

    /// <summary>d/dx of <see cref="Bounce"/>.</summary>
    private static float BounceD(float c, float x)
    {
        // The height offsets vanish in the derivative, and the rate jumps where arcs meet: at x =
        // 1 / 2.75 it goes from 5.5c to -2.75c.
        if (x < 1f / 2.75f) return 2f * 7.5625f * c * x;
        if (x < 2f / 2.75f) return 2f * 7.5625f * c * (x - 1.5f / 2.75f);
        if (x < 2.5 / 2.75) return 2f * 7.5625f * c * (x - 2.25f / 2.75f);
        return 2f * 7.5625f * c * (x - 2.625f / 2.75f);
    }

    // ---- rate functions ----------------------------------------------------------------------
    // The in-out kinds (except sine and elastic) give the rate with respect to u = 2v.

    public static float LinearD(float s, float e, float v) => e - s;

    public static float SpringD(float s, float e, float v)
    {
        float c = e - s;
        // Keeps the fractional powers below real. Progress past 1 gives the rate at 1, which is
        // -0.2c.
        float t = Clamp01(v);
        float t3 = t * t * t;
        // The same angle as in Spring; the bracket with 7.5f * Pi * t3 below is its derivative by
        // t.
        float a = Pi * t * (0.2f + 2.5f * t3);
        float sinA = MathF.Sin(a), cosA = MathF.Cos(a);
        float rest = 1f - t;
        return c * (1f + 1.2f * rest)
                 * (1f - 2.2f * MathF.Pow(rest, 1.2f) * sinA
                    + cosA * MathF.Pow(rest, 2.2f) * (7.5f * Pi * t3 + Pi * (2.5f * t3 + 0.2f)))
               - 6f * c * (t / 5f + MathF.Pow(rest, 2.2f) * sinA);
    }

    public static float EaseInQuadD(float s, float e, float v) => 2f * (e - s) * v;
    public static float EaseOutQuadD(float s, float e, float v) => -(e - s) * (2f * v - 2f);

    public static float EaseInOutQuadD(float s, float e, float v)
    {
        // At v = 0.5 this gives c, while the slope against v itself is 2c; multiply by 2 to get
        // the rate per unit of v.
        float c = e - s, u = v * 2f;
        if (u < 1f) return c * u;
        return -c * (u - 1f - 1f);
    }

    public static float EaseInCubicD(float s, float e, float v) => 3f * (e - s) * v * v;

    public static float EaseOutCubicD(float s, float e, float v)
    {
        float w = v - 1f;
        return 3f * (e - s) * w * w;
    }

    public static float EaseInOutCubicD(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return 1.5f * c * u * u;
        float w = u - 2f;
        return 1.5f * c * w * w;
    }

    public static float EaseInQuartD(float s, float e, float v) => 4f * (e - s) * v * v * v;

    public static float EaseOutQuartD(float s, float e, float v)
    {
        float w = v - 1f;
        return -4f * (e - s) * w * w * w;
    }

    public static float EaseInOutQuartD(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return 2f * c * u * u * u;
        float w = u - 2f;
        return -2f * c * w * w * w;
    }

    public static float EaseInQuintD(float s, float e, float v) => 5f * (e - s) * v * v * v * v;

    public static float EaseOutQuintD(float s, float e, float v)
    {
        float w = v - 1f;
        return 5f * (e - s) * w * w * w * w;
    }

    public static float EaseInOutQuintD(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return 2.5f * c * u * u * u * u;
        float w = u - 2f;
        return 2.5f * c * w * w * w * w;
    }

    public static float EaseInSineD(float s, float e, float v) => (e - s) * HalfPi * MathF.Sin(v * HalfPi);
    public static float EaseOutSineD(float s, float e, float v) => (e - s) * HalfPi * MathF.Cos(v * HalfPi);
    /// <summary>
    /// Taken with respect to v, so it needs no doubling: the peak at v = 0.5 is about 1.57 times
    /// the change.
    /// </summary>
    public static float EaseInOutSineD(float s, float e, float v) => (e - s) / 2f * Pi * MathF.Sin(Pi * v);

    public static float EaseInExpoD(float s, float e, float v) => (e - s) * 10f * NATURAL_LOG_OF_2 * Pow2(10f * (v - 1f));
    public static float EaseOutExpoD(float s, float e, float v) => (e - s) * 10f * NATURAL_LOG_OF_2 * Pow2(-10f * v);

    public static float EaseInOutExpoD(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return FiveLn2 * c * Pow2(10f * (u - 1f));
        return FiveLn2 * c * Pow2(-10f * (u - 1f));
    }

    /// <summary>
    /// At v = 1 the root is 0 and the float division gives an infinite rate for a nonzero change,
    /// without an exception.
    /// </summary>
    public static float EaseInCircD(float s, float e, float v) => (e - s) * v / MathF.Sqrt(1f - v * v);

    public static float EaseOutCircD(float s, float e, float v)
    {
        float w = v - 1f;
        // Here the infinite rate lies at the start, where w = -1.
        return -(e - s) * w / MathF.Sqrt(1f - w * w);
    }

    public static float EaseInOutCircD(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        if (u < 1f) return c / 2f * u / MathF.Sqrt(1f - u * u);
        // The rate is infinite at the midpoint, as u = 1 makes w = -1 and the root 0.
        float w = u - 2f;
        return -c / 2f * w / MathF.Sqrt(1f - w * w);
    }

    /// <summary>
    /// No minus sign is needed: the one from subtracting Bounce and the one from 1 - v cancel.
    /// </summary>
    public static float EaseInBounceD(float s, float e, float v) => BounceD(e - s, 1f - v);
    public static float EaseOutBounceD(float s, float e, float v) => BounceD(e - s, v);

    public static float EaseInOutBounceD(float s, float e, float v)
    {
        float c = e - s;
        if (v < 0.5f) return BounceD(c, 1f - v * 2f) * 0.5f;
        return BounceD(c, v * 2f - 1f) * 0.5f;
    }

    public static float EaseInBackD(float s, float e, float v)
        => (e - s) * (3f * BackS1 * v * v - 2f * BackS * v);

    public static float EaseOutBackD(float s, float e, float v)
    {
        float w = v - 1f;
        return (e - s) * (3f * BackS1 * w * w + 2f * BackS * w);
    }

    public static float EaseInOutBackD(float s, float e, float v)
    {
        float c = e - s, u = v * 2f;
        // Both halves give about 2.8c at u = 1, so the rate is continuous across the midpoint.
        if (u < 1f) return c / 2f * (3f * (BackInOutK + 1f) * u * u - 2f * BackInOutK * u);
        float w = u - 2f;
        return c / 2f * (3f * (BackInOutK + 1f) * w * w + 2f * BackInOutK * w);
    }

    public static float EaseInElasticD(float s, float e, float v)
    {
        float c = e - s, w = v - 1f;
        float p = Pow2(10f * w), th = ElasticAngle(w);
        // The product rule on the power and the sine. The value function's tests for 0 and 1 have
        // no match here, so the ends use the formula too: at v = 1 the rate is about 6.93c.
        return -c * p * (10f * NATURAL_LOG_OF_2 * MathF.Sin(th) + TwoPi / ElasticPeriod * MathF.Cos(th));
    }

    public static float EaseOutElasticD(float s, float e, float v)
    {
        float c = e - s;
        float p = Pow2(-10f * v), th = ElasticAngle(v);
        return c * p * (TwoPi / ElasticPeriod * MathF.Cos(th) - 10f * NATURAL_LOG_OF_2 * MathF.Sin(th));
    }

    /// <summary>The rate of the in-out elastic kind, with the progress taken as it is (not doubled).</summary>
    public static float EaseInOutElasticD(float s, float e, float v)
    {
        float c = e - s, w = v - 1f;
        float p = Pow2(10f * w), th = ElasticAngle(w);
        if (v < 1f)
            return -FiveLn2 * c * p * MathF.Sin((w - 2f) * TwoPi / ElasticPeriod) - Pi * c * p * MathF.Cos(th) / ElasticPeriod;
        // Dividing by p, which is 2^(10w), yields the fading factor 2^(-10w). At v = 1, p is 1 and
        // the sine -1, so the rate is about 3.47c.
        return Pi * c * MathF.Cos(th) / (ElasticPeriod * p) - FiveLn2 * c * MathF.Sin(th) / p;
    }
}
