using System.Numerics;
using HoleDefence.Engine.Rendering;

namespace HoleDefence.Engine.Audio;

/// <summary>
/// The scene's sounding voices. Play state runs on real time (sound is not slowed by the time
/// scale); after the late-frame hooks each voice advances, finished ones end, and the backend gets
/// the gain (volume × groups × master × distance × headroom) and pan of each for this frame.
/// Voices are kept for reuse, so playing a sound in steady play allocates nothing. The list is in
/// no particular order: a voice knows its place, and an ended one is swapped with the last, so a
/// crowd of short sounds costs the same to end as one.
/// </summary>
public sealed partial class AudioWorld : SceneModule
{
    private readonly List<AudioVoice> _voices = [];
    private readonly Stack<AudioVoice> _free = new();
    private bool _clockPaused;
    public override int Order => ModuleOrder.Audio;

    public AudioListener? Listener { get; internal set; }
    public IReadOnlyList<AudioVoice> Voices => _voices;

    private AudioOutput Output => Scene.Context.GetService<AudioOutput>();

    internal void PlayMain(AudioSource s)
    {
        if (s.MainVoice is not null) End(s.MainVoice);
        var v = Rent(s, s.Clip!, oneShot: false, 1f);
        s.MainVoice = v;
        Begin(v);
    }

    internal void PlayOneShot(AudioSource s, AudioClip clip, float volumeScale)
    {
        var v = Rent(s, clip, oneShot: true, volumeScale);
        s.OneShotCount++;
        Begin(v);
    }

    /// <summary>Makes <paramref name="count"/> more voices ready, and room for them, so that as
    /// many more sounds at once allocate nothing (a pool of sources made up front, one each).</summary>
    public void Reserve(int count)
    {
        for (int i = 0; i < count; i++) _free.Push(new AudioVoice());
        _voices.EnsureCapacity(_voices.Count + _free.Count);
    }

    private AudioVoice Rent(AudioSource s, AudioClip clip, bool oneShot, float volumeScale)
    {
        var v = _free.Count > 0 ? _free.Pop() : new AudioVoice();
        v.Reset(s, clip, oneShot, volumeScale);
        return v;
    }

    private void Begin(AudioVoice v)
    {
        v.Index = _voices.Count;
        _voices.Add(v);
        Mix(v);
        AdmitToHeadroom(v);
        Output.Backend?.Start(v);
        Output.ActiveVoices = _voices.Count;
    }

    internal void StopAll(AudioSource s)
    {
        // a pooled source switched off after its sound ended has nothing to stop
        if (s.MainVoice is null && s.OneShotCount == 0) return;
        // without one-shots its only voice is the main one, which knows its place
        if (s.OneShotCount == 0) { End(s.MainVoice!); return; }
        // backwards: an ended voice is replaced by the last, which was looked at already
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_voices[i].Source, s)) End(_voices[i]);
    }

    internal void SetPaused(AudioVoice v, bool paused)
    {
        if (v.Paused == paused || !IsSounding(v)) return;
        v.Paused = paused;
        if (paused) Output.Backend?.Pause(v); else Output.Backend?.Resume(v);
    }

    private bool IsSounding(AudioVoice v) => (uint)v.Index < (uint)_voices.Count && ReferenceEquals(_voices[v.Index], v);

    private void End(AudioVoice v)
    {
        if (!IsSounding(v)) return;
        int last = _voices.Count - 1;
        if (v.Index != last)
        {
            var moved = _voices[last];
            _voices[v.Index] = moved;
            moved.Index = v.Index;
        }
        _voices.RemoveAt(last);
        v.Index = -1;
        Output.Backend?.Stop(v);
        if (v.OneShot) v.Source.OneShotCount--;
        else if (ReferenceEquals(v.Source.MainVoice, v)) v.Source.MainVoice = null;
        Output.ActiveVoices = _voices.Count;
        _free.Push(v);
    }

    protected internal override void LateFrame()
    {
        var output = Output;
        float dt = Scene.Context.TimeState.UnscaledDeltaTime;
        FollowClockPause(Scene.Context.TimeState.Paused);
        // the listener and the groups' levels hold still through the walk: worked out once, not per voice
        var frame = new MixFrame { Output = output };
        frame.Heard = ListenerPose(out frame.At, out frame.Right);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source.IsDestroyed) { End(v); continue; }
            if (v.Paused) { Mix(v, ref frame); continue; }
            v.Position += dt * MathF.Max(0f, v.Source.Pitch);
            double len = v.Clip.Length;
            if (v.Position >= len)
            {
                if (!v.OneShot && v.Source.Loop && len > 0)
                {
                    v.Position %= len;
                    Mix(v, ref frame);
                    output.Backend?.Start(v);
                    continue;
                }
                End(v);
                continue;
            }
            Mix(v, ref frame);
        }
        ApplyHeadroom(dt);
        for (int i = 0; i < _voices.Count; i++)
            if (!_voices[i].Paused) output.Backend?.Update(_voices[i]);
        output.ActiveVoices = _voices.Count;
        output.Backend?.EndFrame();
    }

    /// <summary>A pause of the game clock holds what was sounding when it began (sources that ignore
    /// it aside); sounds started during the pause, such as the menu's clicks, play. The end of the
    /// pause lets the held ones go on.</summary>
    private void FollowClockPause(bool paused)
    {
        if (paused == _clockPaused) return;
        _clockPaused = paused;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (paused && !v.Paused && !v.Source.IgnoreListenerPause)
            {
                v.HeldByClock = true;
                SetPaused(v, true);
            }
            else if (!paused && v.HeldByClock)
            {
                v.HeldByClock = false;
                SetPaused(v, false);
            }
        }
    }

    protected internal override void OnUnload()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) End(_voices[i]);
    }

    /// <summary>What every voice's mix in one walk shares: the listener, and the last group's level.</summary>
    private struct MixFrame
    {
        public AudioOutput Output;
        public bool Heard;
        public Vector3 At, Right;
        public AudioMixerGroup? Group;
        public bool HasGain;
        public float Gain;
    }

    /// <summary>Sets the voice's raw gain, pan and pitch for now; the headroom is applied on top.</summary>
    private void Mix(AudioVoice v)
    {
        var frame = new MixFrame { Output = Output };
        frame.Heard = ListenerPose(out frame.At, out frame.Right);
        Mix(v, ref frame);
    }

    private static void Mix(AudioVoice v, ref MixFrame frame)
    {
        var s = v.Source;
        var output = frame.Output;
        var group = s.OutputAudioMixerGroup ?? output.MasterMixer?.UngroupedGroup;
        if (!frame.HasGain || !ReferenceEquals(group, frame.Group))
        {
            frame.Gain = group is not null ? group.Gain(output.MasterMixer) : output.MasterMixer?.MasterGain ?? 1f;
            frame.Group = group;
            frame.HasGain = true;
        }
        float mixerGain = frame.Gain;
        var (spatialGain, pan) = frame.Heard ? s.Spatial(frame.At, frame.Right) : (1f, 0f);
        v.RawGain = s.Mute ? 0f : Math.Clamp(s.Volume * v.VolumeScale, 0f, 1f) * mixerGain * output.MasterVolume * spatialGain;
        v.Gain = v.RawGain * output.Headroom;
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
