namespace HoleDefence.Engine.Audio;

/// <summary>
/// A mixer with named float parameters exposed to the game: the master's "GlobalVolume" and the
/// levels of its groups (<see cref="AudioMixerGroup"/>), all in decibels. The sound backend reads
/// them each frame; setting an unknown name creates it.
/// </summary>
public class AudioMixer : DataAsset
{
    /// <summary>The master's level: every group of the mixer is under it.</summary>
    public const string MasterParameter = "GlobalVolume";
    /// <summary>At or below this a level is silence.</summary>
    public const float SilentDecibels = -80f;

    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal) { [MasterParameter] = 0f };

    /// <summary>The group that sources naming no output group play through, if a group claims it.</summary>
    public AudioMixerGroup? UngroupedGroup { get; internal set; }

    public bool SetFloat(string name, float value)
    {
        if (string.IsNullOrEmpty(name) || float.IsNaN(value)) return false;
        _parameters[name] = value;
        EngineContext.Current.GetService<AudioOutput>().MasterMixer = this;
        return true;
    }

    /// <summary>A freshly loaded mixer is the one sources without an output group follow.</summary>
    protected internal override void OnLoaded() => EngineContext.Current.GetService<AudioOutput>().MasterMixer = this;

    public bool GetFloat(string name, out float value) => _parameters.TryGetValue(name, out value);

    /// <summary>Makes <paramref name="name"/> readable at 0 dB unless it has a value already.</summary>
    public void Expose(string name)
    {
        if (!string.IsNullOrEmpty(name)) _parameters.TryAdd(name, 0f);
    }

    /// <summary>Linear gain of the master.</summary>
    public float MasterGain => GetFloat(MasterParameter, out var db) ? DecibelsToGain(db) : 1f;

    /// <summary>Linear gain for a decibel value (−80 dB and below is silence).</summary>
    public static float DecibelsToGain(float db) => db <= SilentDecibels ? 0f : MathF.Pow(10f, db / 20f);

    /// <summary>Decibels for a linear gain (silence is −80 dB).</summary>
    public static float GainToDecibels(float gain) => gain <= 1e-4f ? SilentDecibels : MathF.Max(SilentDecibels, 20f * MathF.Log10(gain));
}
