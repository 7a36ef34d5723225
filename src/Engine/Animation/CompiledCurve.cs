/*
 * Turns an authored clip curve into arrays sorted by time, then reads values out of them. From
 * runs once per curve and does the sorting, padding and tangent work, so that Sample, which the
 * pose mixer calls for each curve of a playing clip, only has to search and interpolate. The
 * arrays share one index per key and must keep equal lengths and ascending times, because Sample
 * checks neither.
 */
using System.Numerics;

namespace HoleDefence.Engine.Animation;

/// <summary>A clip curve in the form sampling reads: flat arrays, values padded to four numbers,
/// tangents worked out where the content left them out.</summary>
internal sealed class CompiledCurve
{
    public required string Path;
    public required AnimatedProperty Property;
    public required float[] Times;
    public required Vector4[] Values;
    public required KeyEase[] Ease;
    public required Vector4[] InTangents;
    public required Vector4[] OutTangents;

    public static CompiledCurve From(ClipCurve curve)
    {
        // keys out of order would make the search meaningless: sort (the checker reports it)
        var keys = curve.keys.Where(k => k is not null).OrderBy(k => k.time).ToArray();
        int n = keys.Length;
        var times = new float[n];
        var values = new Vector4[n];
        var ease = new KeyEase[n];
        var inT = new Vector4[n];
        var outT = new Vector4[n];
        // A colour authored with three numbers gets alpha 1, so it stays opaque; other missing
        // components become 0.
        var pad = curve.property == AnimatedProperty.Color ? new Vector4(0, 0, 0, 1) : Vector4.Zero;
        for (int i = 0; i < n; i++)
        {
            times[i] = keys[i].time;
            values[i] = ToVector(keys[i].value, pad);
            ease[i] = keys[i].ease;
        }
        for (int i = 0; i < n; i++)
        {
            // An omitted tangent is the slope between the two neighbouring keys, in units per
            // second: keys at 0, 1 and 3 s with values 0, 2 and 6 give the middle one (6 - 0) / (3
            // - 0) = 2. End keys lie flat, and neighbours sharing one time do too, which avoids
            // dividing by zero.
            var auto = i == 0 || i == n - 1 || times[i + 1] <= times[i - 1]
                ? Vector4.Zero
                : (values[i + 1] - values[i - 1]) / (times[i + 1] - times[i - 1]);
            inT[i] = keys[i].inTangent.Length > 0 ? ToVector(keys[i].inTangent, Vector4.Zero) : auto;
            outT[i] = keys[i].outTangent.Length > 0 ? ToVector(keys[i].outTangent, Vector4.Zero) : auto;
        }
        return new CompiledCurve
        {
            Path = curve.path.Trim('/'),
            Property = curve.property,
            Times = times,
            Values = values,
            Ease = ease,
            InTangents = inT,
            OutTangents = outT,
        };
    }

    private static Vector4 ToVector(float[] v, Vector4 pad) => new(
        v.Length > 0 ? v[0] : pad.X,
        v.Length > 1 ? v[1] : pad.Y,
        v.Length > 2 ? v[2] : pad.Z,
        v.Length > 3 ? v[3] : pad.W);

    public float LastTime => Times.Length == 0 ? 0f : Times[^1];

    /// <summary>The value at <paramref name="t"/> seconds; before the first key the first value,
    /// after the last the last one.</summary>
    public Vector4 Sample(float t)
    {
        var times = Times;
        int n = times.Length;
        if (n == 0) return Vector4.Zero;
        if (n == 1 || t <= times[0]) return Values[0];
        if (t >= times[n - 1]) return Values[n - 1];
        // the last key at or before t
        int lo = 0, hi = n - 1;
        // Keeps times[lo] <= t < times[hi] throughout. With keys at 0, 1, 1, 2 and t = 1, lo goes
        // 0, 1, 2, so of two keys at the same time the later one wins.
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        float t0 = times[lo], h = times[lo + 1] - t0;
        if (h <= 0f) return Values[lo + 1];
        float u = (t - t0) / h;
        var v0 = Values[lo];
        var v1 = Values[lo + 1];
        switch (Ease[lo])
        {
            case KeyEase.Linear: return v0 + (v1 - v0) * u;
            case KeyEase.Constant: return v0;
            case KeyEase.Smooth:
                {
                    // Cubic Hermite weights: u = 0 gives exactly v0 and u = 1 exactly v1. Tangents
                    // are per second while u runs 0 to 1, hence the scaling by h.
                    float u2 = u * u, u3 = u2 * u;
                    float h00 = 2f * u3 - 3f * u2 + 1f, h10 = u3 - 2f * u2 + u, h01 = -2f * u3 + 3f * u2, h11 = u3 - u2;
                    return v0 * h00 + OutTangents[lo] * (h10 * h) + v1 * h01 + InTangents[lo + 1] * (h11 * h);
                }
            default: return v0 + (v1 - v0) * ClipEasing.Apply(Ease[lo], u);
        }
    }
}
