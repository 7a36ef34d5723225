using System.Globalization;
using HoleDefence.Engine.Audio.Synth;

namespace HoleDefence.Engine.Audio;

/// <summary>What a layer of a recipe makes: a held tone, noise, a tone sweeping between two
/// pitches, or a tune (a tone playing notes). Any kind may play notes; a tune must.</summary>
public enum RecipeKind { Tone, Noise, Sweep, Tune }

/// <summary>How a sweep moves between its pitches: evenly in octaves, or evenly in hertz.</summary>
public enum SweepCurve { Exponential, Linear }

/// <summary>
/// One layer of a <see cref="SoundRecipe"/>: a source (oscillator or noise), how it is shaped in
/// time (envelope, notes, sweeps, vibrato) and in colour (filter, drive), and its level and start.
/// The keys of a recipe file set these fields; see <see cref="SoundRecipe"/> for the format.
/// </summary>
public sealed class SoundLayer
{
    public RecipeKind Kind = RecipeKind.Tone;
    public Waveform Wave = Waveform.Sine;
    /// <summary>Share of the cycle a pulse wave is high.</summary>
    public float Duty = 0.5f;
    /// <summary>Hz of a tone, and of a hit (<c>x</c>) in the notes.</summary>
    public float Frequency = 440f;
    public float From = 880f;
    public float To = 220f;
    public SweepCurve Curve = SweepCurve.Exponential;
    /// <summary>Semitones each note (or the whole sound) bends by over its length: −12 drops an octave.</summary>
    public float Glide;
    /// <summary>Vibrato rate in Hz and depth in cents.</summary>
    public float Vibrato;
    public float VibratoDepth;
    /// <summary>With <see cref="Unison"/> above 1, the oscillators are spread over ±this many cents.</summary>
    public float Detune;
    public int Unison = 1;
    public NoiseColor Noise = NoiseColor.White;
    /// <summary>Noise colour: 0 is as made, towards 1 darker (a one-pole low-pass).</summary>
    public float Darkness;
    public string Notes = "";
    /// <summary>How many times the notes play in a row.</summary>
    public int Repeat = 1;
    public int Transpose;
    /// <summary>Length of a layer without notes.</summary>
    public float Seconds = 0.25f;
    public float Attack = 0.005f;
    public float Decay;
    public float Sustain = 1f;
    public float Release = 0.05f;
    /// <summary>Share of each note's length it is held before its release starts.</summary>
    public float Gate = 1f;
    public FilterKind Filter = FilterKind.None;
    public float Cutoff = 1000f;
    /// <summary>Where the cutoff moves to over each note (or the whole layer); NaN keeps it still.</summary>
    public float CutoffTo = float.NaN;
    public float Resonance = 0.707f;
    /// <summary>0..1: how hard the layer is driven into a soft clip (warmth, crunch).</summary>
    public float Drive;
    public float Volume = 0.5f;
    /// <summary>Seconds of silence before the layer starts.</summary>
    public float Delay;
    public int Seed = 1;

    internal SoundLayer Copy() => (SoundLayer)MemberwiseClone();

    internal static readonly string[] Keys =
    [
        "kind", "wave", "duty", "frequency", "from", "to", "curve", "glide", "vibrato", "vibratoDepth", "detune", "unison",
        "noise", "darkness", "notes", "repeat", "transpose", "seconds", "attack", "decay", "sustain", "release", "gate",
        "filter", "cutoff", "cutoffTo", "resonance", "drive", "volume", "delay", "seed",
    ];

    /// <summary>Sets the field a recipe key names; false for a key that is not a layer's.</summary>
    internal bool Set(string key, string value, string at)
    {
        switch (key)
        {
            case "kind": Kind = ParseEnum<RecipeKind>(value, at, key); break;
            case "wave": Wave = ParseEnum<Waveform>(value, at, key); break;
            case "duty": Duty = Number(value, at, key, 0.01f, 0.99f); break;
            case "frequency": Frequency = Number(value, at, key, 1, 20000); break;
            case "from": From = Number(value, at, key, 1, 20000); break;
            case "to": To = Number(value, at, key, 1, 20000); break;
            case "curve": Curve = ParseEnum<SweepCurve>(value, at, key); break;
            case "glide": Glide = Number(value, at, key, -96, 96); break;
            case "vibrato": Vibrato = Number(value, at, key, 0, 50); break;
            case "vibratodepth": VibratoDepth = Number(value, at, key, 0, 1200); break;
            case "detune": Detune = Number(value, at, key, 0, 100); break;
            case "unison": Unison = (int)Number(value, at, key, 1, 8, whole: true); break;
            case "noise": Noise = ParseEnum<NoiseColor>(value, at, key); break;
            case "darkness": Darkness = Number(value, at, key, 0, 0.999f); break;
            case "notes": Notes = value; Synth.Notes.Parse(value, at); break;
            case "repeat": Repeat = (int)Number(value, at, key, 1, 256, whole: true); break;
            case "transpose": Transpose = (int)Number(value, at, key, -48, 48, whole: true); break;
            case "seconds": Seconds = Number(value, at, key, 0.001f, SoundRecipe.MaxSeconds); break;
            case "attack": Attack = Number(value, at, key, 0, SoundRecipe.MaxSeconds); break;
            case "decay": Decay = Number(value, at, key, 0, SoundRecipe.MaxSeconds); break;
            case "sustain": Sustain = Number(value, at, key, 0, 1); break;
            case "release": Release = Number(value, at, key, 0, SoundRecipe.MaxSeconds); break;
            case "gate": Gate = Number(value, at, key, 0.01f, 1); break;
            case "filter": Filter = ParseEnum<FilterKind>(value, at, key); break;
            case "cutoff": Cutoff = Number(value, at, key, 10, 20000); break;
            case "cutoffto": CutoffTo = Number(value, at, key, 10, 20000); break;
            case "resonance": Resonance = Number(value, at, key, 0.1f, 20); break;
            case "drive": Drive = Number(value, at, key, 0, 1); break;
            case "volume": Volume = Number(value, at, key, 0, 1); break;
            case "delay": Delay = Number(value, at, key, 0, SoundRecipe.MaxSeconds); break;
            case "seed": Seed = (int)Number(value, at, key, 0, int.MaxValue, whole: true); break;
            default: return false;
        }
        return true;
    }

    internal static T ParseEnum<T>(string value, string at, string key) where T : struct, Enum
    {
        // only names count: Enum.TryParse would take a number too
        if (value.Length > 0 && char.IsAsciiLetter(value[0]) && Enum.TryParse<T>(value, ignoreCase: true, out var v) && Enum.IsDefined(v)) return v;
        throw new InvalidDataException($"{at}: '{value}' is not a {key} (one of {string.Join(", ", Enum.GetNames<T>()).ToLowerInvariant()})");
    }

    internal static float Number(string value, string at, string key, float min, float max, bool whole = false)
    {
        if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
            throw new InvalidDataException($"{at}: {key} must be a number, found '{value}'");
        if (f < min || f > max)
            throw new InvalidDataException($"{at}: {key} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)}, found {value}");
        if (whole && f != MathF.Floor(f))
            throw new InvalidDataException($"{at}: {key} must be a whole number, found {value}");
        return f;
    }
}
