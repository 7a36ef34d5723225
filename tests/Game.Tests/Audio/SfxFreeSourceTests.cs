/*
 * Compares the source each play takes with the one found by a plain walk of the pool's list.
 * FirstFreeByWalk is that reference and has to be asked before Play, because the play itself
 * changes which sources are free. The tests reach their pools in different ways: by long random
 * runs, by editing the list from outside, and by filling a pool of 400. In each, the event's s
 * shows the free source that was taken, or null when there was none.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Audio;
using Qor_Tools.Audio;

namespace HoleDefence.Game.Tests.Audio;

/// <summary>A play takes the source a walk of the pool would: the first one, in list order, that
/// is alive, not active in the hierarchy and not playing, however the pool got there.</summary>
public class SfxFreeSourceTests
{
    /// <summary>
    /// Returns null when no source is free. ActiveInHierarchy matters here: a source under a
    /// switched-off object counts as free even if its own switch is still on.
    /// </summary>
    private static AudioSource? FirstFreeByWalk(Qor_AudioSFXManager manager)
    {
        foreach (var s in manager.AudioSource)
            if (s.Alive() && !s.SceneObject.ActiveInHierarchy && !s.IsPlaying) return s;
        return null;
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    public void Plays_of_many_lengths_attached_to_objects_switched_off_and_on_take_the_first_free_source(int seed, bool expand)
    {
        // A fixed seed repeats the same run, so a failing step can be reached again.
        var rng = new Random(seed);
        SceneObject[] hosts = [];
        // The hosts are made by the rig's callback while it builds its scene; until then the array
        // is empty.
        var rig = new AudioRig(expand, sources: 12, more: _ => hosts = [.. Enumerable.Range(0, 4).Select(i => new SceneObject("Host " + i))]);
        // Frames below advance 0.02 to 0.14 s at a time, so a short clip ends within a few steps,
        // while a long one holds its source over many.
        var events = new[] { rig.Event("short", 0.05f), rig.Event("mid", 0.3f, attach: false), rig.Event("long", 1.2f) };
        int taken = 0, dropped = 0, grown = 0;
        for (int step = 0; step < 400; step++)
        {
            int plays = rng.Next(0, 5);
            for (int p = 0; p < plays; p++)
            {
                var expected = FirstFreeByWalk(rig.Manager);
                int before = rig.Manager.AudioSource.Count;
                var ev = events[rng.Next(events.Length)];
                // About one play in three has no target. The host chosen for the others may be
                // switched off at that moment, which is a case of its own.
                ev.Play(rng.Next(3) == 0 ? null : hosts[rng.Next(hosts.Length)].Transform);
                // When the pool grows, s is null as well: it names only a source that was found
                // free, while source also holds a newly made one.
                Assert.Same(expected, ev.s);
                // Without a free source the list's length tells the other two outcomes apart:
                // longer means the pool grew, unchanged means the play was dropped.
                if (expected is not null) { taken++; Assert.Same(expected, ev.source); }
                else if (rig.Manager.AudioSource.Count > before) grown++;
                else dropped++;
            }
            // objects carrying sources go off (their sources are handed back) and come on again
            if (rng.Next(6) == 0)
            {
                var h = hosts[rng.Next(hosts.Length)];
                h.SetActive(!h.ActiveSelf);
            }
            // a source switched off by someone else is free as well
            if (rng.Next(10) == 0) rig.Manager.AudioSource[rng.Next(rig.Manager.AudioSource.Count)].SceneObject.SetActive(false);
            rig.Host.StepSeconds(rng.Next(1, 8) * 0.02f);
        }
        // Guards the test itself: a run that seldom found a free source would pass the comparisons
        // without showing much.
        Assert.True(taken > 200, $"{taken} plays took a free source");
        if (expand) Assert.True(grown > 0, "the pool never grew");
        else Assert.True(dropped > 0, "no play found the pool full");
    }

    [Theory]
    [InlineData("two sources swapped")]
    [InlineData("a busy source removed")]
    [InlineData("a fresh source put first")]
    [InlineData("the list replaced")]
    [InlineData("a source destroyed with its object")]
    public void The_pool_changed_from_outside_still_gives_the_first_free_source_in_its_new_order(string how)
    {
        var rig = new AudioRig(sources: 6);
        // Five seconds outlast everything stepped below, so a taken source does not come free by
        // its timer.
        var ev = rig.Event("long", 5f);
        var holder = new SceneObject("Holder");
        // sources 0-2 taken, 3-5 free
        for (int i = 0; i < 3; i++) ev.Play(i == 0 ? holder.Transform : null);
        var pool = rig.Manager.AudioSource;
        switch (how)
        {
            // Index 1 now holds a free source and index 4 a busy one, so the plays should take 1,
            // 3 and 5.
            case "two sources swapped":
                (pool[1], pool[4]) = (pool[4], pool[1]);
                break;
            case "a busy source removed":
                // The removed source goes on playing outside the list, and the later ones each
                // move down by one.
                pool.RemoveAt(1);
                break;
            case "a fresh source put first":
                var spare = new SceneObject("Spare");
                var source = spare.AddComponent<AudioSource>();
                // Must be switched off, or the walk would not count it as free.
                spare.SetActive(false);
                pool.Insert(0, source);
                break;
            case "the list replaced":
                // Source 0 is the only busy one kept, so the order to expect is 5, 4, 3.
                rig.Manager.AudioSource = [pool[5], pool[0], pool[4], pool[3]];
                break;
            case "a source destroyed with its object":
                // the first source went with the holder: the pool replaces it at its end
                SceneObject.Destroy(holder);
                rig.Host.Step(2);
                break;
        }
        var seen = new List<AudioSource?>();
        // Swapping, removing and replacing leave three free sources, so the fourth play also
        // checks the empty result. Inserting and destroying leave four.
        for (int i = 0; i < 4; i++)
        {
            var expected = FirstFreeByWalk(rig.Manager);
            ev.Play(null);
            Assert.Same(expected, ev.s);
            seen.Add(ev.s);
        }
        // Without this, a pool that gave nothing at all could pass by matching null with null.
        Assert.Contains(seen, s => s is not null);
    }

    [Fact]
    public void Among_hundreds_in_use_a_source_switched_off_is_taken_before_the_untouched_last_one()
    {
        var rig = new AudioRig(sources: 400);
        var ev = rig.Event("long", 10f);
        // Takes all but index 399, which leaves the pool one play short of full.
        for (int i = 0; i < 399; i++) ev.Play(null);
        // a source a walk would reach last, made free by switching it off from outside
        var last = rig.Manager.AudioSource[399];
        Assert.False(last.SceneObject.ActiveSelf);
        var busy = rig.Manager.AudioSource[200];
        busy.SceneObject.SetActive(false);
        ev.Play(null);
        Assert.Same(busy, ev.s);
        ev.Play(null);
        Assert.Same(last, ev.s);
        // Both free sources are used up and this pool does not grow, so the play is dropped.
        ev.Play(null);
        Assert.Null(ev.s);
    }
}
