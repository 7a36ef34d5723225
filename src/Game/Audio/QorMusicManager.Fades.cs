using HoleDefence.Engine;
using HoleDefence.Engine.Tweening;

namespace Qor_Tools.Audio;

/// <summary>
/// The fades. Each track keeps the handle of its running volume fade and of its pitch fade, and
/// the getters and setters the tweens use, made once: they reach the source through the manager
/// and the track's index at every step, so a source swapped in the list is the one faded.
/// </summary>
public partial class QorMusicManager
{
    private TrackFades?[]? _fades;

    private sealed class TrackFades
    {
        public Tween Volume, Pitch;
        public readonly Func<float> GetVolume, GetPitch;
        public readonly Action<float> SetVolume, SetPitch;

        public TrackFades(QorMusicManager manager, int index)
        {
            GetVolume = () => manager.SourceAt(index) is { } s ? s.Volume : 0f;
            SetVolume = v => { if (manager.SourceAt(index) is { } s) s.Volume = v; };
            GetPitch = () => manager.SourceAt(index) is { } s ? s.Pitch : 0f;
            SetPitch = p => { if (manager.SourceAt(index) is { } s) s.Pitch = p; };
        }
    }

    private HoleDefence.Engine.Audio.AudioSource? SourceAt(int index) =>
        (uint)index < (uint)MusicGroup.Length && MusicGroup[index]?.Source is { } s && s.Alive() ? s : null;

    private void FadeVolume(int index, float to, float seconds)
    {
        if (_fades?[index] is not { } f) return;
        // the fade running now (a longer fade-in, say) would otherwise go on writing after this one
        f.Volume.Kill();
        f.Volume = TweenWorld.Of(this).Float(f.GetVolume, f.SetVolume, to, seconds);
    }

    private void FadePitch(int index, float to, float seconds)
    {
        if (_fades?[index] is not { } f) return;
        f.Pitch.Kill();
        f.Pitch = TweenWorld.Of(this).Float(f.GetPitch, f.SetPitch, to, seconds);
    }
}
