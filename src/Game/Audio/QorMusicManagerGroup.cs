using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace Qor_Tools.Audio;

/// <summary>One music track of a <see cref="QorMusicManager"/>, authored inline in its list: the
/// clip, where it plays, its fade settings, and four slots for the moments of its life.</summary>
[Serializable]
public class QorMusicManagerGroup
{
    /// <summary>A label for the designer; nothing reads it.</summary>
    public int indexReadOnly;
    [Required] public AudioClip? Clip;
    /// <summary>Made by the manager on creation.</summary>
    [NonSerialized] public AudioSource? Source;
    /// <summary>Where the track's sound goes; none is the master.</summary>
    public AudioMixerGroup? Output;
    /// <summary>What a fade-in rises to.</summary>
    public float Volume = 1f;
    /// <summary>Given to the source on creation only.</summary>
    public float Pitch = 1f;
    public float FadeIn = 2f;
    public float FadeOut = 2f;
    /// <summary>Seconds before the delayed play event, and before the fade-out of a stop.</summary>
    public float DelayTimeFadeOut;
    /// <summary>Whether a play starts the track from its beginning.</summary>
    public bool StartBeggining = true;
    public bool Loop = true;
    public EventSlot PlayMusicImmeditlyEvent = new();
    public EventSlot PlayMusicDelayEvent = new();
    public EventSlot StopMusicEvent = new();
    public EventSlot StopDelayStartMusicEvent = new();
}
