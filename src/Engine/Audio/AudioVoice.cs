namespace HoleDefence.Engine.Audio;

/// <summary>
/// One sounding clip: a source's main clip or one of its one-shots. The scene's
/// <see cref="AudioWorld"/> keeps used voices and hands them out again, so a voice is only
/// meaningful while it is in <see cref="AudioWorld.Voices"/>; a backend forgets it at
/// <see cref="IAudioBackend.Stop"/>.
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice() { }

    internal void Reset(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
        Position = 0;
        Paused = false;
        HeldByClock = false;
        Gain = 0f;
        RawGain = 0f;
        Pan = 0f;
        Pitch = 1f;
        Handle = -1;
    }

    public AudioSource Source { get; private set; } = null!;
    public AudioClip Clip { get; private set; } = null!;
    public bool OneShot { get; private set; }
    public float VolumeScale { get; private set; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>Paused by the game clock's pause (not by its source), so the end of the pause resumes it.</summary>
    internal bool HeldByClock { get; set; }
    /// <summary>What the backend should play at now: linear gain (after the headroom), pan −1..1, pitch.</summary>
    public float Gain { get; internal set; }
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>Gain before the mix's headroom: volume × groups × master × distance.</summary>
    public float RawGain { get; internal set; }
    /// <summary>The backend's own handle (which of its voices plays this).</summary>
    public int Handle { get; set; } = -1;

    /// <summary>Where the voice stands in the world's list while it sounds, −1 when it does not.</summary>
    internal int Index = -1;

    internal void Seek(double seconds) => Position = seconds;
}
