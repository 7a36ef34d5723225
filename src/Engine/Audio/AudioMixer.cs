namespace HoleDefence.Engine.Audio;

/// <summary>
/// A mixer with named float parameters exposed to the game ("GlobalVolume", in decibels). The
/// sound backend reads the parameters each frame; setting an unknown name creates it.
/// </summary>
public class AudioMixer : DataAsset
{
    private readonly Dictionary<string, float> _parameters = new(StringComparer.Ordinal) { ["GlobalVolume"] = 0f };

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

    /// <summary>Linear gain for a decibel value (−80 dB and below is silence).</summary>
    public static float DecibelsToGain(float db) => db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
}
