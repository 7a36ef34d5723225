using System.Globalization;

namespace HoleDefence.Engine.Audio;

public enum RecipeKind { Tone, Noise, Sweep, Tune }
public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// A small description of a generated sound, kept in content as a ".sound" file of
/// <c>key: value</c> lines (<c>#</c> starts a comment):
/// <code>
/// kind: sweep        # tone | noise | sweep | tune
/// wave: square       # sine | square | triangle | saw
/// from: 880          # Hz (tone: frequency)
/// to: 220
/// seconds: 0.2
/// volume: 0.6        # 0..1
/// attack: 0.005      # fade-in seconds
/// release: 0.08      # fade-out seconds
/// </code>
/// A tune lists <c>notes</c> (e.g. <c>C4 E4 G4:2 - C5</c>: note name and octave, optional length in
/// beats after a colon, <c>-</c> for a rest) at <c>tempo</c> beats per minute. Rendering is
/// deterministic: the same recipe always gives the same samples.
/// </summary>
public sealed class SoundRecipe
{
    public RecipeKind Kind = RecipeKind.Tone;
    public Waveform Wave = Waveform.Sine;
    public float Frequency = 440f;
    public float From = 880f;
    public float To = 220f;
    public float Seconds = 0.25f;
    public float Volume = 0.5f;
    public float Attack = 0.005f;
    public float Release = 0.05f;
    public float Tempo = 120f;
    public string Notes = "";
    /// <summary>Noise colour: 0 is white, towards 1 darker (a one-pole low-pass).</summary>
    public float Darkness;
    public int Seed = 1;

    public const float MaxSeconds = 60f;

    /// <summary>Reads a recipe; a fault throws <see cref="InvalidDataException"/> naming
    /// <paramref name="where"/> and the line.</summary>
    public static SoundRecipe Parse(string text, string where = "recipe")
    {
        ArgumentNullException.ThrowIfNull(text);
        var r = new SoundRecipe();
        bool sawFrequency = false;
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string at = $"{where}:{i + 1}";
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) throw new InvalidDataException($"{at}: expected 'key: value', found '{line}'");
            var key = line[..colon].Trim().ToLowerInvariant();
            var value = line[(colon + 1)..].Trim();
            switch (key)
            {
                case "kind": r.Kind = ParseEnum<RecipeKind>(value, at, key); break;
                case "wave": r.Wave = ParseEnum<Waveform>(value, at, key); break;
                case "frequency": r.Frequency = Number(value, at, key, 1, 20000); sawFrequency = true; break;
                case "from": r.From = Number(value, at, key, 1, 20000); break;
                case "to": r.To = Number(value, at, key, 1, 20000); break;
                case "seconds": r.Seconds = Number(value, at, key, 0.001f, MaxSeconds); break;
                case "volume": r.Volume = Number(value, at, key, 0, 1); break;
                case "attack": r.Attack = Number(value, at, key, 0, MaxSeconds); break;
                case "release": r.Release = Number(value, at, key, 0, MaxSeconds); break;
                case "tempo": r.Tempo = Number(value, at, key, 20, 600); break;
                case "darkness": r.Darkness = Number(value, at, key, 0, 0.999f); break;
                case "seed": r.Seed = (int)Number(value, at, key, 0, int.MaxValue); break;
                case "notes": r.Notes = value; ParseNotes(value, at); break;
                default: throw new InvalidDataException($"{at}: unknown key '{key}' (known: kind, wave, frequency, from, to, seconds, volume, attack, release, tempo, notes, darkness, seed)");
            }
        }
        if (r.Kind == RecipeKind.Tune && string.IsNullOrWhiteSpace(r.Notes))
            throw new InvalidDataException($"{where}: a tune needs 'notes'");
        if (r.Kind == RecipeKind.Tone && !sawFrequency && r.Frequency <= 0)
            throw new InvalidDataException($"{where}: a tone needs 'frequency'");
        if (r.Kind == RecipeKind.Tune && TuneBeats(ParseNotes(r.Notes, where)) * 60f / r.Tempo > MaxSeconds)
            throw new InvalidDataException($"{where}: the tune is longer than {MaxSeconds} s");
        return r;
    }

    private static T ParseEnum<T>(string value, string at, string key) where T : struct, Enum =>
        Enum.TryParse<T>(value, ignoreCase: true, out var v) && Enum.IsDefined(v)
            ? v
            : throw new InvalidDataException($"{at}: '{value}' is not a {key} (one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()})");

    private static float Number(string value, string at, string key, float min, float max)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new InvalidDataException($"{at}: {key} must be a number, found '{value}'");
        if (f < min || f > max)
            throw new InvalidDataException($"{at}: {key} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, found {value}");
        return f;
    }

    private static readonly string[] s_noteNames = ["C", "C#", "D", "D#", "E", "F", "F#", "G", "G#", "A", "A#", "B"];

    /// <summary>(frequency or 0 for a rest, beats) per note.</summary>
    private static List<(float hz, float beats)> ParseNotes(string notes, string at)
    {
        var list = new List<(float, float)>();
        foreach (var token in notes.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (list.Count >= 4096) throw new InvalidDataException($"{at}: more than 4096 notes");
            var parts = token.Split(':');
            float beats = 1f;
            if (parts.Length > 2 || (parts.Length == 2 && (!float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out beats) || !(beats > 0 && beats <= 64))))
                throw new InvalidDataException($"{at}: note '{token}' has a bad length (write e.g. C4:2)");
            var n = parts[0];
            if (n == "-") { list.Add((0f, beats)); continue; }
            int octaveAt = n.Length - 1;
            if (n.Length < 2 || !char.IsAsciiDigit(n[octaveAt]))
                throw new InvalidDataException($"{at}: note '{token}' needs a name and an octave (e.g. A4)");
            int idx = Array.IndexOf(s_noteNames, n[..octaveAt].ToUpperInvariant());
            if (idx < 0) throw new InvalidDataException($"{at}: '{n[..octaveAt]}' is not a note name (C, C#, D ... B)");
            int octave = n[octaveAt] - '0';
            int midi = (octave + 1) * 12 + idx;
            list.Add((440f * MathF.Pow(2f, (midi - 69) / 12f), beats));
        }
        return list;
    }

    private static float TuneBeats(List<(float hz, float beats)> notes)
    {
        float b = 0;
        foreach (var n in notes) b += n.beats;
        return b;
    }

    /// <summary>The recipe's samples, mono at <see cref="AudioClip.RecipeSampleRate"/>.</summary>
    public float[] RenderSamples()
    {
        const int rate = AudioClip.RecipeSampleRate;
        if (Kind == RecipeKind.Tune)
        {
            var notes = ParseNotes(Notes, "recipe");
            float beat = 60f / Tempo;
            var output = new float[(int)(TuneBeats(notes) * beat * rate)];
            int at = 0;
            foreach (var (hz, beats) in notes)
            {
                int n = (int)(beats * beat * rate);
                if (hz > 0) Synthesize(output.AsSpan(at, Math.Min(n, output.Length - at)), hz, hz, rate, Math.Min(Attack, 0.01f), Math.Min(Release, n / (float)rate * 0.5f));
                at += n;
            }
            return output;
        }
        var samples = new float[Math.Max(1, (int)(Seconds * rate))];
        switch (Kind)
        {
            case RecipeKind.Noise: Noise(samples, rate); break;
            case RecipeKind.Sweep: Synthesize(samples, From, To, rate, Attack, Release); break;
            default: Synthesize(samples, Frequency, Frequency, rate, Attack, Release); break;
        }
        return samples;
    }

    public AudioClip Render(string name, string path = "") => AudioClip.FromSamples(name, RenderSamples(), AudioClip.RecipeSampleRate, path);

    private void Synthesize(Span<float> into, float fromHz, float toHz, int rate, float attack, float release)
    {
        double phase = 0;
        int n = into.Length;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? i / (float)(n - 1) : 0f;
            // exponential sweep sounds even across octaves
            double hz = fromHz * Math.Pow(toHz / fromHz, t);
            phase += hz / rate;
            phase -= Math.Floor(phase);
            float p = (float)phase;
            float s = Wave switch
            {
                Waveform.Square => p < 0.5f ? 1f : -1f,
                Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
                Waveform.Saw => 2f * p - 1f,
                _ => MathF.Sin(p * 2f * MathF.PI),
            };
            into[i] = s * Volume * Envelope(i, n, rate, attack, release);
        }
    }

    private void Noise(Span<float> into, int rate)
    {
        // a fixed xorshift so the same recipe always renders the same burst
        uint state = (uint)Seed * 2654435761u | 1u;
        float low = 0;
        for (int i = 0; i < into.Length; i++)
        {
            state ^= state << 13; state ^= state >> 17; state ^= state << 5;
            float white = state / (float)uint.MaxValue * 2f - 1f;
            low += (white - low) * (1f - Darkness);
            into[i] = low * Volume * Envelope(i, into.Length, rate, Attack, Release);
        }
    }

    private static float Envelope(int i, int n, int rate, float attack, float release)
    {
        float t = i / (float)rate, left = (n - i) / (float)rate;
        float g = 1f;
        if (attack > 0 && t < attack) g = t / attack;
        if (release > 0 && left < release) g = MathF.Min(g, left / release);
        return g;
    }
}
