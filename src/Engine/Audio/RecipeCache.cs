namespace HoleDefence.Engine.Audio;

/// <summary>
/// Rendered recipes by their text, so loading a scene again (every level loads the same sounds)
/// does not render its music afresh. The encoded bytes are shared between the clips made from one
/// text; nothing writes to them. Safe to use from the loader's worker thread.
/// </summary>
internal static class RecipeCache
{
    /// <summary>Encoded bytes kept at most; past it the cache starts over.</summary>
    private const long Budget = 96L * 1024 * 1024;

    private static readonly Dictionary<string, (byte[] Data, float[] Peaks, float Length)> s_rendered = new(StringComparer.Ordinal);
    private static readonly Lock s_lock = new();
    private static long s_bytes;

    /// <summary>The clip of a recipe file's text; a fault in it throws naming <paramref name="where"/>.</summary>
    public static AudioClip Clip(string text, string where, string name, string path)
    {
        // parsed every time, so a fault is always reported at the file that has it
        var recipe = SoundRecipe.Parse(text, where);
        (byte[] Data, float[] Peaks, float Length) done;
        lock (s_lock)
        {
            if (!s_rendered.TryGetValue(text, out done))
            {
                var samples = recipe.RenderSamples();
                done = (AudioClip.EncodeWav(samples, AudioClip.RecipeSampleRate), ClipPeaks.FromSamples(samples, AudioClip.RecipeSampleRate), samples.Length / (float)AudioClip.RecipeSampleRate);
                if (s_bytes + done.Data.Length > Budget) { s_rendered.Clear(); s_bytes = 0; }
                s_rendered[text] = done;
                s_bytes += done.Data.Length;
            }
        }
        return new AudioClip
        {
            Name = name,
            Path = path,
            FileType = ".wav",
            Data = done.Data,
            Length = done.Length,
            Frequency = AudioClip.RecipeSampleRate,
            Channels = 1,
            PeakBlocks = done.Peaks,
        };
    }
}
