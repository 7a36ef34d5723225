using System.Numerics;

namespace HoleDefence.Engine.Audio;

/// <summary>How a 3D sound fades with distance from the listener.</summary>
public enum AudioRolloffMode { Logarithmic, Linear, Custom }

/// <summary>
/// Plays a clip at its object. The engine keeps the play state (time, paused, finished) on real
/// time, so it is the same with or without a sound device; the window's backend makes the sound.
/// <see cref="SpatialBlend"/> 0 is plain 2D; 1 fades with distance to the listener and pans.
/// </summary>
public class AudioSource : Component
{
    public AudioClip? Clip;
    public AudioMixerGroup? OutputAudioMixerGroup;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool Mute;
    /// <summary>0 is the most important; kept for content, the backend does not drop voices.</summary>
    public int Priority = 128;
    public bool PlayOnAwake = true;
    public float SpatialBlend;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public float MinDistance = 1f;
    public float MaxDistance = 500f;
    public bool Spatialize;
    /// <summary>Keeps sounding while the game clock is paused (music under a pause menu); other
    /// sources' voices hold still through a pause and go on where they were.</summary>
    public bool IgnoreListenerPause;

    internal AudioVoice? MainVoice;
    internal int OneShotCount;

    /// <summary>True while the clip (or a one-shot) is sounding and not paused.</summary>
    public bool IsPlaying => (MainVoice is { Paused: false }) || OneShotCount > 0;

    /// <summary>Seconds into the clip (0 when stopped).</summary>
    public float Time
    {
        get => MainVoice is null ? 0f : (float)MainVoice.Position;
        set { if (MainVoice is not null && Clip is not null) MainVoice.Seek(Math.Clamp(value, 0f, Clip.Length)); }
    }

    private AudioWorld World => SceneObject.Scene!.GetModule<AudioWorld>();

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => World.StopAll(this);

    /// <summary>Starts the clip from its beginning (restarts it when it is playing already).
    /// Does nothing without a clip or while the object is inactive.</summary>
    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled) return;
        World.PlayMain(this);
    }

    /// <summary>Plays <paramref name="clip"/> once on a voice of its own, over whatever plays.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        World.PlayOneShot(this, clip, volumeScale);
    }

    public void Stop() => World.StopAll(this);

    public void Pause()
    {
        if (MainVoice is null) return;
        // the owner holds it now, so the end of a clock pause leaves it paused
        MainVoice.HeldByClock = false;
        World.SetPaused(MainVoice, true);
    }

    public void UnPause()
    {
        if (MainVoice is null) return;
        MainVoice.HeldByClock = false;
        World.SetPaused(MainVoice, false);
    }

    /// <summary>0..1: the distance fade of this source for a listener <paramref name="distance"/> away.</summary>
    public float Attenuation(float distance)
    {
        float min = MathF.Max(MinDistance, 1e-4f), max = MathF.Max(MaxDistance, min);
        float d = Math.Clamp(distance, min, max);
        return RolloffMode switch
        {
            AudioRolloffMode.Linear => max > min ? 1f - (d - min) / (max - min) : 1f,
            _ => min / d,
        };
    }

    /// <summary>(gain, pan −1 left .. 1 right) of this source for a listener at
    /// <paramref name="listener"/> with its right axis <paramref name="listenerRight"/>.</summary>
    public (float gain, float pan) Spatial(Vector3 listener, Vector3 listenerRight)
    {
        float blend = Math.Clamp(SpatialBlend, 0f, 1f);
        if (blend <= 0f) return (1f, 0f);
        var toSource = Transform.Position - listener;
        float dist = toSource.Length();
        float gain = 1f + (Attenuation(dist) - 1f) * blend;
        float pan = dist > 1e-4f ? Vector3.Dot(toSource / dist, listenerRight) * blend : 0f;
        return (gain, Math.Clamp(pan, -1f, 1f));
    }
}

/// <summary>Where sounds are heard from. Without one in the scene the main camera hears.</summary>
public class AudioListener : Component
{
    protected internal override void OnEnable() => SceneObject.Scene!.GetModule<AudioWorld>().Listener = this;

    protected internal override void OnDisable()
    {
        var w = SceneObject.Scene!.GetModule<AudioWorld>();
        if (ReferenceEquals(w.Listener, this)) w.Listener = null;
    }

    /// <summary>0..1 for the whole game, on top of the mixer.</summary>
    public static float Volume
    {
        get => EngineContext.Current.GetService<AudioOutput>().MasterVolume;
        set => EngineContext.Current.GetService<AudioOutput>().MasterVolume = Math.Clamp(value, 0f, 1f);
    }
}
