/*
 * Turns a time fraction into an eased fraction through pure functions with no shared state, so
 * calls may come in any order. Evaluate is the way in: it hands authored curves off first, settles
 * the two ends, then picks a formula that only sees t strictly between 0 and 1. The power eases
 * share In, Out and InOut with an exponent, the bounces all build on OutBounce, and the rest are
 * written out in their case.
 */
namespace HoleDefence.Engine.Tweening;

/// <summary>
/// The easing table: each <see cref="Ease"/> as a function of the time fraction t in 0..1,
/// giving 0 at t = 0 and exactly 1 at t = 1 (back and elastic curves overshoot in between).
/// Outside 0..1 the time fraction is clamped. An authored curve (<see cref="Ease.Curve"/>) gives
/// whatever its keys say, also at the ends.
/// </summary>
public static class Easing
{
    /// <summary>What <see cref="Ease.Default"/> means when no tween world says otherwise.</summary>
    public const Ease StandardDefault = Ease.OutQuad;

    private const float Overshoot = 1.70158f;
    /// <summary>
    /// The larger overshoot makes up for each half being drawn at half height, so InOutBack still
    /// dips to about -0.1, as InBack does.
    /// </summary>
    private const float OvershootInOut = Overshoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, not a time: one full wave takes 3 units, which is 0.3 of the tween.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased fraction for <paramref name="t"/>; <see cref="Ease.Curve"/> without a
    /// curve is linear.</summary>
    public static float Evaluate(Ease ease, float t, TweenCurve? curve = null)
    {
        // Tested before the clamps, so the curve receives t as given, even outside 0..1.
        if (ease == Ease.Curve && curve is not null) return curve.Evaluate(t);
        // every curve of the table starts at exactly 0 and ends at exactly 1
        if (!(t > 0f)) return 0f;
        // The formulas alone would miss the ends: OutExpo at 1 gives 1 - 2^-10, about 0.999. The
        // negated test above also sends NaN to 0.
        if (t >= 1f) return 1f;
        switch (ease)
        {
            // Recurses one level only, because StandardDefault is a concrete ease; setting it to
            // Default would never return.
            case Ease.Default: return Evaluate(StandardDefault, t);
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // With t below 1 the root's argument stays positive; beyond 1 it would be NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f
                    : (MathF.Sqrt(1f - (2f - 2f * t) * (2f - 2f * t)) + 1f) / 2f;
            case Ease.InBack: return (Overshoot + 1f) * t * t * t - Overshoot * t * t;
            case Ease.OutBack:
                {
                    float s = t - 1f;
                    return 1f + (Overshoot + 1f) * s * s * s + Overshoot * s * s;
                }
            case Ease.InOutBack:
                {
                    float s = 2f * t;
                    return t < 0.5f
                        ? s * s * ((OvershootInOut + 1f) * s - OvershootInOut) / 2f
                        : ((s - 2f) * (s - 2f) * ((OvershootInOut + 1f) * (s - 2f) + OvershootInOut) + 2f) / 2f;
                }
            case Ease.InElastic:
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
                // Both halves give 0.5 at t = 0.5, where the sine's angle is -π/2.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut) / 2f + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Reached by Curve without a curve and by undefined enum values.
            default: return t;
        }
    }

    /// <summary>
    /// Needs n of at least 1; n = 0 would return x, not 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        float r = x;
        for (int i = 1; i < n; i++) r *= x;
        return r;
    }

    private static float In(float t, int n) => Pow(t, n);

    private static float Out(float t, int n) => 1f - Pow(1f - t, n);

    /// <summary>
    /// The factor 2^(n-1) makes the halves meet at 0.5: for n = 3, 4 * 0.125.
    /// </summary>
    private static float InOut(float t, int n) =>
        t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(2f - 2f * t, n) / 2f;

    // four parabolic hops of falling height
    private static float OutBounce(float t)
    {
        // k is d squared, so the first arc reaches 1 at t = 1/d. Each later branch recentres t on
        // its hop's lowest point, and the added constant lifts the hop's edges back to 1: 0.25 +
        // 0.75 for the second.
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
