using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using HoleDefence.Engine.Tweening;

namespace Qor_Tools.Audio;

/// <summary>
/// Sits on every pooled source: releases it after its clip's length in real seconds, or at once
/// when its object is switched off for any reason (its own release, a parent switched off or
/// destroyed), by asking the manager to take it back at the end of the frame. It also runs the
/// fade-in of the play that took it, so a fade always belongs to one play of one source.
/// </summary>
public class Qor_AudioSourceControl : Component
{
    [HideInInspector] public Qor_AudioSFXManager? SoundManager;
    /// <summary>The running release timer, or none.</summary>
    [NonSerialized] public Routine DisableSouce;

    private ReleaseTimer? _timer;
    private AudioSource? _source;
    private Tween _fade;
    private Func<float>? _getVolume;
    private Action<float>? _setVolume;

    private AudioSource? Source => _source.Alive() ? _source : _source = GetComponent<AudioSource>();

    /// <summary>Makes the release timer now, so the first play of this source allocates nothing.</summary>
    internal void PrepareTimer() => _timer ??= new ReleaseTimer(this);

    /// <summary>Starts the release timer (real seconds), only while the object is active.</summary>
    public void DisableTimerStart(float Timer)
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StopRoutine(DisableSouce);
        _timer ??= new ReleaseTimer(this);
        _timer.Seconds = float.IsFinite(Timer) ? Math.Max(0f, Timer) : 0f;
        DisableSouce = StartRoutine(_timer);
    }

    /// <summary>Hands the source back to the manager and switches its object off.</summary>
    public void SetSource()
    {
        _fade.Kill();
        if (SoundManager.Alive()) SoundManager!.GetBackSourceAsParent(SceneObject, Source);
        SceneObject.SetActive(false);
    }

    /// <summary>Fades this source's volume from 0 up to <paramref name="volume"/> over
    /// <paramref name="seconds"/>; a fade still running from the play before is dropped.</summary>
    public void FadeIn(float volume, float seconds)
    {
        var source = Source;
        if (source is null) return;
        _fade.Kill();
        _getVolume ??= () => _source.Alive() ? _source!.Volume : 0f;
        _setVolume ??= v => { if (_source.Alive()) _source!.Volume = v; };
        source.Volume = 0f;
        _fade = TweenWorld.Of(this).Float(_getVolume, _setVolume, volume, seconds);
    }

    protected override void OnDisable()
    {
        SetSource();
        StopRoutine(DisableSouce);
        DisableSouce = default;
    }

    private sealed class ReleaseTimer(Qor_AudioSourceControl control) : ReusableRoutine
    {
        public float Seconds;

        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.RealSeconds(Seconds);
            if (step == 0) return true;
            control.SetSource();
            return false;
        }
    }
}
