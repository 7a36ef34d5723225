using HoleDefence.Engine.Audio;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Platform;

/// <summary>
/// The engine's voices through Raylib sounds. Each clip gets a few aliases of one decoded sound,
/// so several voices of it play at once (Raylib restarts a sound that is played again); a new voice
/// takes an idle alias, or the oldest one when all are busy. Only made when a sound device is
/// ready: Raylib crashes when aliases are made without one.
/// </summary>
internal sealed class RaylibAudio : IAudioBackend, IDisposable
{
    public const int VoicesPerClip = 4;

    private sealed class ClipVoices
    {
        public Rl.Sound Source;
        public readonly Rl.Sound[] Slots = new Rl.Sound[VoicesPerClip];
        public readonly AudioVoice?[] Owner = new AudioVoice?[VoicesPerClip];
        public readonly long[] StartedAt = new long[VoicesPerClip];
        public bool Valid;
    }

    private readonly Dictionary<object, ClipVoices> _clips = [];
    private readonly Action<string> _log;
    private long _starts;

    private RaylibAudio(Action<string> log) => _log = log;

    /// <summary>Opens the sound device; null (and one log line) when there is none.</summary>
    public static RaylibAudio? TryOpen(Action<string> log)
    {
        // Without a device the system's sound library and Raylib print a screen of their own
        // errors; the player gets the one line below instead.
        SetTraceLogLevel(Rl.TraceLogLevel.Error);
        using (QuietStderr.Begin()) InitAudioDevice();
        SetTraceLogLevel(Rl.TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log("no sound device: the game plays silently");
            return null;
        }
        return new RaylibAudio(log);
    }

    private ClipVoices For(AudioClip clip)
    {
        object key = string.IsNullOrEmpty(clip.Path) ? clip : clip.Path;
        if (_clips.TryGetValue(key, out var cv)) return cv;
        cv = new ClipVoices();
        _clips[key] = cv;
        if (clip.Data.Length == 0) return cv;
        var wave = LoadWaveFromMemory(clip.FileType, clip.Data);
        if (!IsWaveValid(wave))
        {
            _log($"sound '{clip.Name}' could not be decoded: it stays silent");
            return cv;
        }
        cv.Source = LoadSoundFromWave(wave);
        UnloadWave(wave);
        if (!IsSoundValid(cv.Source)) return cv;
        cv.Slots[0] = cv.Source;
        for (int i = 1; i < VoicesPerClip; i++) cv.Slots[i] = LoadSoundAlias(cv.Source);
        cv.Valid = true;
        return cv;
    }

    public void Start(AudioVoice voice)
    {
        var cv = For(voice.Clip);
        if (!cv.Valid) return;
        int slot = voice.Handle >= 0 && voice.Handle < VoicesPerClip && ReferenceEquals(cv.Owner[voice.Handle], voice) ? voice.Handle : PickSlot(cv);
        cv.Owner[slot] = voice;
        cv.StartedAt[slot] = ++_starts;
        voice.Handle = slot;
        Apply(cv.Slots[slot], voice);
        PlaySound(cv.Slots[slot]);
    }

    private static int PickSlot(ClipVoices cv)
    {
        int oldest = 0;
        for (int i = 0; i < VoicesPerClip; i++)
        {
            if (cv.Owner[i] is null || !IsSoundPlaying(cv.Slots[i])) return i;
            if (cv.StartedAt[i] < cv.StartedAt[oldest]) oldest = i;
        }
        return oldest;
    }

    private bool Owned(AudioVoice v, out ClipVoices cv)
    {
        cv = For(v.Clip);
        return cv.Valid && v.Handle >= 0 && v.Handle < VoicesPerClip && ReferenceEquals(cv.Owner[v.Handle], v);
    }

    private static void Apply(Rl.Sound s, AudioVoice v)
    {
        SetSoundVolume(s, v.Gain);
        SetSoundPitch(s, v.Pitch);
        // Raylib's pan runs from 1 (left) to 0 (right)
        SetSoundPan(s, 0.5f - 0.5f * v.Pan);
    }

    public void Stop(AudioVoice voice)
    {
        if (!Owned(voice, out var cv)) return;
        StopSound(cv.Slots[voice.Handle]);
        cv.Owner[voice.Handle] = null;
    }

    public void Pause(AudioVoice voice)
    {
        if (Owned(voice, out var cv)) PauseSound(cv.Slots[voice.Handle]);
    }

    public void Resume(AudioVoice voice)
    {
        if (Owned(voice, out var cv)) ResumeSound(cv.Slots[voice.Handle]);
    }

    public void Update(AudioVoice voice)
    {
        if (Owned(voice, out var cv)) Apply(cv.Slots[voice.Handle], voice);
    }

    public void EndFrame() { }

    public void Dispose()
    {
        foreach (var cv in _clips.Values)
        {
            if (!cv.Valid) continue;
            for (int i = 1; i < VoicesPerClip; i++) UnloadSoundAlias(cv.Slots[i]);
            UnloadSound(cv.Source);
        }
        _clips.Clear();
        CloseAudioDevice();
    }
}
