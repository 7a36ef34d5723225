using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Audio;

/// <summary>A source's first play allocates nothing: its release timer, its routine's records,
/// its voice and its place back under the manager are made with the source.</summary>
public class SfxAllocationTests
{
    /// <summary>Every source of the pool plays, attached to an object of its own, all in one
    /// frame, and is released and handed back; returns the bytes those frames allocated.</summary>
    private static long EverySourceAtOnce(int sources, bool expanded)
    {
        var rig = new AudioRig(sources: expanded ? 1 : sources);
        // expanded sources live at the scene root until their first hand-back
        if (expanded) for (int i = 1; i < sources; i++) rig.Manager.IfAudioSourceIsNullThenCreateNewSource();
        var hit = rig.Event("hit", 0.2f);
        var targets = Enumerable.Range(0, sources).Select(i => new SceneObject($"target {i}", rig.Scene).Transform).ToArray();
        // not what is measured: an object's first child list is its own, the first switch-on of
        // an object wakes its components, and the first sound of a clip readies it for mixing
        foreach (var t in targets) t.ReserveChildren(1);
        foreach (var s in rig.Manager.AudioSource) s.SceneObject.SetActive(true);
        foreach (var s in rig.Manager.AudioSource) s.SceneObject.SetActive(false);
        hit.Play(new SceneObject("warm", rig.Scene).Transform);
        for (int f = 0; f < 30; f++) rig.Host.Step();

        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var t in targets) hit.Play(t);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        int busy = rig.Busy;
        before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 30; f++) rig.Host.Step();
        bytes += GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(sources, busy);
        Assert.Equal(0, rig.Busy);
        Assert.Equal(sources, rig.Manager.AudioSource.Count);
        Assert.All(rig.Manager.AudioSource, s => Assert.Same(rig.Manager.Transform, s.Transform.Parent));
        return bytes;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_source_playing_for_the_first_time_in_one_frame_allocates_nothing(bool expanded)
    {
        EverySourceAtOnce(8, expanded); // the paths compiled and their statics made
        // A run under heavy load once measured 1,552 B that a quiet run never shows (the runtime's
        // own work on this thread, like the other allocation tests' slack); anything made per
        // source is at least 24 B × 400 = 9,600 B, far above it.
        Assert.InRange(EverySourceAtOnce(400, expanded), 0, 2048);
    }
}
