namespace HoleDefence.Engine.Audio;

/// <summary>The game's sound output: the backend, the master volume, the master mixer, and the
/// headroom that keeps the voices together below full scale.</summary>
public sealed class AudioOutput
{
    public IAudioBackend? Backend { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The mixer that sources without an output group follow: the one the game last
    /// loaded or set a parameter on (so muting the level's mixer mutes everything).</summary>
    public AudioMixer? MasterMixer { get; set; }
    /// <summary>Voices sounding now, across the active scene.</summary>
    public int ActiveVoices { get; internal set; }

    /// <summary>The most the voices may add up to (linear; 0.89 is −1 dBFS). Above it every voice
    /// is turned down together, at once, and comes back over <see cref="HeadroomRelease"/>.</summary>
    public float Ceiling { get; set; } = 0.89f;
    /// <summary>Seconds the headroom takes to come back once fewer voices sound.</summary>
    public float HeadroomRelease { get; set; } = 0.25f;
    /// <summary>The factor (0..1) every voice's gain is multiplied by now.</summary>
    public float Headroom { get; internal set; } = 1f;
    /// <summary>The loudest the voices could add up to this frame before the headroom (linear).</summary>
    public float PeakSum { get; internal set; }
}
