/*
 * Compares Easing.Evaluate with a second, independent calculation of the same curves. Penner
 * computes the expected value in double precision, with OutBounce as the shared part of the three
 * bounce curves, and AllEases feeds the comparison with the values of the Ease enum. Two smaller
 * tests pin some values worked out by hand and check that overshooting curves really pass 1. An
 * enum value without a case in Penner makes its test fail with an exception.
 */
using Nubiro.Engine.Tweens;

namespace Nubiro.Engine.Tests.World;

public class EasingTests
{
    // Robert Penner's equations in their original (t, b, c, d) form, with b = 0, c = 1, d = 1.
    private static double Penner(Ease e, double t)
    {
        const double b = 0, c = 1, d = 1;
        // Sets how far the back curves overshoot. InOutBack enlarges it by 1.525 first, which
        // alters this local copy and no other case.
        double s = 1.70158;
        switch (e)
        {
            case Ease.Linear: return c * t / d + b;
            case Ease.InQuad: t /= d; return c * t * t + b;
            case Ease.OutQuad: t /= d; return -c * t * (t - 2) + b;
            // The in-out cases double t and join two halves at 1. For t = 0.25 the doubled value
            // is 0.5 and the result 0.5 * 0.5 * 0.5 = 0.125.
            case Ease.InOutQuad: t /= d / 2; if (t < 1) return c / 2 * t * t + b; t--; return -c / 2 * (t * (t - 2) - 1) + b;
            case Ease.InCubic: t /= d; return c * t * t * t + b;
            case Ease.OutCubic: t = t / d - 1; return c * (t * t * t + 1) + b;
            case Ease.InOutCubic: t /= d / 2; if (t < 1) return c / 2 * t * t * t + b; t -= 2; return c / 2 * (t * t * t + 2) + b;
            case Ease.InQuart: t /= d; return c * t * t * t * t + b;
            case Ease.OutQuart: t = t / d - 1; return -c * (t * t * t * t - 1) + b;
            case Ease.InOutQuart: t /= d / 2; if (t < 1) return c / 2 * t * t * t * t + b; t -= 2; return -c / 2 * (t * t * t * t - 2) + b;
            case Ease.InQuint: t /= d; return c * t * t * t * t * t + b;
            case Ease.OutQuint: t = t / d - 1; return c * (t * t * t * t * t + 1) + b;
            case Ease.InOutQuint: t /= d / 2; if (t < 1) return c / 2 * t * t * t * t * t + b; t -= 2; return c / 2 * (t * t * t * t * t + 2) + b;
            case Ease.InSine: return -c * Math.Cos(t / d * (Math.PI / 2)) + c + b;
            case Ease.OutSine: return c * Math.Sin(t / d * (Math.PI / 2)) + b;
            case Ease.InOutSine: return -c / 2 * (Math.Cos(Math.PI * t / d) - 1) + b;
            // The power does not reach zero: at t = 0 it would give 2^-10, about 0.00098, which is
            // beyond the test's tolerance. The start is therefore returned exactly, as the end is
            // in OutExpo.
            case Ease.InExpo: return t == 0 ? b : c * Math.Pow(2, 10 * (t / d - 1)) + b;
            case Ease.OutExpo: return t == d ? b + c : c * (-Math.Pow(2, -10 * t / d) + 1) + b;
            case Ease.InOutExpo:
                if (t == 0) return b; if (t == d) return b + c;
                t /= d / 2; if (t < 1) return c / 2 * Math.Pow(2, 10 * (t - 1)) + b; t--; return c / 2 * (-Math.Pow(2, -10 * t) + 2) + b;
            case Ease.InCirc: t /= d; return -c * (Math.Sqrt(1 - t * t) - 1) + b;
            case Ease.OutCirc: t = t / d - 1; return c * Math.Sqrt(1 - t * t) + b;
            case Ease.InOutCirc: t /= d / 2; if (t < 1) return -c / 2 * (Math.Sqrt(1 - t * t) - 1) + b; t -= 2; return c / 2 * (Math.Sqrt(1 - t * t) + 1) + b;
            case Ease.InBack: t /= d; return c * t * t * ((s + 1) * t - s) + b;
            case Ease.OutBack: t = t / d - 1; return c * (t * t * ((s + 1) * t + s) + 1) + b;
            case Ease.InOutBack:
                s *= 1.525; t /= d / 2;
                if (t < 1) return c / 2 * (t * t * ((s + 1) * t - s)) + b;
                t -= 2; return c / 2 * (t * t * ((s + 1) * t + s) + 2) + b;
            case Ease.InElastic:
            {
                if (t == 0) return b; t /= d; if (t == 1) return b + c;
                // The period is 0.3 and the shift a quarter of it, 0.075, which puts a peak of the
                // sine exactly at the end of the curve, where it meets 1.
                double p = d * .3, a = c, ss = p / 4; t -= 1;
                return -(a * Math.Pow(2, 10 * t) * Math.Sin((t * d - ss) * (2 * Math.PI) / p)) + b;
            }
            case Ease.OutElastic:
            {
                if (t == 0) return b; t /= d; if (t == 1) return b + c;
                double p = d * .3, a = c, ss = p / 4;
                return a * Math.Pow(2, -10 * t) * Math.Sin((t * d - ss) * (2 * Math.PI) / p) + c + b;
            }
            case Ease.InOutElastic:
            {
                // The end is tested as 2 because t has been doubled by then.
                if (t == 0) return b; t /= d / 2; if (t == 2) return b + c;
                double p = d * (.3 * 1.5), a = c, ss = p / 4;
                if (t < 1) { t -= 1; return -.5 * (a * Math.Pow(2, 10 * t) * Math.Sin((t * d - ss) * (2 * Math.PI) / p)) + b; }
                t -= 1; return a * Math.Pow(2, -10 * t) * Math.Sin((t * d - ss) * (2 * Math.PI) / p) * .5 + c + b;
            }
            case Ease.OutBounce: return OutBounce(t);
            // The in curve is the out curve turned round: 1 minus its value at the mirrored time.
            case Ease.InBounce: return c - OutBounce(d - t) + b;
            case Ease.InOutBounce: return t < d / 2 ? (c - OutBounce(d - t * 2)) * .5 + b : OutBounce(t * 2 - d) * .5 + c * .5 + b;
        }
        throw new ArgumentOutOfRangeException(nameof(e));
    }

    /// <summary>
    /// Four parabolas of the same steepness, each starting where the last one ends. The value
    /// touches 1 at t = 1 / 2.75, since 2.75 squared is 7.5625, and again at 2 / 2.75, where 0.25 +
    /// 0.75 = 1.
    /// </summary>
    private static double OutBounce(double t)
    {
        if (t < 1 / 2.75) return 7.5625 * t * t;
        if (t < 2 / 2.75) { t -= 1.5 / 2.75; return 7.5625 * t * t + .75; }
        if (t < 2.5 / 2.75) { t -= 2.25 / 2.75; return 7.5625 * t * t + .9375; }
        t -= 2.625 / 2.75; return 7.5625 * t * t + .984375;
    }

    /// <summary>
    /// Read from the enum, so a newly added curve is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var d = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) d.Add(e);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Matches_Penners_equations_at_known_points(Ease ease)
    {
        // Includes both ends and the middle, where the special cases and the joins of the two
        // halves lie.
        foreach (var t in new[] { 0.0, 0.1, 0.25, 0.3, 0.5, 0.6, 0.75, 0.9, 1.0 })
        {
            var expected = Penner(ease, t);
            var actual = Easing.Evaluate(ease, (float)t);
            Assert.True(Math.Abs(expected - actual) < 1e-4, $"{ease} at {t}: expected {expected}, got {actual}");
        }
    }

    /// <summary>
    /// InBack at 0.5 is 0.25 * (2.70158 * 0.5 - 1.70158) = -0.0876975. OutBounce is taken at its
    /// first touch of 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f / 2.75f, 1f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void Gives_hand_computed_values(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Theory]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    public void Overshooting_curves_pass_one_before_the_end(Ease ease)
    {
        // Samples 0.01 to 0.99 and leaves out the end, where the value 1 would say nothing about
        // overshoot.
        var max = Enumerable.Range(1, 99).Select(i => Easing.Evaluate(ease, i / 100f)).Max();
        Assert.True(max > 1.01f, $"{ease} peaks at {max}");
    }
}
