using System.Numerics;

namespace HoleDefence.Engine;

/// <summary>
/// The global random generator (xorshift128, seedable). Floats are drawn on a 24-bit grid so both
/// ends of a closed range can come up.
/// </summary>
public static class Rng
{
    private static RandomSource S => EngineContext.Current.Random;

    public static void InitState(int seed) => S.Seed(seed);

    /// <summary>Uniform float in [0, 1], both ends included.</summary>
    public static float Value => S.NextUnit();

    /// <summary>Uniform float in [min, max], both ends included (swapped ends are fine).</summary>
    public static float Range(float min, float max)
    {
        float t = S.NextUnit();
        // the top draw gives max itself; rounding in min + (max - min) * t can land one step
        // past either end, so the result is held inside the range
        if (t >= 1f) return max;
        float v = min + (max - min) * t;
        return min <= max ? Math.Clamp(v, min, max) : Math.Clamp(v, max, min);
    }

    /// <summary>Uniform integer in [min, max); returns min when max ≤ min.</summary>
    public static int Range(int min, int max) => S.NextInt(min, max);

    /// <summary>A point inside (or on) the unit ball.</summary>
    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }

    /// <summary>A point inside (or on) the unit circle.</summary>
    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (p.LengthSquared() <= 1f) return p;
            }
        }
    }
}

public sealed class RandomSource
{
    private uint _x, _y, _z, _w;

    public RandomSource(int seed) => Seed(seed);

    public void Seed(int seed)
    {
        // splitmix32-style expansion so nearby seeds give unrelated streams
        uint s = (uint)seed;
        _x = Mix(ref s); _y = Mix(ref s); _z = Mix(ref s); _w = Mix(ref s);
        if ((_x | _y | _z | _w) == 0) _w = 1;
    }

    private static uint Mix(ref uint s)
    {
        s += 0x9E3779B9u;
        uint z = s;
        z = (z ^ (z >> 16)) * 0x85EBCA6Bu;
        z = (z ^ (z >> 13)) * 0xC2B2AE35u;
        return z ^ (z >> 16);
    }

    public uint NextUInt()
    {
        uint t = _x ^ (_x << 11);
        _x = _y; _y = _z; _z = _w;
        _w = _w ^ (_w >> 19) ^ t ^ (t >> 8);
        return _w;
    }

    public float NextUnit() => (NextUInt() >> 8) / 16777215f;

    public int NextInt(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }
}
