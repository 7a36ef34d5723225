/*
 * Pins the easing functions to known values at the start, middle and end, and checks how times
 * outside 0 to 1 are handled. Table feeds the named curves to a theory, which looks up the
 * expected middle in s_halfway. Ease.Curve has no fixed formula, so authored TweenCurve keys are
 * tested separately, both smoothed and straight.
 */
using System.Numerics;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

public class EasingTests
{
    // the middle values worked out by hand from each curve's formula
    private static readonly Dictionary<Ease, double> s_halfway = new()
    {
        [Ease.Linear] = 0.5,
        [Ease.Default] = 0.75,
        [Ease.InSine] = 0.2928932,
        [Ease.OutSine] = 0.7071068,
        [Ease.InOutSine] = 0.5,
        [Ease.InQuad] = 0.25,
        [Ease.OutQuad] = 0.75,
        [Ease.InOutQuad] = 0.5,
        [Ease.InCubic] = 0.125,
        [Ease.OutCubic] = 0.875,
        [Ease.InOutCubic] = 0.5,
        [Ease.InQuart] = 0.0625,
        [Ease.OutQuart] = 0.9375,
        [Ease.InOutQuart] = 0.5,
        [Ease.InQuint] = 0.03125,
        [Ease.OutQuint] = 0.96875,
        [Ease.InOutQuint] = 0.5,
        [Ease.InExpo] = 0.03125,
        [Ease.OutExpo] = 0.96875,
        [Ease.InOutExpo] = 0.5,
        [Ease.InCirc] = 0.1339746,
        [Ease.OutCirc] = 0.8660254,
        [Ease.InOutCirc] = 0.5,
        [Ease.InBack] = -0.0876975,
        [Ease.OutBack] = 1.0876975,
        [Ease.InOutBack] = 0.5,
        [Ease.InElastic] = -0.015625,
        [Ease.OutElastic] = 1.015625,
        [Ease.InOutElastic] = 0.5,
        [Ease.InBounce] = 0.234375,
        [Ease.OutBounce] = 0.765625,
        [Ease.InOutBounce] = 0.5,
    };

    /// <summary>Every member of the table (a new one without a middle value above fails).</summary>
    public static TheoryData<Ease> Table()
    {
        // Built from the enum itself, so a new Ease member is tested without being listed here.
        // Ease.Curve is left out because its middle depends on the keys it is given.
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            if (e != Ease.Curve) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Every_curve_starts_at_0_ends_at_1_and_is_where_its_formula_says_halfway(Ease ease)
    {
        Assert.True(s_halfway.TryGetValue(ease, out double half), $"no middle value written for {ease}");
        // The ends are compared exactly, the middle to five decimals. That matters for curves such
        // as InExpo: 2^(10(t - 1)) gives 0.03125 halfway but about 0.001 at t = 0, so the plain
        // formula would miss an exact 0.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        // In and Out partners mirror each other, so their middles add up to 1: InBounce 0.234375
        // and OutBounce 0.765625. Back and Elastic go below 0 and above 1, so results must not be
        // clamped to that range.
        Assert.Equal(half, Easing.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Times_outside_the_loop_are_held_at_its_ends(float t, float expected)
    {
        // Ease.Curve is included here without a curve, so it has to give 0 and 1 at the ends even
        // then. NaN counts as the start.
        foreach (var ease in Enum.GetValues<Ease>())
            Assert.Equal(expected, Easing.Evaluate(ease, t));
    }

    [Fact]
    public void An_authored_curve_passes_through_its_keys_and_holds_its_ends()
    {
        // The middle key lies above 1 to show that an authored curve may overshoot.
        var curve = new TweenCurve(true, new Vector2(0f, 0f), new Vector2(0.5f, 1.2f), new Vector2(1f, 1f));
        Assert.Equal(0f, Easing.Evaluate(Ease.Curve, 0f, curve));
        Assert.Equal(1.2f, Easing.Evaluate(Ease.Curve, 0.5f, curve), 5);
        Assert.Equal(1f, Easing.Evaluate(Ease.Curve, 1f, curve));
        Assert.Equal(1f, curve.Evaluate(3f));
        // smooth: between the keys it bulges above the straight line towards the peak
        Assert.True(curve.Evaluate(0.4f) > 0.96f);
        // On the straight line, 0.4 is four fifths of the way to the key at 0.5, so the value is
        // 0.8 × 1.2 = 0.96, the bound used for the smooth curve.
        var straight = new TweenCurve(false, new Vector2(0f, 0f), new Vector2(0.5f, 1.2f), new Vector2(1f, 1f));
        Assert.Equal(0.96f, straight.Evaluate(0.4f), 5);
    }

    [Fact]
    public void A_curve_with_keys_out_of_order_says_which_key()
    {
        var curve = new TweenCurve(false, new Vector2(0f, 0f), new Vector2(0.8f, 1f), new Vector2(0.3f, 0.5f));
        // Keys are counted from 0: key 2 is the one at time 0.3, which comes after 0.8. A curve
        // without keys reports no problem.
        Assert.Contains("key 2", curve.Problem(), StringComparison.Ordinal);
        Assert.Null(new TweenCurve().Problem());
    }
}
