using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace Qor_Tools.Audio;

/// <summary>
/// Owns the pool of audio sources that one-shot effects play through. On creation it makes
/// <see cref="CreateAudioSource"/> inactive children named "PooledAudioSource0", "PooledAudioSource1" …
/// and registers itself in <see cref="AudioCenter"/>; a <see cref="SimpleAudioEvent"/> takes the
/// first free source (see Qor_AudioSFXManager.FreeSources.cs), and a source is free again once its clip's length has passed in real seconds
/// or its object is switched off, and is a child of the manager again at the end of that frame.
/// The pool only grows: by <see cref="PoolExpend"/>, and by a replacement for a source destroyed
/// with the object it was attached to.
/// </summary>
public partial class Qor_AudioSFXManager : Component
{
    public const string PooledName = "PooledAudioSource";
    public const string ExpandedName = "PooledAudioSource-ExpendNewSource";
    public const string ReplacementName = "PooledAudioSource-AfterDestroyNewOne";
    public const string ManagerName = "--Qor_AudioSFXManager--";

    /// <summary>Sources made on creation.</summary>
    [SerializeField] internal int CreateAudioSource = 20;
    /// <summary>Whether a play that finds no free source may make one more.</summary>
    public bool PoolExpend;
    /// <summary>The pool, in creation order.</summary>
    public List<AudioSource> AudioSource = [];
    [Required] public Qor_AudioManagerCenter? AudioCenter;

    protected override void Awake()
    {
        CreateAudioList();
        if (AudioCenter.Alive()) AudioCenter!.AudioManager = this;
        else Log.Write($"{nameof(Qor_AudioSFXManager)} on '{Name}': AudioCenter is not assigned, so no audio event can reach this manager");
    }

    protected override void OnDestroy()
    {
        ForgetSources();
        // an event played after the scene has gone must not reach a manager that is no more
        if (AudioCenter.Alive() && ReferenceEquals(AudioCenter!.AudioManager, this)) AudioCenter.AudioManager = null;
    }

    /// <summary>The initial pool; runs on creation.</summary>
    public void CreateAudioList()
    {
        for (int a = 0; a < CreateAudioSource; a++)
            NewSource(string.Concat(PooledName, a.ToString(System.Globalization.CultureInfo.InvariantCulture)), underManager: true);
    }

    /// <summary>Starts <paramref name="Source"/>'s release timer of <paramref name="time"/> real
    /// seconds, when its object carries a <see cref="Qor_AudioSourceControl"/>.</summary>
    public void StopSource(AudioSource? Source, float time)
    {
        if (!Source.Alive()) return;
        var control = Source!.SceneObject.GetComponent<Qor_AudioSourceControl>();
        control?.DisableTimerStart(time);
    }

    /// <summary>One more source, at the scene root and inactive, appended to the pool.</summary>
    public AudioSource IfAudioSourceIsNullThenCreateNewSource() => NewSource(ExpandedName, underManager: false);

    /// <summary>Swaps <paramref name="Source"/> (destroyed with the object it played on) for a fresh
    /// source under the manager, so the pool keeps its size.</summary>
    public void RemoveSourceBeforeDestroyAndCreateNewOne(AudioSource? Source)
    {
        if (Source is null || !AudioSource.Remove(Source)) return;
        NewSource(ReplacementName, underManager: true);
    }

    public void SetNameOfGameobject() => Name = ManagerName;

    private AudioSource NewSource(string name, bool underManager)
    {
        var obj = new SceneObject(name, SceneObject.Scene);
        // switched off before its components are added: nothing of it runs until a play takes it
        obj.SetActive(false);
        if (underManager) obj.Transform.SetParent(Transform, false);
        var control = obj.AddComponent<Qor_AudioSourceControl>();
        control.SoundManager = this;
        // everything a play of this source will need is made now: the first play, and the busiest
        // moment (every source playing and handed back in one frame), allocate nothing
        control.PrepareTimer();
        // two records: a source stopped and played again in one frame holds both until the walk ends
        ReserveRoutines(2);
        SceneObject.Scene?.GetModule<AudioWorld>().Reserve(1);
        var source = obj.AddComponent<AudioSource>();
        // a taken source is switched on before its new clip is set; it must not replay the old one
        source.PlayOnAwake = false;
        AudioSource.Add(source);
        ReserveSourceIndex(AudioSource.Count);
        IndexAppended();
        _handBacks.EnsureCapacity(AudioSource.Count);
        _handBackPending.EnsureCapacity(AudioSource.Count);
        _attachments.EnsureCapacity(AudioSource.Count);
        // every source, expanded ones too, comes back under the manager
        Transform.ReserveChildren(AudioSource.Count);
        return source;
    }
}
