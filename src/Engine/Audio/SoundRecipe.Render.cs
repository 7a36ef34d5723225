/*
 * Renders the recipe's layers to mono samples and works out how long the result lasts.
 * RenderSamples sizes the buffers, has RenderLayer fill a scratch buffer per layer, sums those,
 * adds the echo, then cuts or fades the result and scales it. RenderLayer turns notes, or a whole
 * layer without them, into strikes; RenderStrike adds their sound and Shape then colours the
 * layer. The length helpers and RenderLayer walk the notes with the same beat arithmetic, so a
 * change of timing in one must be made in the others.
 */
using HoleDefence.Engine.Audio.Synth;

namespace HoleDefence.Engine.Audio;

public sealed partial class SoundRecipe
{
    private const int Rate = AudioClip.RecipeSampleRate;

    private float Beat => 60f / Tempo;

    /// <summary>Seconds of the rendered sound: a loop's cycle, or everything up to the last tail.</summary>
    public float Length
    {
        // Nominal time and tail are both needed: a closing rest outlasts the last tail, while a
        // long release outlasts the last beat. The cap also bounds the buffer that RenderSamples
        // allocates.
        get
        {
            if (Loop) return Cycle;
            float end = 0f;
            foreach (var l in Layers) end = MathF.Max(end, MathF.Max(Nominal(l), TailEnd(l)));
            return MathF.Min(end + EchoTail, MaxSeconds + 1f);
        }
    }

    /// <summary>A loop's length: its longest layer.</summary>
    private float Cycle
    {
        get
        {
            float c = 0f;
            foreach (var l in Layers) c = MathF.Max(c, Nominal(l));
            return c;
        }
    }

    private float EchoTail
    {
        get
        {
            if (Echo <= 0f || EchoMix <= 0f) return 0f;
            // Counts the rounds until feedback has brought an echo down to 5%: at 0.5, ln 0.05 /
            // ln 0.5 is 4.32, so 5 rounds, and an echo of 0.3 s adds 1.5 s. Very small feedback
            // counts as one round.
            int rounds = EchoFeedback > 0.01f ? (int)MathF.Ceiling(MathF.Log(0.05f) / MathF.Log(EchoFeedback)) : 1;
            return MathF.Min(Echo * Math.Max(1, rounds), 2f);
        }
    }

    /// <summary>
    /// Release is left out here, so a loop keeps to its beats and its tails run over into the next
    /// cycle.
    /// </summary>
    private float Nominal(SoundLayer l) =>
        l.Delay + (HasNotes(l) ? l.Repeat * Synth.Notes.Beats(NotesOf(l)) * Beat : l.Seconds);

    private float TailEnd(SoundLayer l)
    {
        if (!HasNotes(l)) return l.Delay + l.Seconds;
        // The maximum is kept because an earlier note with a long release may end after a later
        // short one. Rests move the time on without extending the end.
        float t = l.Delay, end = 0f;
        var notes = NotesOf(l);
        for (int r = 0; r < l.Repeat; r++)
            foreach (var n in notes)
            {
                float dur = n.Beats * Beat;
                if (!n.Rest) end = MathF.Max(end, t + dur * l.Gate + l.Release);
                t += dur;
            }
        return end;
    }

    private static bool HasNotes(SoundLayer l) => !string.IsNullOrWhiteSpace(l.Notes);

    private static List<Note> NotesOf(SoundLayer l) => Synth.Notes.Parse(l.Notes, "recipe", l.Transpose);

    /// <summary>The recipe's samples, mono at <see cref="AudioClip.RecipeSampleRate"/>.</summary>
    public float[] RenderSamples()
    {
        int n, fade = 0, total;
        if (Loop)
        {
            n = Math.Max(1, (int)MathF.Round(Cycle * Rate));
            fade = Math.Min(Rate / 20, n / 4);
            // one cycle to warm up (tails, echoes and filters from the cycle before), the cycle
            // kept, and the start of the next to blend into the kept cycle's first moments
            total = 2 * n + fade;
        }
        else
        {
            n = Math.Max(1, (int)MathF.Round(Length * Rate));
            total = n;
        }
        var mix = new float[total];
        var layer = new float[total];
        foreach (var l in Layers)
        {
            Array.Clear(layer);
            // A loop strikes its notes for three cycles, the third only to fill the short blend at
            // the end; RenderStrike stops at the buffer's end.
            RenderLayer(l, layer, Loop ? 3 : 1, n);
            for (int i = 0; i < total; i++) mix[i] += layer[i];
        }
        AddEcho(mix);

        float[] output;
        if (Loop)
        {
            output = new float[n];
            for (int i = 0; i < n; i++)
            {
                // At i = 0 the output is wholly mix[2n], the sample that follows mix[2n - 1],
                // which is the last one kept. The jump from end to start is therefore continuous,
                // and the blend then moves over to the kept cycle.
                float kept = mix[n + i];
                output[i] = i < fade ? kept * (i / (float)fade) + mix[2 * n + i] * (1f - i / (float)fade) : kept;
            }
        }
        else
        {
            output = mix;
            // a tail cut by the end would click
            int edge = Math.Min(132, n / 4);
            for (int i = 0; i < edge; i++) output[n - 1 - i] *= i / (float)edge;
        }
        float scale = Gain;
        // Gain applies on top of the normalized peak: a peak of 0.5 with Normalize 0.9 and Gain 1
        // gives a scale of 1.8. Silence has no peak to divide by and is left alone.
        if (Normalize > 0f)
        {
            float peak = 0f;
            foreach (var s in output) peak = MathF.Max(peak, MathF.Abs(s));
            if (peak > 0f) scale *= Normalize / peak;
        }
        if (scale != 1f)
            for (int i = 0; i < output.Length; i++) output[i] *= scale;
        return output;
    }

    public AudioClip Render(string name, string path = "") => AudioClip.FromSamples(name, RenderSamples(), Rate, path);

    /// <summary>A note to render: where it starts, how long it is held, its pitch, and the time
    /// its sweeps and filter movement take.</summary>
    private readonly record struct Strike(int Start, float Gate, float Hz, float Span);

    private void RenderLayer(SoundLayer l, float[] into, int cycles, int cycleSamples)
    {
        // Filled in order of start, which Shape relies on when it steps through the strikes.
        var strikes = new List<Strike>();
        bool held = false;
        for (int c = 0; c < cycles; c++)
        {
            int offset = c * cycleSamples;
            if (HasNotes(l))
            {
                float t = l.Delay;
                var notes = NotesOf(l);
                for (int r = 0; r < l.Repeat; r++)
                    foreach (var note in notes)
                    {
                        float dur = note.Beats * Beat;
                        if (!note.Rest)
                            strikes.Add(new Strike(offset + (int)(t * Rate), dur * l.Gate, note.Hit || l.Kind == RecipeKind.Noise ? l.Frequency : note.Hz, dur));
                        t += dur;
                    }
            }
            else if (Loop)
            {
                // a looping sound without notes is one note held throughout; its sweeps repeat
                if (c == 0) strikes.Add(new Strike((int)(l.Delay * Rate), float.PositiveInfinity, l.Kind == RecipeKind.Sweep ? l.From : l.Frequency, l.Seconds));
                held = true;
            }
            else
            {
                // The release is taken out of the layer's length, so 0.25 s with a release of 0.05
                // s is held for 0.2 s and ends on time.
                strikes.Add(new Strike((int)(l.Delay * Rate), MathF.Max(0f, l.Seconds - l.Release), l.Kind == RecipeKind.Sweep ? l.From : l.Frequency, l.Seconds));
            }
        }

        // Passed on by reference, so a later strike carries on the noise where the one before left
        // it.
        var noise = new NoiseSource(l.Seed, l.Noise);
        var env = new Envelope(l.Attack, l.Decay, l.Sustain, l.Release);
        foreach (var s in strikes) RenderStrike(l, s, held, env, ref noise, into);
        Shape(l, strikes, held, into);
        // Volume comes after Shape, so turning a layer down does not change how hard it is driven.
        for (int i = 0; i < into.Length; i++) into[i] *= l.Volume;
    }

    private static void RenderStrike(SoundLayer l, Strike s, bool held, Envelope env, ref NoiseSource noise, float[] into)
    {
        int unison = Math.Max(1, l.Unison);
        Span<double> phase = stackalloc double[unison];
        Span<float> spread = stackalloc float[unison];
        // Spaces the oscillators evenly in cents: three with a detune of 12 sit at -12, 0 and +12.
        // A single one is handled apart, as the formula would divide by zero.
        for (int u = 0; u < unison; u++)
            spread[u] = unison == 1 ? 1f : MathF.Pow(2f, l.Detune * (2f * u / (unison - 1) - 1f) / 1200f);
        bool sweep = l.Kind == RecipeKind.Sweep && !HasNotes(l);
        float sweepRatio = l.To / l.From;
        for (int i = 0; s.Start + i < into.Length; i++)
        {
            float t = i / (float)Rate;
            float level = env.Level(t, s.Gate);
            // Silence ends the strike only once the gate has passed; an attack rising from zero
            // must not stop it at its first sample.
            if (level <= 0f && t > s.Gate) break;
            if (s.Start + i < 0) continue;
            float v;
            if (l.Kind == RecipeKind.Noise) v = noise.Next();
            else
            {
                float x = s.Span > 0f ? (held ? t % s.Span : t) / s.Span : 1f;
                x = Math.Clamp(x, 0f, 1f);
                // Halfway from 880 to 220 Hz, the exponential curve is at 440 and the linear one
                // at 550.
                double hz = sweep
                    ? l.Curve == SweepCurve.Exponential ? l.From * Math.Pow(sweepRatio, x) : l.From + (l.To - l.From) * x
                    : s.Hz;
                if (l.Glide != 0f) hz *= Math.Pow(2.0, l.Glide * x / 12.0);
                if (l.Vibrato > 0f && l.VibratoDepth > 0f) hz *= Math.Pow(2.0, l.VibratoDepth * Math.Sin(2 * Math.PI * l.Vibrato * t) / 1200.0);
                v = 0f;
                for (int u = 0; u < unison; u++)
                {
                    double step = hz * spread[u] / Rate;
                    // Phase is accumulated, not computed from the time, so a changing pitch bends
                    // the wave without jumps.
                    phase[u] += step;
                    phase[u] -= Math.Floor(phase[u]);
                    v += Oscillator.Sample(l.Wave, (float)phase[u], (float)step, l.Duty);
                }
                v /= unison;
            }
            into[s.Start + i] += v * level;
        }
    }

    /// <summary>Darkness, the filter (its cutoff moving over each note) and the drive, over the
    /// whole layer, so the filter rings on from one note into the next.</summary>
    private static void Shape(SoundLayer l, List<Strike> strikes, bool held, float[] into)
    {
        if (l.Darkness > 0f)
        {
            float low = 0f;
            for (int i = 0; i < into.Length; i++)
            {
                low += (into[i] - low) * (1f - l.Darkness);
                into[i] = low;
            }
        }
        if (l.Filter != FilterKind.None)
        {
            var filter = new StateVariableFilter(l.Filter, Rate, l.Cutoff, l.Resonance);
            bool moves = float.IsFinite(l.CutoffTo) && l.CutoffTo != l.Cutoff;
            float ratio = moves ? l.CutoffTo / l.Cutoff : 1f;
            int k = -1;
            for (int i = 0; i < into.Length; i++)
            {
                // The cutoff is renewed every 16 samples, following the latest strike begun. It
                // moves by ratio: from 1000 to 4000 Hz, halfway is 2000.
                if (moves && (i & 15) == 0)
                {
                    while (k + 1 < strikes.Count && strikes[k + 1].Start <= i) k++;
                    float x = 0f;
                    if (k >= 0)
                    {
                        var s = strikes[k];
                        // Unlike the pitch sweeps, the cutoff's movement spans a note's gate and
                        // release, so it goes on through the tail.
                        float span = held ? s.Span : s.Gate + l.Release;
                        float t = (i - s.Start) / (float)Rate;
                        x = span > 0f ? Math.Clamp((held ? t % span : t) / span, 0f, 1f) : 1f;
                    }
                    filter.SetCutoff(l.Cutoff * MathF.Pow(ratio, x), l.Resonance);
                }
                into[i] = filter.Process(into[i]);
            }
        }
        if (l.Drive > 0f)
        {
            // Drive 0..1 gives a factor of 1 to 10; the norm maps an input of 1 back to 1, so
            // quieter parts are raised towards it.
            float k = 1f + l.Drive * 9f, norm = 1f / MathF.Tanh(k);
            for (int i = 0; i < into.Length; i++) into[i] = MathF.Tanh(k * into[i]) * norm;
        }
    }

    private void AddEcho(float[] mix)
    {
        if (Echo <= 0f || EchoMix <= 0f) return;
        int d = Math.Max(1, (int)(Echo * Rate));
        if (d >= mix.Length) return;
        var wet = new float[mix.Length];
        // Each echo feeds the next: with feedback 0.5 and mix 0.4, a single sample of 1 returns as
        // 0.4, 0.2, 0.1. The wet signal is finished before the mix is changed, or echoes would be
        // fed in twice.
        for (int i = d; i < mix.Length; i++) wet[i] = mix[i - d] + EchoFeedback * wet[i - d];
        for (int i = d; i < mix.Length; i++) mix[i] += EchoMix * wet[i];
    }
}
