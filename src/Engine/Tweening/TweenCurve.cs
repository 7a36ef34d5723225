using System.Numerics;

namespace HoleDefence.Engine.Tweening;

/// <summary>
/// An authored easing curve: keys of (time, value) with times from 0 to 1 in ascending order,
/// joined smoothly (each key's slope taken from its neighbours) or by straight lines. Before the
/// first key it holds the first value, after the last key the last one. In content:
/// <c>{Keys: [[0, 0], [0.7, 1.15], [1, 1]], Smooth: true}</c>.
/// </summary>
[Serializable]
public sealed class TweenCurve
{
    public Vector2[] Keys = [new(0f, 0f), new(1f, 1f)];
    public bool Smooth = true;

    public TweenCurve() { }

    public TweenCurve(bool smooth, params Vector2[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        Smooth = smooth;
        Keys = keys;
    }

    /// <summary>The curve's value at <paramref name="t"/>; with no keys it is the straight line.</summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys is null || keys.Length == 0) return Math.Clamp(t, 0f, 1f);
        if (float.IsNaN(t) || t <= keys[0].X) return keys[0].Y;
        int last = keys.Length - 1;
        if (t >= keys[last].X) return keys[last].Y;
        int i = 0;
        while (i < last - 1 && t >= keys[i + 1].X) i++;
        var a = keys[i];
        var b = keys[i + 1];
        float span = b.X - a.X;
        if (!(span > 0f)) return b.Y;
        float s = (t - a.X) / span;
        if (!Smooth) return a.Y + (b.Y - a.Y) * s;
        // cubic Hermite between the two keys, slopes in value per unit of time
        float m0 = Slope(keys, i) * span, m1 = Slope(keys, i + 1) * span;
        float s2 = s * s, s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * a.Y + (s3 - 2 * s2 + s) * m0 + (-2 * s3 + 3 * s2) * b.Y + (s3 - s2) * m1;
    }

    private static float Slope(Vector2[] keys, int i)
    {
        var prev = keys[Math.Max(i - 1, 0)];
        var next = keys[Math.Min(i + 1, keys.Length - 1)];
        float dx = next.X - prev.X;
        return dx > 0f ? (next.Y - prev.Y) / dx : 0f;
    }

    /// <summary>Null when the keys are usable; otherwise what is wrong with them.</summary>
    public string? Problem()
    {
        if (Keys is null) return "the curve has no key list";
        for (int i = 0; i < Keys.Length; i++)
        {
            var k = Keys[i];
            if (!float.IsFinite(k.X) || !float.IsFinite(k.Y)) return $"key {i} ({k.X}, {k.Y}) is not a pair of finite numbers";
            if (i > 0 && k.X < Keys[i - 1].X) return $"key {i} (time {k.X}) comes before key {i - 1} (time {Keys[i - 1].X}): keys must be in time order";
        }
        return null;
    }
}
