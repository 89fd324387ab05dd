/*
 * Checks the easing curves, the reading of their names and the punch curve. Each Ease value is run
 * through Reference, a double-precision version in time and value units, and compared with
 * Easing.Evaluate, which takes a progress from 0 to 1 and returns a share of the change. Reference
 * and its bounce helpers assign to their parameters inside expressions, so they rely on C#
 * evaluating operands from left to right.
 */
using Storybook.Platform.Tweening;
using Xunit;

namespace Storybook.Platform.Tests.Tweening;

public class EasingTests
{
    // The published equations in their (time, begin, change, duration) form, in double precision.
    static double OutBounce(double t, double b, double c, double d)
    {
        // The division turns t into progress for the later lines too. Each further piece shifts t
        // to the middle of its own parabola: at t = 1 the last one has 0.125 / 2.75 left, and
        // 7.5625 times its square is 0.015625, which with 0.984375 makes exactly 1.
        if ((t /= d) < 1 / 2.75) return c * (7.5625 * t * t) + b;
        if (t < 2 / 2.75) return c * (7.5625 * (t -= 1.5 / 2.75) * t + .75) + b;
        if (t < 2.5 / 2.75) return c * (7.5625 * (t -= 2.25 / 2.75) * t + .9375) + b;
        return c * (7.5625 * (t -= 2.625 / 2.75) * t + .984375) + b;
    }

    /// <summary>
    /// The out-bounce run backwards and turned over. It is called with a begin of 0 because b is
    /// added here; passing b on would bring it into the result a second time.
    /// </summary>
    static double InBounce(double t, double b, double c, double d) => c - OutBounce(d - t, 0, c, d) + b;

    /// <summary>
    /// Gives the value at time t of a change of c from b over d. t is rewritten on the way in most
    /// cases, so the order of the factors matters: in c * (t /= d) * t the second t is already
    /// progress.
    /// </summary>
    static double Reference(Ease e, double t, double b, double c, double d)
    {
        double s = 1.70158, p, a;
        switch (e)
        {
            case Ease.Linear: return c * t / d + b;
            case Ease.InQuad: return c * (t /= d) * t + b;
            case Ease.OutQuad: return -c * (t /= d) * (t - 2) + b;
            case Ease.InOutQuad:
                // Halving d makes t run from 0 to 2, so below 1 is the first half. The other
                // in-out curves split the same way, and their second halves shift t back before
                // using it.
                if ((t /= d / 2) < 1) return c / 2 * t * t + b;
                return -c / 2 * ((--t) * (t - 2) - 1) + b;
            case Ease.InCubic: return c * (t /= d) * t * t + b;
            case Ease.OutCubic: return c * ((t = t / d - 1) * t * t + 1) + b;
            case Ease.InOutCubic:
                if ((t /= d / 2) < 1) return c / 2 * t * t * t + b;
                return c / 2 * ((t -= 2) * t * t + 2) + b;
            case Ease.InQuart: return c * (t /= d) * t * t * t + b;
            case Ease.OutQuart: return -c * ((t = t / d - 1) * t * t * t - 1) + b;
            case Ease.InOutQuart:
                if ((t /= d / 2) < 1) return c / 2 * t * t * t * t + b;
                return -c / 2 * ((t -= 2) * t * t * t - 2) + b;
            case Ease.InQuint: return c * (t /= d) * t * t * t * t + b;
            case Ease.OutQuint: return c * ((t = t / d - 1) * t * t * t * t + 1) + b;
            case Ease.InOutQuint:
                if ((t /= d / 2) < 1) return c / 2 * t * t * t * t * t + b;
                return c / 2 * ((t -= 2) * t * t * t * t + 2) + b;
            case Ease.InSine: return -c * Math.Cos(t / d * (Math.PI / 2)) + c + b;
            case Ease.OutSine: return c * Math.Sin(t / d * (Math.PI / 2)) + b;
            case Ease.InOutSine: return -c / 2 * (Math.Cos(Math.PI * t / d) - 1) + b;
            // The formula alone would give c * 2^-10 at the start, about 0.003 for c = 3, far over
            // the test's tolerance. The end of OutExpo needs its own case for the same reason.
            case Ease.InExpo: return t == 0 ? b : c * Math.Pow(2, 10 * (t / d - 1)) + b;
            case Ease.OutExpo: return t == d ? b + c : c * (-Math.Pow(2, -10 * t / d) + 1) + b;
            case Ease.InOutExpo:
                if (t == 0) return b;
                if (t == d) return b + c;
                if ((t /= d / 2) < 1) return c / 2 * Math.Pow(2, 10 * (t - 1)) + b;
                return c / 2 * (-Math.Pow(2, -10 * --t) + 2) + b;
            case Ease.InCirc: return -c * (Math.Sqrt(1 - (t /= d) * t) - 1) + b;
            case Ease.OutCirc: return c * Math.Sqrt(1 - (t = t / d - 1) * t) + b;
            case Ease.InOutCirc:
                if ((t /= d / 2) < 1) return -c / 2 * (Math.Sqrt(1 - t * t) - 1) + b;
                return c / 2 * (Math.Sqrt(1 - (t -= 2) * t) + 1) + b;
            case Ease.InBack: return c * (t /= d) * t * ((s + 1) * t - s) + b;
            case Ease.OutBack: return c * ((t = t / d - 1) * t * ((s + 1) * t + s) + 1) + b;
            case Ease.InOutBack:
                // s is scaled before its second use in the expression, so both uses see the larger
                // value. Only one of the two branches runs, so it is scaled once per call.
                if ((t /= d / 2) < 1) return c / 2 * (t * t * (((s *= 1.525) + 1) * t - s)) + b;
                return c / 2 * ((t -= 2) * t * (((s *= 1.525) + 1) * t + s) + 2) + b;
            case Ease.InElastic:
                if (t == 0) return b;
                if ((t /= d) == 1) return b + c;
                // s is used anew here as a quarter of the period p, which makes the sine -1 where
                // its time is 0. For InElastic that is the end, so the curve arrives at b + c.
                p = d * .3; a = c; s = p / 4;
                return -(a * Math.Pow(2, 10 * (t -= 1)) * Math.Sin((t * d - s) * (2 * Math.PI) / p)) + b;
            case Ease.OutElastic:
                if (t == 0) return b;
                if ((t /= d) == 1) return b + c;
                p = d * .3; a = c; s = p / 4;
                return a * Math.Pow(2, -10 * t) * Math.Sin((t * d - s) * (2 * Math.PI) / p) + c + b;
            case Ease.InOutElastic:
                if (t == 0) return b;
                // t runs to 2 here, so the end is 2 and not 1 as in the two cases above.
                if ((t /= d / 2) == 2) return b + c;
                p = d * (.3 * 1.5); a = c; s = p / 4;
                if (t < 1) return -.5 * (a * Math.Pow(2, 10 * (t -= 1)) * Math.Sin((t * d - s) * (2 * Math.PI) / p)) + b;
                return a * Math.Pow(2, -10 * (t -= 1)) * Math.Sin((t * d - s) * (2 * Math.PI) / p) * .5 + c + b;
            case Ease.InBounce: return InBounce(t, b, c, d);
            case Ease.OutBounce: return OutBounce(t, b, c, d);
            case Ease.InOutBounce:
                // Each half plays a whole bounce at double speed and half height. The second
                // starts from c / 2: at three quarters of the time OutBounce is at its own middle,
                // 0.765625 * c, giving 0.8828125 * c + b.
                if (t < d / 2) return InBounce(t * 2, 0, c, d) * .5 + b;
                return OutBounce(t * 2 - d, 0, c, d) * .5 + c * .5 + b;
        }
        // AllEases feeds in the whole enum, so a curve added there without a case here fails the
        // test instead of being passed over.
        throw new ArgumentOutOfRangeException(nameof(e));
    }

    /// <summary>
    /// Public and static because xUnit's MemberData looks it up by name and needs both.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Curve_matches_the_published_equation(Ease ease)
    {
        // A tween from 2 to 5 over 4 seconds, sampled on both sides of every piece boundary.
        const double b = 2, c = 3, d = 4;
        double[] fractions = { 0, 0.05, 0.1, 0.2, 0.25, 0.3, 1 / 2.75, 0.4, 0.5, 0.55, 2 / 2.75, 0.75, 0.8, 2.5 / 2.75, 0.95, 1 };
        foreach (var f in fractions)
        {
            double expected = Reference(ease, f * d, b, c, d);
            // Evaluate knows nothing of begin, change or duration, so its share is scaled to the
            // same 2 to 5 range. The tolerance of 2e-5 on a change of 3 allows about 7e-6 of error
            // in the share.
            double actual = b + c * Easing.Evaluate(ease, (float)f);
            Assert.True(Math.Abs(expected - actual) < 2e-5, $"{ease} at {f}: expected {expected}, got {actual}");
        }
        // Progress outside 0 to 1 is held at the ends for each curve, including those that
        // overshoot in between.
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1.5f), 6);
    }

    [Theory]
    [InlineData("easeOutBack", Ease.OutBack)]
    [InlineData("ease-out-back", Ease.OutBack)]
    [InlineData("OutBack", Ease.OutBack)]
    [InlineData("EASE_IN_OUT_QUAD", Ease.InOutQuad)]
    [InlineData("linear", Ease.Linear)]
    [InlineData("easeLinear", Ease.Linear)]
    [InlineData("easeOutExpo", Ease.OutExpo)]
    [InlineData("ease in out elastic", Ease.InOutElastic)]
    public void Curve_names_are_read_in_every_common_spelling(string name, Ease expected)
    {
        // Case, hyphens, underscores, spaces and a leading "ease" make no difference to the curve
        // found.
        Assert.True(Easing.TryParse(name, out var e));
        Assert.Equal(expected, e);
    }

    /// <summary>
    /// The prefix "ease" by itself names no curve, so it must not be taken for a default.
    /// </summary>
    [Theory]
    [InlineData("wobble")]
    [InlineData("ease")]
    [InlineData("")]
    public void Unknown_curve_names_are_refused(string name) => Assert.False(Easing.TryParse(name, out _));

    [Fact]
    public void Punch_swells_first_and_ends_exactly_at_zero()
    {
        // Both ends are compared without tolerance, so a punched value can return to precisely
        // where it began.
        Assert.Equal(0f, Easing.Punch(0f));
        Assert.Equal(0f, Easing.Punch(1f));
        Assert.True(Easing.Punch(0.05f) > 0.3f);
        float peak = 0;
        // The absolute value counts swings to either side, and the ends are left out since they
        // are 0.
        for (int i = 1; i < 100; i++) peak = Math.Max(peak, MathF.Abs(Easing.Punch(i / 100f)));
        Assert.InRange(peak, 0.5f, 1f);
        Assert.True(MathF.Abs(Easing.Punch(0.99f)) < 0.01f, "the swell has died away by the end");
    }
}
