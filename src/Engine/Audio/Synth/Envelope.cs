namespace HoleDefence.Engine.Audio.Synth;

/// <summary>
/// Attack, decay, sustain, release: the level rises to full over <see cref="Attack"/> seconds,
/// falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds while the note is held (its gate)
/// and dies away over <see cref="Release"/> from wherever it was. Decay and release fall fast
/// first and slowly after (a squared curve), as struck and plucked things do.
/// </summary>
internal readonly struct Envelope(float attack, float decay, float sustain, float release)
{
    public float Attack { get; } = attack;
    public float Decay { get; } = decay;
    public float Sustain { get; } = sustain;
    public float Release { get; } = release;

    /// <summary>Level at <paramref name="t"/> seconds into a note held for <paramref name="gate"/> seconds.</summary>
    public float Level(float t, float gate)
    {
        if (t < 0f) return 0f;
        if (t <= gate) return Held(t);
        if (Release <= 0f) return 0f;
        float x = (t - gate) / Release;
        if (x >= 1f) return 0f;
        float left = 1f - x;
        return Held(gate) * left * left;
    }

    private float Held(float t)
    {
        if (Attack > 0f && t < Attack) return t / Attack;
        float afterAttack = t - Attack;
        if (Decay > 0f && afterAttack < Decay)
        {
            float left = 1f - afterAttack / Decay;
            return Sustain + (1f - Sustain) * left * left;
        }
        return Sustain;
    }
}
