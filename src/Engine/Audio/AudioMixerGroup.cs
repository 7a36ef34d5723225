namespace HoleDefence.Engine.Audio;

/// <summary>
/// An output of a mixer. Groups form a tree under the mixer's master: a group's gain is its own
/// exposed level (the mixer parameter named by <see cref="VolumeParameter"/>, in decibels) times
/// the gain of the group it feeds, and the master's is the mixer's "GlobalVolume". So muting the
/// master silences everything while music and effects keep levels of their own.
/// </summary>
public class AudioMixerGroup : DataAsset
{
    /// <summary>How deep a chain of groups is followed; a longer one is a loop in the content.</summary>
    public const int MaxDepth = 16;

    public AudioMixer? AudioMixer;
    /// <summary>The group this one feeds; none means the mixer's master.</summary>
    public AudioMixerGroup? Parent;
    /// <summary>The exposed parameter that holds this group's level in decibels (0 dB until set);
    /// empty for a group without a level of its own.</summary>
    public string VolumeParameter = "";
    /// <summary>Sources that name no output group play through this group (at most one per mixer),
    /// so sounds made without a group, such as a feedback player's, follow the effects level.</summary>
    public bool Ungrouped;

    /// <summary>The mixer at the top of this group's chain.</summary>
    public AudioMixer? Mixer
    {
        get
        {
            var g = this;
            for (int depth = 0; depth < MaxDepth && g is not null; depth++, g = g.Parent)
                if (g.AudioMixer is not null) return g.AudioMixer;
            return null;
        }
    }

    protected internal override void OnLoaded()
    {
        var mixer = Mixer;
        if (mixer is not null && !string.IsNullOrEmpty(VolumeParameter)) mixer.Expose(VolumeParameter);
        if (Ungrouped && mixer is not null) mixer.UngroupedGroup = this;
        if (LoopsBack()) EngineContext.Current.WriteLog($"audio mixer group '{Name}': its Parent chain comes back to itself; only the first {MaxDepth} groups count");
    }

    private bool LoopsBack()
    {
        var g = Parent;
        for (int depth = 0; depth < MaxDepth && g is not null; depth++, g = g.Parent)
            if (ReferenceEquals(g, this)) return true;
        return false;
    }

    /// <summary>Linear gain of this group, the groups above it and the master of
    /// <paramref name="fallbackMixer"/> when the chain names no mixer.</summary>
    public float Gain(AudioMixer? fallbackMixer = null)
    {
        var mixer = Mixer ?? fallbackMixer;
        if (mixer is null) return 1f;
        float gain = mixer.MasterGain;
        var g = this;
        for (int depth = 0; depth < MaxDepth && g is not null; depth++, g = g.Parent)
            if (!string.IsNullOrEmpty(g.VolumeParameter) && mixer.GetFloat(g.VolumeParameter, out var db))
                gain *= AudioMixer.DecibelsToGain(db);
        return gain;
    }
}
