namespace HoleDefence.Engine.Audio.Synth;

/// <summary>Noise colours: white is flat, pink falls 3 dB an octave (rain, wind), brown 6 dB (rumble).</summary>
public enum NoiseColor { White, Pink, Brown }

/// <summary>
/// A deterministic noise generator (xorshift), so the same recipe always renders the same
/// samples. Pink noise uses a three-pole approximation, brown a leaky running sum; both are
/// scaled to reach about full scale like the white.
/// </summary>
internal struct NoiseSource
{
    private uint _state;
    private float _b0, _b1, _b2;
    private readonly NoiseColor _color;

    public NoiseSource(int seed, NoiseColor color)
    {
        _state = (uint)seed * 2654435761u | 1u;
        _b0 = _b1 = _b2 = 0f;
        _color = color;
    }

    public float Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        float white = _state / (float)uint.MaxValue * 2f - 1f;
        switch (_color)
        {
            case NoiseColor.Pink:
                _b0 = 0.99765f * _b0 + white * 0.0990460f;
                _b1 = 0.96300f * _b1 + white * 0.2965164f;
                _b2 = 0.57000f * _b2 + white * 1.0526913f;
                return (_b0 + _b1 + _b2 + white * 0.1848f) * 0.25f;
            case NoiseColor.Brown:
                _b0 = (_b0 + 0.02f * white) / 1.02f;
                return _b0 * 3.5f;
            default:
                return white;
        }
    }
}
