using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace Qor_Tools.Audio;

/// <summary>
/// A one-shot sound: one of <see cref="clips"/> at a random volume and pitch in their ranges, 2D
/// or 3D, played through a free source of the level's <see cref="Qor_AudioSFXManager"/> (found
/// through <see cref="AudioManagerCenter"/>). With <see cref="AttachObject"/> the source follows
/// the object it is played at; otherwise it stays where the sound began. The source is free
/// again after the clip's length in real seconds. Playing allocates nothing.
/// </summary>
[CreateAssetMenu("AudioEvents")]
public class SimpleAudioEvent : Qor_AudioEvent
{
    [Required] public Qor_AudioManagerCenter? AudioManagerCenter;
    public AudioMixerGroup? MixerGroup;
    public AudioClip[] clips = [];
    /// <summary>x is the least, y the most.</summary>
    public Vector2 volume = new(0.9f, 1f);
    public Vector2 pitch = new(0.9f, 1f);
    /// <summary>True: fully 3D (spatial blend 1); false: 2D.</summary>
    public bool _3DAudios;
    public AudioRolloffMode RolloffMode = AudioRolloffMode.Logarithmic;
    public float _MinDistance = 1f;
    public float _MaxDistance = 50f;
    [Tooltip("Eğer obje arka arkaya çalması gerekiyorsa true yap.")]
    public bool Replay;
    [Tooltip("Eğer objeden çıkan ses 3 boyutluysa true olacak değilse false olacak")]
    public bool Spatialize = true;
    public bool AttachObject = true;
    public bool FadeIn;
    public float FadeTime = 1f;

    /// <summary>The source of the latest play of this event anywhere in the scene, or none.</summary>
    [NonSerialized] public AudioSource? source;
    /// <summary>The result of the last pool search.</summary>
    [NonSerialized] public AudioSource? s;

    private bool _reportedNoCenter, _reportedNoManager, _reportedNoClips;

    public override void Play(Transform? Position)
    {
        if (!CanPlay(out var manager)) return;
        source = SelectAudioSource(AudioManagerCenter);
        if (source is null)
        {
            if (!manager.PoolExpend) return; // no free source: this play is dropped
            source = manager.IfAudioSourceIsNullThenCreateNewSource();
            source.SceneObject.SetActive(true);
            if (AttachObject && Position.Alive()) manager.ParentObjectEnd(source.SceneObject, Position);
        }
        var t = source.Transform;
        if (Position.Alive())
        {
            if (AttachObject) t.SetParent(Position, true);
            t.Position = Position!.Position;
        }

        source.OutputAudioMixerGroup = MixerGroup;
        var clip = clips[Rng.Range(0, clips.Length)];
        source.Clip = clip;
        float v = Rng.Range(volume.X, volume.Y);
        source.Volume = v;
        source.SpatialBlend = _3DAudios ? 1f : 0f;
        source.RolloffMode = RolloffMode;
        source.MinDistance = _MinDistance;
        source.MaxDistance = _MaxDistance;
        source.Pitch = Rng.Range(pitch.X, pitch.Y);
        source.Spatialize = Spatialize;

        var control = source.SceneObject.GetComponent<Qor_AudioSourceControl>();
        if (FadeIn) control?.FadeIn(source.Volume, FadeTime);

        if (source.SceneObject.ActiveInHierarchy) source.Play();
        else
        {
            // placed under an object that is switched off: it cannot sound, and left there it would
            // come on with that object and never be released
            control?.SetSource();
            return;
        }
        manager.StopSource(source, clip is null ? 0f : clip.Length);
    }

    /// <summary>The first source of the pool that is neither active nor playing, switched on; none
    /// when every source is taken.</summary>
    public AudioSource? SelectAudioSource(Qor_AudioManagerCenter? AudioManager)
    {
        s = null;
        var manager = AudioManager.Alive() ? AudioManager!.AudioManager : null;
        if (!manager.Alive()) return null;
        s = manager!.TakeFreeSource();
        return s;
    }

    /// <summary>Stops the latest play at once; its source is still released by its timer.</summary>
    public void StopAudioSource()
    {
        if (source.Alive()) source!.Stop();
    }

    private bool CanPlay(out Qor_AudioSFXManager manager)
    {
        manager = null!;
        if (!AudioManagerCenter.Alive())
        {
            Report(ref _reportedNoCenter, "has no AudioManagerCenter");
            return false;
        }
        var m = AudioManagerCenter!.AudioManager;
        if (!m.Alive())
        {
            Report(ref _reportedNoManager, $"finds no sound-effect manager in '{AudioManagerCenter.Name}' (the level needs a Qor_AudioSFXManager naming that registry)");
            return false;
        }
        if (clips is null || clips.Length == 0)
        {
            Report(ref _reportedNoClips, "has no clips");
            return false;
        }
        manager = m!;
        return true;
    }

    private void Report(ref bool reported, string what)
    {
        if (reported) return;
        reported = true;
        Log.Write($"{nameof(SimpleAudioEvent)} '{Name}' {what}: nothing plays");
    }
}
