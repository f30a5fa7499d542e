/*
 * Checks Easing.Evaluate against double-precision formulas kept here in a table keyed by EaseType.
 * Samples walks the enum and yields curve and time pairs, which the theory looks up in Formulas
 * and compares within a small tolerance. Separate tests pin the enum's numbering, a few
 * hand-checkable values and the clamping of times outside 0 to 1. A new ease needs an entry in
 * Formulas, or its samples fail on the lookup.
 */
using Quorvane.Engine.Tweening;

namespace Quorvane.Engine.Tests.Tweening;

/// <summary>Every curve against its textbook formula (start b = 0, change c = 1, duration d = 1), in double precision.</summary>
public class EasingTests
{
    /// <summary>
    /// Sets how far the back curves overshoot. For easeInBack at 0.5: 0.25 * (2.70158 * 0.5 -
    /// 1.70158) = -0.0876975, the figure KnownValues expects.
    /// </summary>
    private const double S = 1.70158;

    /// <summary>
    /// Four parabola arcs, chosen by where t falls. C# evaluates operands left to right, so the
    /// second t in a product is already shifted. At t = 0.5 the second arc applies: t becomes
    /// -0.04545, its square times 7.5625 is 0.015625, and adding 0.75 gives 0.765625.
    /// </summary>
    private static double OutBounce(double t)
    {
        if (t < 1 / 2.75) return 7.5625 * t * t;
        if (t < 2 / 2.75) return 7.5625 * (t -= 1.5 / 2.75) * t + 0.75;
        if (t < 2.5 / 2.75) return 7.5625 * (t -= 2.25 / 2.75) * t + 0.9375;
        return 7.5625 * (t -= 2.625 / 2.75) * t + 0.984375;
    }

    /// <summary>
    /// Many entries assign to t inside the expression and rely on left-to-right evaluation;
    /// reordering factors changes the result. For easeInOutQuad at 0.75, t doubles to 1.5, then --t
    /// makes it 0.5, giving -0.5 * (0.5 * -1.5 - 1) = 0.875. The tests for 0 and 1 in the
    /// exponential and elastic entries are needed because powers such as 2^-10 do not reach zero.
    /// </summary>
    private static readonly Dictionary<EaseType, Func<double, double>> Formulas = new()
    {
        [EaseType.easeInQuad] = t => t * t,
        [EaseType.easeOutQuad] = t => -t * (t - 2),
        [EaseType.easeInOutQuad] = t => (t *= 2) < 1 ? 0.5 * t * t : -0.5 * (--t * (t - 2) - 1),
        [EaseType.easeInCubic] = t => t * t * t,
        [EaseType.easeOutCubic] = t => (t -= 1) * t * t + 1,
        [EaseType.easeInOutCubic] = t => (t *= 2) < 1 ? 0.5 * t * t * t : 0.5 * ((t -= 2) * t * t + 2),
        [EaseType.easeInQuart] = t => t * t * t * t,
        [EaseType.easeOutQuart] = t => -((t -= 1) * t * t * t - 1),
        [EaseType.easeInOutQuart] = t => (t *= 2) < 1 ? 0.5 * t * t * t * t : -0.5 * ((t -= 2) * t * t * t - 2),
        [EaseType.easeInQuint] = t => t * t * t * t * t,
        [EaseType.easeOutQuint] = t => (t -= 1) * t * t * t * t + 1,
        [EaseType.easeInOutQuint] = t => (t *= 2) < 1 ? 0.5 * t * t * t * t * t : 0.5 * ((t -= 2) * t * t * t * t + 2),
        [EaseType.easeInSine] = t => -Math.Cos(t * (Math.PI / 2)) + 1,
        [EaseType.easeOutSine] = t => Math.Sin(t * (Math.PI / 2)),
        [EaseType.easeInOutSine] = t => -0.5 * (Math.Cos(Math.PI * t) - 1),
        [EaseType.easeInExpo] = t => t == 0 ? 0 : Math.Pow(2, 10 * (t - 1)),
        [EaseType.easeOutExpo] = t => t == 1 ? 1 : -Math.Pow(2, -10 * t) + 1,
        [EaseType.easeInOutExpo] = t => t == 0 ? 0 : t == 1 ? 1 : (t *= 2) < 1 ? 0.5 * Math.Pow(2, 10 * (t - 1)) : 0.5 * (-Math.Pow(2, -10 * --t) + 2),
        [EaseType.easeInCirc] = t => -(Math.Sqrt(1 - t * t) - 1),
        [EaseType.easeOutCirc] = t => Math.Sqrt(1 - (t -= 1) * t),
        [EaseType.easeInOutCirc] = t => (t *= 2) < 1 ? -0.5 * (Math.Sqrt(1 - t * t) - 1) : 0.5 * (Math.Sqrt(1 - (t -= 2) * t) + 1),
        [EaseType.linear] = t => t,
        [EaseType.spring] = t => 1 - Math.Cos(4.5 * Math.PI * t) * Math.Pow(1 - t, 2.2),
        [EaseType.easeInBounce] = t => 1 - OutBounce(1 - t),
        [EaseType.easeOutBounce] = OutBounce,
        [EaseType.easeInOutBounce] = t => t < 0.5 ? (1 - OutBounce(1 - t * 2)) * 0.5 : OutBounce(t * 2 - 1) * 0.5 + 0.5,
        [EaseType.easeInBack] = t => t * t * ((S + 1) * t - S),
        [EaseType.easeOutBack] = t => (t -= 1) * t * ((S + 1) * t + S) + 1,
        [EaseType.easeInOutBack] = t =>
        {
            // The in-out form uses a larger factor, about 2.5949, in both halves, so they meet at
            // 0.5.
            double s = S * 1.525;
            return (t *= 2) < 1 ? 0.5 * (t * t * ((s + 1) * t - s)) : 0.5 * ((t -= 2) * t * ((s + 1) * t + s) + 2);
        },
        [EaseType.easeInElastic] = t => t == 0 ? 0 : t == 1 ? 1 : Math.Sin(13 * Math.PI / 2 * t) * Math.Pow(2, 10 * (t - 1)),
        [EaseType.easeOutElastic] = t => t == 0 ? 0 : t == 1 ? 1 : Math.Sin(-13 * Math.PI / 2 * (t + 1)) * Math.Pow(2, -10 * t) + 1,
        [EaseType.easeInOutElastic] = t => t == 0 ? 0 : t == 1 ? 1 : t < 0.5
            ? 0.5 * Math.Sin(13 * Math.PI / 2 * (2 * t)) * Math.Pow(2, 10 * (2 * t - 1))
            : 0.5 * (Math.Sin(-13 * Math.PI / 2 * (2 * t - 1 + 1)) * Math.Pow(2, -10 * (2 * t - 1)) + 2),
        [EaseType.punch] = t => Math.Sin(6 * Math.PI * t) * (1 - t),
    };

    public static IEnumerable<object[]> Samples()
    {
        foreach (EaseType ease in Enum.GetValues<EaseType>())
        {
            // Dividing i by 20.0 gives exactly 0 and 1 at the ends, which the formulas' equality
            // guards depend on.
            for (int i = 0; i <= 20; i++) yield return new object[] { ease, i / 20.0 };
        }
        // Points just around the bounce's and the in-out curves' joins.
        foreach (double t in new[] { 0.3636, 0.3637, 0.7272, 0.7273, 0.909, 0.9091, 0.4999, 0.5001 })
        {
            yield return new object[] { EaseType.easeOutBounce, t };
            yield return new object[] { EaseType.easeInOutElastic, t };
            yield return new object[] { EaseType.easeInOutBack, t };
        }
    }

    [Theory]
    [MemberData(nameof(Samples))]
    public void EveryCurveFollowsItsFormula(EaseType ease, double t)
    {
        double expected = Formulas[ease](t);
        // The formula sees the double while Evaluate gets it rounded to float, so a sample such as
        // 0.05 differs slightly between them; the tolerance absorbs that.
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 4e-6);
    }

    [Fact]
    public void EveryEaseNumberHasAFormula()
    {
        // The count and the two fixed numbers catch a member that is added, removed or moved
        // across linear or punch.
        Assert.Equal(33, Enum.GetValues<EaseType>().Length);
        Assert.All(Enum.GetValues<EaseType>(), e => Assert.Contains(e, Formulas.Keys));
        Assert.Equal(21, (int)EaseType.linear);
        Assert.Equal(32, (int)EaseType.punch);
    }

    [Theory]
    [InlineData(EaseType.easeOutBounce, 0.5, 0.765625)]
    [InlineData(EaseType.easeInBack, 0.5, -0.0876975)]
    [InlineData(EaseType.easeOutQuad, 0.5, 0.75)]
    [InlineData(EaseType.easeInOutSine, 0.25, 0.1464466)]
    [InlineData(EaseType.punch, 1.0, 0.0)]
    [InlineData(EaseType.spring, 1.0, 1.0)]
    public void KnownValues(EaseType ease, double t, double expected)
    {
        // The integer 6 selects the overload that rounds to decimal places, unlike the absolute
        // tolerance used above.
        Assert.Equal(expected, Easing.Evaluate(ease, (float)t), 6);
    }

    [Theory]
    [InlineData(-0.5, 0.0)]
    [InlineData(1.5, 1.0)]
    public void FractionsOutsideTheCycleAreClamped(double t, double expected)
    {
        // Unclamped, the square would give 0.25 for -0.5 and 2.25 for 1.5.
        Assert.Equal(expected, Easing.Evaluate(EaseType.easeInQuad, (float)t), 6);
    }
}
