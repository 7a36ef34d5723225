namespace HoleDefence.Engine.Audio.Synth;

/// <summary>What a layer's filter lets through.</summary>
public enum FilterKind { None, LowPass, HighPass, BandPass }

/// <summary>
/// A two-pole state-variable filter in its trapezoidal form: stable while its cutoff moves every
/// few samples, which is what filter sweeps do. <see cref="Resonance"/> is the Q (0.707 is flat,
/// higher rings at the cutoff).
/// </summary>
internal struct StateVariableFilter
{
    private float _ic1, _ic2, _a1, _a2, _a3, _k;
    private readonly FilterKind _kind;
    private readonly int _rate;

    public StateVariableFilter(FilterKind kind, int rate, float cutoff, float resonance)
    {
        _kind = kind;
        _rate = rate;
        _ic1 = _ic2 = _a1 = _a2 = _a3 = _k = 0f;
        SetCutoff(cutoff, resonance);
    }

    public void SetCutoff(float cutoff, float resonance)
    {
        // below Nyquist with a margin, or the tangent runs off to infinity
        float fc = Math.Clamp(cutoff, 10f, _rate * 0.49f);
        float g = MathF.Tan(MathF.PI * fc / _rate);
        _k = 1f / MathF.Max(0.1f, resonance);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    public float Process(float v0)
    {
        if (_kind == FilterKind.None) return v0;
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2f * v1 - _ic1;
        _ic2 = 2f * v2 - _ic2;
        return _kind switch
        {
            FilterKind.LowPass => v2,
            FilterKind.BandPass => v1,
            _ => v0 - _k * v1 - v2,
        };
    }
}
