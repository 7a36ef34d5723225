using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Audio;

/// <summary>One sounding clip: a source's main clip or one of its one-shots.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    public AudioSource Source { get; }
    public AudioClip Clip { get; }
    public bool OneShot { get; }
    public float VolumeScale { get; }
    /// <summary>Seconds into the clip.</summary>
    public double Position { get; internal set; }
    public bool Paused { get; internal set; }
    /// <summary>What the backend should play at now: linear gain, pan −1..1, pitch.</summary>
    public float Gain { get; internal set; }
    public float Pan { get; internal set; }
    public float Pitch { get; internal set; } = 1f;
    /// <summary>The backend's own handle (which of its voices plays this).</summary>
    public int Handle { get; set; } = -1;

    internal void Seek(double seconds) => Position = seconds;
}

/// <summary>Makes the sound the engine asks for. The window sets one; without it play is silent.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="voice"/> from its beginning (gain, pan and pitch are set).</summary>
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void Pause(AudioVoice voice);
    void Resume(AudioVoice voice);
    /// <summary>Once per frame for each sounding voice: apply its gain, pan and pitch.</summary>
    void Update(AudioVoice voice);
    /// <summary>Once per frame after the voices.</summary>
    void EndFrame();
}

/// <summary>The game's sound output: the backend, the master volume, the master mixer.</summary>
public sealed class AudioOutput
{
    public IAudioBackend? Backend { get; set; }
    public float MasterVolume { get; set; } = 1f;
    /// <summary>The mixer that sources without an output group follow: the one the game last
    /// loaded or set a parameter on (so muting the level's mixer mutes everything).</summary>
    public AudioMixer? MasterMixer { get; set; }
    /// <summary>Voices sounding now, across the active scene.</summary>
    public int ActiveVoices { get; internal set; }
}

/// <summary>
/// The scene's sounding voices. Play state runs on real time (sound is not slowed by the time
/// scale); after the late-frame hooks each voice advances, finished ones end, and the backend gets
/// the gain (volume × mixer × distance) and pan of each for this frame.
/// </summary>
public sealed class AudioWorld : SceneModule
{
    private readonly List<AudioVoice> _voices = [];
    public override int Order => ModuleOrder.Audio;

    public AudioListener? Listener { get; internal set; }
    public IReadOnlyList<AudioVoice> Voices => _voices;

    private AudioOutput Output => Scene.Context.GetService<AudioOutput>();

    internal void PlayMain(AudioSource s)
    {
        if (s.MainVoice is not null) End(s.MainVoice);
        var v = new AudioVoice(s, s.Clip!, oneShot: false, 1f);
        s.MainVoice = v;
        Begin(v);
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        var v = new AudioVoice(s, clip, oneShot: true, volumeScale);
        s.OneShotCount++;
        Begin(v);
    }

    private void Begin(AudioVoice v)
    {
        _voices.Add(v);
        Mix(v);
        Output.Backend?.Start(v);
        Output.ActiveVoices = _voices.Count;
    }

    internal void StopAll(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, s)) End(_voices[i]);
    }

    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (v.Paused == paused || !_voices.Contains(v)) return;
        v.Paused = paused;
        if (paused) Output.Backend?.Pause(v); else Output.Backend?.Resume(v);
    }

    private void End(AudioVoice v)
    {
        if (!_voices.Remove(v)) return;
        Output.Backend?.Stop(v);
        if (v.OneShot) v.Source.OneShotCount--;
        else if (ReferenceEquals(v.Source.MainVoice, v)) v.Source.MainVoice = null;
        Output.ActiveVoices = _voices.Count;
    }

    protected internal override void LateFrame()
    {
        var output = Output;
        float dt = Scene.Context.TimeState.UnscaledDeltaTime;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed) { End(v); continue; }
            if (v.Paused) continue;
            v.Position += dt * MathF.Max(0f, v.Source.Pitch);
            double len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (!v.OneShot && v.Source.Loop && len > 0)
                {
                    v.Position %= len;
                    Mix(v);
                    output.Backend?.Start(v);
                    continue;
                }
                End(v);
                continue;
            }
            Mix(v);
            output.Backend?.Update(v);
        }
        output.ActiveVoices = _voices.Count;
        output.Backend?.EndFrame();
    }

    protected internal override void OnUnload()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(_voices[i]);
    }

    private void Mix(AudioVoice v)
    {
        var s = v.Source;
        var output = Output;
        var mixer = s.OutputAudioMixerGroup?.AudioMixer ?? output.MasterMixer;
        float mixerGain = mixer is not null && mixer.GetFloat("GlobalVolume", out var db) ? AudioMixer.DecibelsToGain(db) : 1f;
        var (spatialGain, pan) = ListenerPose(out var at, out var right) ? s.Spatial(at, right) : (1f, 0f);
        v.Gain = s.Mute ? 0f : Math.Clamp(s.Volume * v.VolumeScale, 0f, 1f) * mixerGain * output.MasterVolume * spatialGain;
        v.Pan = pan;
        v.Pitch = MathF.Max(0.01f, s.Pitch);
    }

    private bool ListenerPose(out Vector3 position, out Vector3 right)
    {
        Transform? t = Listener is { IsActiveAndEnabled: true } l ? l.Transform : null;
        if (t is null && Scene.TryGetModule<RenderWorld>(out var rw)) t = rw!.MainCamera?.Transform;
        if (t is null) { position = default; right = Vector3.UnitX; return false; }
        position = t.Position;
        right = t.Right;
        return true;
    }
}
