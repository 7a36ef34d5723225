namespace HoleDefence.Engine.Audio;

/// <summary>
/// A generated sound, kept in content as a ".sound" file of <c>key: value</c> lines (a <c>#</c>
/// at the start of a line or after a space starts a comment; keys are not case-sensitive). A recipe is one or more layers mixed together;
/// a file without <c>[layer]</c> lines is one layer:
/// <code>
/// kind: sweep          # tone | noise | sweep | tune
/// wave: square         # sine | square | triangle | saw | pulse (duty: 0.25)
/// from: 880            # Hz; a tone has frequency:, a sweep from: and to: (curve: exponential | linear)
/// to: 220
/// seconds: 0.2
/// volume: 0.6          # 0..1
/// attack: 0.005        # the envelope: seconds up to full,
/// decay: 0.05          #   seconds down to the sustain level,
/// sustain: 0.4         #   0..1 while held,
/// release: 0.08        #   seconds to silence once let go
/// </code>
/// Layers: keys above the first <c>[layer]</c> (or <c>[voice]</c>) line are shared by every
/// layer; each section adds or changes keys for its own layer. Keys of a layer:
/// <list type="bullet">
/// <item><c>notes</c>: <c>C4 E4 G4:2 - C5 x</c> (note name and octave, length in beats after a colon,
/// <c>-</c> a rest, <c>x</c> a hit at the layer's <c>frequency</c>), at the sound's <c>tempo</c>;
/// <c>repeat</c> plays them several times, <c>transpose</c> moves them by semitones, <c>gate</c>
/// (0..1) is the share of each note held before its release. On a noise layer every note is a hit.</item>
/// <item>pitch: <c>glide</c> bends each note (or the whole sound) by semitones over its length;
/// <c>vibrato</c> (Hz) and <c>vibratoDepth</c> (cents); <c>unison</c> (1..8) oscillators spread over
/// ±<c>detune</c> cents.</item>
/// <item>noise: <c>noise: white | pink | brown</c>, <c>darkness</c> (0..1, a gentle low-pass), <c>seed</c>.</item>
/// <item>colour: <c>filter: lowpass | highpass | bandpass</c> with <c>cutoff</c> (Hz), <c>cutoffTo</c>
/// (where the cutoff moves over each note or the layer) and <c>resonance</c> (Q, 0.707 flat);
/// <c>drive</c> (0..1) soft-clips for warmth or crunch.</item>
/// <item><c>volume</c> (0..1), <c>delay</c> (seconds before the layer starts), <c>seconds</c> (length
/// of a layer without notes).</item>
/// </list>
/// Keys of the whole sound (above the first section only): <c>tempo</c> (beats a minute),
/// <c>gain</c> (the mix, 0..2), <c>normalize</c> (scale the mix so its loudest sample is this),
/// <c>echo</c> (seconds) with <c>echoFeedback</c> and <c>echoMix</c>, and <c>loop: true</c>.
/// A looping sound is rendered so that its end runs on into its start: notes ringing past the end,
/// echoes and filters carry over, and the first moments are blended with what would follow the end,
/// so it repeats without a seam. Its length is its longest layer.
/// Rendering is deterministic: the same recipe always gives the same samples.
/// </summary>
public sealed partial class SoundRecipe
{
    public const float MaxSeconds = 60f;
    public const int MaxLayers = 16;

    public readonly List<SoundLayer> Layers = [];
    public float Tempo = 120f;
    public float Gain = 1f;
    /// <summary>0 leaves the level as rendered.</summary>
    public float Normalize;
    public float Echo;
    public float EchoFeedback = 0.35f;
    public float EchoMix;
    public bool Loop;

    internal static readonly string[] SoundKeys = ["tempo", "gain", "normalize", "echo", "echoFeedback", "echoMix", "loop"];

    /// <summary>Reads a recipe; a fault throws <see cref="InvalidDataException"/> naming
    /// <paramref name="where"/> and the line.</summary>
    public static SoundRecipe Parse(string text, string where = "recipe")
    {
        ArgumentNullException.ThrowIfNull(text);
        var r = new SoundRecipe();
        var shared = new List<(string key, string value, string at)>();
        var sections = new List<List<(string key, string value, string at)>>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = CommentStart(line);
            if (hash >= 0) line = line[..hash];
            line = line.Trim();
            if (line.Length == 0) continue;
            string at = $"{where}:{i + 1}";
            if (line[0] == '[')
            {
                var head = line.TrimEnd(']').TrimStart('[').Trim();
                var word = head.Split(' ', 2)[0].ToLowerInvariant();
                if (!line.EndsWith(']') || word is not ("layer" or "voice"))
                    throw new InvalidDataException($"{at}: a section line is [layer] or [voice] (optionally with a name), found '{line}'");
                if (sections.Count >= MaxLayers) throw new InvalidDataException($"{at}: more than {MaxLayers} layers");
                sections.Add([]);
                continue;
            }
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon <= 0) throw new InvalidDataException($"{at}: expected 'key: value', found '{line}'");
            var key = line[..colon].Trim().ToLowerInvariant();
            var value = line[(colon + 1)..].Trim();
            if (r.SetSoundKey(key, value, at))
            {
                if (sections.Count > 0) throw new InvalidDataException($"{at}: '{key}' is a setting of the whole sound: write it above the first [layer]");
                continue;
            }
            if (new SoundLayer().Set(key, value, at)) (sections.Count > 0 ? sections[^1] : shared).Add((key, value, at));
            else throw new InvalidDataException($"{at}: unknown key '{key}' (known: {string.Join(", ", SoundLayer.Keys)}; for the whole sound: {string.Join(", ", SoundKeys)})");
        }
        if (sections.Count == 0) sections.Add([]);
        foreach (var section in sections)
        {
            var layer = new SoundLayer();
            foreach (var (key, value, at) in shared) layer.Set(key, value, at);
            foreach (var (key, value, at) in section) layer.Set(key, value, at);
            r.Layers.Add(layer);
        }
        r.Check(where);
        return r;
    }

    /// <summary>Where a comment begins: a <c>#</c> at the start or after a space, so the sharps in
    /// notes (<c>F#4</c>) are not comments.</summary>
    private static int CommentStart(string line)
    {
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return i;
        return -1;
    }

    private bool SetSoundKey(string key, string value, string at)
    {
        switch (key)
        {
            case "tempo": Tempo = SoundLayer.Number(value, at, key, 20, 600); break;
            case "gain": Gain = SoundLayer.Number(value, at, key, 0, 2); break;
            case "normalize": Normalize = SoundLayer.Number(value, at, key, 0.01f, 1); break;
            case "echo": Echo = SoundLayer.Number(value, at, key, 0.01f, 2); break;
            case "echofeedback": EchoFeedback = SoundLayer.Number(value, at, key, 0, 0.9f); break;
            case "echomix": EchoMix = SoundLayer.Number(value, at, key, 0, 1); break;
            case "loop":
                Loop = value.ToLowerInvariant() switch
                {
                    "true" or "yes" or "on" => true,
                    "false" or "no" or "off" => false,
                    _ => throw new InvalidDataException($"{at}: loop must be true or false, found '{value}'"),
                };
                break;
            default: return false;
        }
        return true;
    }

    private void Check(string where)
    {
        for (int i = 0; i < Layers.Count; i++)
        {
            var l = Layers[i];
            string which = Layers.Count > 1 ? $" (layer {i + 1})" : "";
            if (l.Kind == RecipeKind.Tune && string.IsNullOrWhiteSpace(l.Notes))
                throw new InvalidDataException($"{where}: a tune needs 'notes'{which}");
        }
        if (Length > MaxSeconds)
            throw new InvalidDataException($"{where}: the sound is longer than {MaxSeconds} s ({Length:0.#} s)");
    }
}
