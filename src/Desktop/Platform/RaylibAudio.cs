using System.Runtime.InteropServices;
using HoleDefence.Engine.Audio;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Platform;

/// <summary>
/// The engine's voices through Raylib. A clip gets aliases of one decoded sound, so several voices
/// of it play at once (Raylib restarts a sound that is played again): a new voice takes an idle
/// alias, a new alias while there are fewer than <see cref="MaxVoicesPerClip"/>, or else the oldest.
/// A looping source plays through a music stream instead, which Raylib loops inside its own buffer
/// refills, so the loop has no gap at the seam (a sound restarted by the frame loop would). Only made
/// when a sound device is ready: Raylib crashes when aliases are made without one.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    public const int VoicesPerClip = 4;
    public const int MaxVoicesPerClip = 48;

    private sealed class ClipVoices
    {
        public Rl.Sound Source;
        public readonly List<Rl.Sound> Slots = new(VoicesPerClip);
        public readonly List<AudioVoice?> Owner = new(VoicesPerClip);
        public readonly List<long> StartedAt = new(VoicesPerClip);
        public bool Valid;
        /// <summary>The clip's bytes in native memory for the streams' decoders, which read from it while they play.</summary>
        public byte* Native;
        public int NativeLength;
        public string FileType = ".wav";
        public readonly List<Rl.Music> Streams = [];
        public readonly List<AudioVoice?> StreamOwner = [];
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
        cv = new ClipVoices { FileType = clip.FileType };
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
        cv.Slots.Add(cv.Source);
        cv.Owner.Add(null);
        cv.StartedAt.Add(0);
        for (int i = 1; i < VoicesPerClip; i++) AddAlias(cv);
        cv.Native = (byte*)NativeMemory.Alloc((nuint)clip.Data.Length);
        cv.NativeLength = clip.Data.Length;
        clip.Data.AsSpan().CopyTo(new Span<byte>(cv.Native, clip.Data.Length));
        cv.Valid = true;
        return cv;
    }

    private static void AddAlias(ClipVoices cv)
    {
        cv.Slots.Add(LoadSoundAlias(cv.Source));
        cv.Owner.Add(null);
        cv.StartedAt.Add(0);
    }

    private static bool Streams(AudioVoice v) => !v.OneShot && v.Source.Loop;

    public void Start(AudioVoice voice)
    {
        var cv = For(voice.Clip);
        if (!cv.Valid) return;
        if (Streams(voice))
        {
            StartStream(cv, voice);
            return;
        }
        int slot = OwnsSound(cv, voice) ? voice.Handle : PickSlot(cv);
        cv.Owner[slot] = voice;
        cv.StartedAt[slot] = ++_starts;
        voice.Handle = slot;
        Apply(cv.Slots[slot], voice);
        PlaySound(cv.Slots[slot]);
    }

    private void StartStream(ClipVoices cv, AudioVoice voice)
    {
        if (OwnsStream(cv, voice, out int k))
        {
            // the engine's next pass of a loop: the stream has looped by itself already
            var running = cv.Streams[k];
            if (IsMusicStreamPlaying(running)) { ApplyStream(running, voice); return; }
        }
        else
        {
            k = cv.StreamOwner.IndexOf(null);
            if (k < 0)
            {
                fixed (byte* type = System.Text.Encoding.ASCII.GetBytes(cv.FileType + "\0"))
                {
                    var made = LoadMusicStreamFromMemory((sbyte*)type, cv.Native, cv.NativeLength);
                    if (!IsMusicValid(made))
                    {
                        _log($"sound '{voice.Clip.Name}' could not be streamed: its loop stays silent");
                        return;
                    }
                    cv.Streams.Add(made);
                    cv.StreamOwner.Add(null);
                    k = cv.Streams.Count - 1;
                }
            }
            cv.StreamOwner[k] = voice;
            voice.Handle = -2 - k;
        }
        var music = cv.Streams[k];
        music.Looping = true;
        cv.Streams[k] = music;
        ApplyStream(music, voice);
        SeekMusicStream(music, 0f);
        PlayMusicStream(music);
        UpdateMusicStream(music);
    }

    private static int PickSlot(ClipVoices cv)
    {
        int oldest = 0;
        for (int i = 0; i < cv.Slots.Count; i++)
        {
            if (cv.Owner[i] is null || !IsSoundPlaying(cv.Slots[i])) return i;
            if (cv.StartedAt[i] < cv.StartedAt[oldest]) oldest = i;
        }
        if (cv.Slots.Count < MaxVoicesPerClip)
        {
            AddAlias(cv);
            return cv.Slots.Count - 1;
        }
        return oldest;
    }

    private static bool OwnsSound(ClipVoices cv, AudioVoice v) =>
        v.Handle >= 0 && v.Handle < cv.Slots.Count && ReferenceEquals(cv.Owner[v.Handle], v);

    private static bool OwnsStream(ClipVoices cv, AudioVoice v, out int k)
    {
        k = -2 - v.Handle;
        return v.Handle <= -2 && k < cv.Streams.Count && ReferenceEquals(cv.StreamOwner[k], v);
    }

    private static void Apply(Rl.Sound s, AudioVoice v)
    {
        SetSoundVolume(s, v.Gain);
        SetSoundPitch(s, v.Pitch);
        // Raylib's pan runs from 1 (left) to 0 (right)
        SetSoundPan(s, 0.5f - 0.5f * v.Pan);
    }

    private static void ApplyStream(Rl.Music m, AudioVoice v)
    {
        SetMusicVolume(m, v.Gain);
        SetMusicPitch(m, v.Pitch);
        SetMusicPan(m, 0.5f - 0.5f * v.Pan);
    }

    public void Stop(AudioVoice voice)
    {
        var cv = For(voice.Clip);
        if (!cv.Valid) return;
        if (OwnsStream(cv, voice, out int k))
        {
            StopMusicStream(cv.Streams[k]);
            cv.StreamOwner[k] = null;
        }
        else if (OwnsSound(cv, voice))
        {
            StopSound(cv.Slots[voice.Handle]);
            cv.Owner[voice.Handle] = null;
        }
        voice.Handle = -1;
    }

    public void Pause(AudioVoice voice)
    {
        var cv = For(voice.Clip);
        if (!cv.Valid) return;
        if (OwnsStream(cv, voice, out int k)) PauseMusicStream(cv.Streams[k]);
        else if (OwnsSound(cv, voice)) PauseSound(cv.Slots[voice.Handle]);
    }

    public void Resume(AudioVoice voice)
    {
        var cv = For(voice.Clip);
        if (!cv.Valid) return;
        if (OwnsStream(cv, voice, out int k)) ResumeMusicStream(cv.Streams[k]);
        else if (OwnsSound(cv, voice)) ResumeSound(cv.Slots[voice.Handle]);
    }

    public void Update(AudioVoice voice)
    {
        var cv = For(voice.Clip);
        if (!cv.Valid) return;
        if (OwnsStream(cv, voice, out int k))
        {
            ApplyStream(cv.Streams[k], voice);
            // refills the stream's buffer (and loops it at the end)
            UpdateMusicStream(cv.Streams[k]);
        }
        else if (OwnsSound(cv, voice)) Apply(cv.Slots[voice.Handle], voice);
    }

    public void EndFrame() { }

    public void Dispose()
    {
        foreach (var cv in _clips.Values)
        {
            if (!cv.Valid) continue;
            foreach (var m in cv.Streams) UnloadMusicStream(m);
            for (int i = 1; i < cv.Slots.Count; i++) UnloadSoundAlias(cv.Slots[i]);
            UnloadSound(cv.Source);
            NativeMemory.Free(cv.Native);
        }
        _clips.Clear();
        CloseAudioDevice();
    }
}
