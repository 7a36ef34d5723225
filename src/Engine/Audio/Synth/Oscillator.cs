namespace HoleDefence.Engine.Audio.Synth;

/// <summary>The shape a tone's oscillator draws.</summary>
public enum Waveform { Sine, Square, Triangle, Saw, Pulse }

/// <summary>
/// Waveforms from a phase in [0, 1). The square, pulse and saw have their jumps smoothed over one
/// sample (a polynomial band-limited step), which keeps high notes from sounding harsh and gritty.
/// </summary>
internal static class Oscillator
{
    /// <param name="phase">0..1 within the cycle.</param>
    /// <param name="step">phase advance per sample (frequency / sample rate).</param>
    /// <param name="duty">share of the cycle a pulse is high (0.5 for square).</param>
    public static float Sample(Waveform wave, float phase, float step, float duty) => wave switch
    {
        Waveform.Square => Pulse(phase, step, 0.5f),
        Waveform.Pulse => Pulse(phase, step, duty),
        Waveform.Saw => 2f * phase - 1f - Blep(phase, step),
        Waveform.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
        _ => MathF.Sin(phase * 2f * MathF.PI),
    };

    private static float Pulse(float phase, float step, float duty)
    {
        float s = phase < duty ? 1f : -1f;
        s += Blep(phase, step);
        float fall = phase - duty;
        if (fall < 0f) fall += 1f;
        s -= Blep(fall, step);
        // a pulse narrower than half sits off the centre line: bring it back
        return s - (2f * duty - 1f);
    }

    /// <summary>The correction near a jump of one cycle: zero except within a sample of it.</summary>
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
