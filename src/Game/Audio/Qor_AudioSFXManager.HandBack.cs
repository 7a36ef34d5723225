using HoleDefence.Engine;
using HoleDefence.Engine.Audio;

namespace Qor_Tools.Audio;

/// <summary>
/// The end-of-frame work of the pool: sources handed back are made children of the manager
/// again (or replaced, when they were destroyed with their object), and expanded sources are
/// attached to the object they play on. One reusable routine serves every request of a frame, so
/// handing sources back allocates nothing.
/// </summary>
public partial class Qor_AudioSFXManager
{
    private readonly List<(SceneObject Value, AudioSource Source)> _handBacks = [];
    /// <summary>The sources in <see cref="_handBacks"/>: a crowd of hits hands back hundreds a frame,
    /// each asked twice (its release, then its own disable), and a walk of the list per ask showed.</summary>
    private readonly HashSet<AudioSource> _handBackPending = new(ReferenceEqualityComparer.Instance);
    private readonly List<(SceneObject Source, Transform Value)> _attachments = [];
    private EndOfFrameWork? _work;

    /// <summary>At the end of this frame: <paramref name="Value"/> becomes a child of the manager
    /// again, or, if it was destroyed by then, <paramref name="Source"/> is replaced. Ignored when
    /// the object, the source or the manager's own object is gone.</summary>
    public void GetBackSourceAsParent(SceneObject? Value, AudioSource? Source)
    {
        if (!Value.Alive() || !Source.Alive() || !SceneObject.Alive() || !SceneObject.ActiveInHierarchy) return;
        if (!_handBackPending.Add(Source!)) return;
        _handBacks.Add((Value!, Source!));
        Run();
    }

    /// <summary>At the end of this frame <paramref name="Source"/> becomes a child of <paramref name="Value"/>.</summary>
    public void ParentObjectEnd(SceneObject? Source, Transform? Value)
    {
        if (Source is null || Value is null || !SceneObject.ActiveInHierarchy) return;
        _attachments.Add((Source, Value));
        Run();
    }

    private void Run()
    {
        _work ??= new EndOfFrameWork(this);
        if (!_work.IsRunning) StartRoutine(_work);
    }

    private void DoEndOfFrame()
    {
        // a hand-back can start another (a replaced source); those wait for the next end of frame
        int handBacks = _handBacks.Count, attachments = _attachments.Count;
        for (int i = 0; i < attachments; i++)
        {
            var (source, value) = _attachments[i];
            if (source.Alive() && value.Alive()) source.Transform.SetParent(value, true);
        }
        _attachments.RemoveRange(0, attachments);
        for (int i = 0; i < handBacks; i++)
        {
            var (value, source) = _handBacks[i];
            if (!value.Alive()) RemoveSourceBeforeDestroyAndCreateNewOne(source);
            else if (SceneObject.Alive()) value.Transform.SetParent(Transform, true);
        }
        for (int i = 0; i < handBacks; i++) _handBackPending.Remove(_handBacks[i].Source);
        _handBacks.RemoveRange(0, handBacks);
    }

    private sealed class EndOfFrameWork(Qor_AudioSFXManager manager) : ReusableRoutine
    {
        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.EndOfFrame;
            if (step == 0) return true;
            manager.DoEndOfFrame();
            return false;
        }

        protected override void OnStopped()
        {
            // the manager was switched off before the end of the frame: the work is dropped with it
            manager._handBacks.Clear();
            manager._handBackPending.Clear();
            manager._attachments.Clear();
        }
    }
}
