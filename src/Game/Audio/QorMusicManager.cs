using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace Qor_Tools.Audio;

/// <summary>
/// Plays a fixed list of music tracks, each on a source of its own made on creation (a child
/// named after its clip, silent and stopped), with index-addressed operations for event slots:
/// fade a track in or out, pause, stop. A cross-fade is one track's <see cref="StopMusic"/> and
/// another's <see cref="PlayMusic"/>. Fades run on the tweening service in game time; a new fade
/// of a track's volume replaces the one running, so the last call always wins.
/// <para>Event slots pass one value, so a track setting is changed in two calls: a staging setter
/// (<see cref="SetVolume"/>) stores the value here, the matching assigner (<see cref="AssignVolume"/>)
/// copies it into the track with the given index.</para>
/// </summary>
public partial class QorMusicManager : Component
{
    public const string ManagerName = "--Qor_MusicManager--";

    public QorMusicManagerGroup[] MusicGroup = [];
    [HideInInspector] public float Volume = 1f;
    [HideInInspector] public float FadeIn = 2f;
    [HideInInspector] public float FadeOut = 2f;
    [HideInInspector] public float DelayTimeFadeOut;
    [HideInInspector] public bool StartBeggining = true;

    protected override void Awake()
    {
        _fades = new TrackFades[MusicGroup.Length];
        for (int i = 0; i < MusicGroup.Length; i++)
        {
            var track = MusicGroup[i];
            if (track is null) continue;
            // a track without a clip still gets its (silent) source, so the tracks after it work
            string name = track.Clip is not null ? track.Clip.Name : $"Track {i} (no clip)";
            if (track.Clip is null) Log.Write($"{nameof(QorMusicManager)} on '{Name}': track {i} has no Clip; it stays silent");
            var obj = new SceneObject(name, SceneObject.Scene);
            obj.Transform.SetParent(Transform, false);
            var source = obj.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            source.Clip = track.Clip;
            source.Volume = 0f;
            source.Pitch = track.Pitch;
            source.Priority = 0;
            source.Loop = track.Loop;
            source.OutputAudioMixerGroup = track.Output;
            // the music plays on under the pause menu
            source.IgnoreListenerPause = true;
            track.Source = source;
            _fades[i] = new TrackFades(this, i);
        }
    }

    // ---- one track ----

    /// <summary>Starts the track from its beginning (unless its <c>StartBeggining</c> is off) and
    /// fades its volume up to its <c>Volume</c> over its <c>FadeIn</c>; raises its immediate event
    /// now and its delayed one <c>DelayTimeFadeOut</c> seconds later.</summary>
    public void PlayMusic(int index)
    {
        if (!Track(index, nameof(PlayMusic), out var track, out var source)) return;
        if (track.StartBeggining) source.Play();
        FadeVolume(index, track.Volume, track.FadeIn);
        track.PlayMusicImmeditlyEvent.Invoke();
        if (SceneObject.ActiveInHierarchy) StartRoutine(DelayedPlayEvent(track, track.DelayTimeFadeOut));
    }

    /// <summary>Fades the track's pitch and volume to 0 over its <c>FadeOut</c>; the source keeps
    /// playing, and nothing brings the pitch back (it is set on creation only).</summary>
    public void StopMusicWithPitch(int index)
    {
        if (!Track(index, nameof(StopMusicWithPitch), out var track, out _)) return;
        FadePitch(index, 0f, track.FadeOut);
        FadeVolume(index, 0f, track.FadeOut);
    }

    /// <summary>Raises the track's stop event now; after its <c>DelayTimeFadeOut</c> fades it to
    /// silence over its <c>FadeOut</c> (it keeps playing at volume 0) and raises its delayed-stop event.</summary>
    public void StopMusic(int index)
    {
        if (!Track(index, nameof(StopMusic), out var track, out _)) return;
        track.StopMusicEvent.Invoke();
        if (SceneObject.ActiveInHierarchy) StartRoutine(DelayedFadeOut(index, track, track.DelayTimeFadeOut));
    }

    public void StartMusic(int index)
    {
        if (Track(index, nameof(StartMusic), out _, out var source)) source.Play();
    }

    public void StopOnlyMusic(int index)
    {
        if (Track(index, nameof(StopOnlyMusic), out _, out var source)) source.Stop();
    }

    public void PauseOnlyMusic(int index)
    {
        if (Track(index, nameof(PauseOnlyMusic), out _, out var source)) source.Pause();
    }

    // ---- every track, in list order ----

    public void PauseAllMusic()
    {
        foreach (var source in Sources()) source.Pause();
    }

    /// <summary>Every track from its beginning, volumes unchanged (a track at 0 stays silent).</summary>
    public void PlayAllMusic()
    {
        foreach (var source in Sources()) source.Play();
    }

    public void StopAllMusic()
    {
        foreach (var source in Sources()) source.Stop();
    }

    /// <summary>Every track's volume to 0 at once; they go on playing. Running volume fades end
    /// here, so none brings a track back up afterwards.</summary>
    public void MuteAllMusic()
    {
        for (int i = 0; i < MusicGroup.Length; i++)
        {
            if (MusicGroup[i]?.Source is not { } source || !source.Alive()) continue;
            _fades?[i]?.Volume.Kill();
            source.Volume = 0f;
        }
    }

    // ---- staging setters: an event slot passes one whole number ----

    public void SetFadeIn(int Value) => FadeIn = Value;
    public void SetFadeOut(int Value) => FadeOut = Value;
    public void SetVolume(int Value) => Volume = Value;
    public void SetDelayTimeFadeOut(int Value) => DelayTimeFadeOut = Value;
    /// <summary>0 is false, anything else true.</summary>
    public void SetStartBeggining(int Value) => StartBeggining = Value != 0;

    // ---- assigners: Value is a track index ----

    public void AssignFadeIn(int Value) { if (Track(Value, nameof(AssignFadeIn), out var t, out _)) t.FadeIn = FadeIn; }
    public void AssignFadeOut(int Value) { if (Track(Value, nameof(AssignFadeOut), out var t, out _)) t.FadeOut = FadeOut; }
    public void AssignVolume(int Value) { if (Track(Value, nameof(AssignVolume), out var t, out _)) t.Volume = Volume; }
    public void AssignDelayTimeFadeOut(int Value) { if (Track(Value, nameof(AssignDelayTimeFadeOut), out var t, out _)) t.DelayTimeFadeOut = DelayTimeFadeOut; }
    public void AssignStartBeggining(int Value) { if (Track(Value, nameof(AssignStartBeggining), out var t, out _)) t.StartBeggining = StartBeggining; }

    public void SetNameOfGameobject() => Name = ManagerName;

    private IEnumerable<AudioSource> Sources()
    {
        foreach (var track in MusicGroup)
            if (track?.Source is { } source && source.Alive()) yield return source;
    }

    /// <summary>The track at <paramref name="index"/> and its source; a bad index is the caller's
    /// fault, reported and otherwise without effect.</summary>
    private bool Track(int index, string operation, out QorMusicManagerGroup track, out AudioSource source)
    {
        track = null!;
        source = null!;
        if ((uint)index >= (uint)MusicGroup.Length || MusicGroup[index] is null)
        {
            Log.Write($"{nameof(QorMusicManager)} on '{Name}': {operation}({index}): there is no track {index} ({MusicGroup.Length} track(s))");
            return false;
        }
        track = MusicGroup[index];
        if (!track.Source.Alive())
        {
            Log.Write($"{nameof(QorMusicManager)} on '{Name}': {operation}({index}): the track has no source (the manager was not created)");
            return false;
        }
        source = track.Source!;
        return true;
    }

    private static IEnumerator<Wait> DelayedPlayEvent(QorMusicManagerGroup track, float delay)
    {
        yield return delay > 0f ? Wait.Seconds(delay) : Wait.NextFrame;
        track.PlayMusicDelayEvent.Invoke();
    }

    private IEnumerator<Wait> DelayedFadeOut(int index, QorMusicManagerGroup track, float delay)
    {
        if (delay > 0f) yield return Wait.Seconds(delay);
        FadeVolume(index, 0f, track.FadeOut);
        track.StopDelayStartMusicEvent.Invoke();
    }
}
