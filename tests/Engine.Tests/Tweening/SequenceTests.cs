/*
 * Checks that a sequence lays tweens, gaps and callbacks on one timeline and drives them from
 * there. Each test builds its sequence through a TweenRig, steps the host by frames of 0.25 s and
 * reads the boxes or transforms being moved. Items are added before the first step, since a
 * started sequence refuses more. Once added, an item belongs to the sequence: it is no longer
 * found by its own id, and its storage returns to the pool with the sequence's.
 */
using System.Numerics;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

public class SequenceTests
{
    [Fact]
    public void Append_join_insert_and_callbacks_sit_at_their_times_on_the_timeline()
    {
        var rig = new TweenRig();
        var a = new TweenRig.Box();
        var b = new TweenRig.Box();
        var c = new TweenRig.Box();
        var log = new List<string>();
        // Append puts an item at the current end, Join at the start of the item appended last. So
        // a runs from 0 to 1 and b from 0 to 0.5, the callback sits at 1, the gap ends at 1.5 and
        // c runs until 2. InsertCallback takes an absolute time and leaves the length alone.
        var seq = rig.World.Sequence()
            .Append(rig.Linear(a, 1f, 1f))
            .Join(rig.Linear(b, 2f, 0.5f))
            .AppendCallback(() => log.Add($"at 1: a={a.Value}"))
            .AppendInterval(0.5f)
            .Append(rig.Linear(c, 1f, 0.5f))
            .InsertCallback(0.5f, () => log.Add($"at 0.5: b={b.Value}"));
        Assert.Equal(2f, seq.Duration);
        rig.Host.Step(2);
        Assert.Equal(0.5f, a.Value);
        Assert.Equal(2f, b.Value);
        // The callback at 0.5 already sees b = 2, so tweens that end at a moment are applied
        // before the callback placed there.
        Assert.Equal(["at 0.5: b=2"], log);
        rig.Host.Step(4);
        Assert.Equal(["at 0.5: b=2", "at 1: a=1"], log);
        Assert.Equal(0f, c.Value);
        rig.Host.Step(2);
        Assert.Equal(1f, c.Value);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void Rewinding_leaves_the_first_start_value_of_a_thing_moved_twice_and_restart_loops_replay_it()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        int starts = 0;
        var seq = rig.World.Sequence()
            .Append(rig.World.Move(t, new Vector3(2, 0, 0), 1f).SetEase(Ease.Linear).OnStart(() => starts++))
            .Append(rig.World.Move(t, new Vector3(2, 2, 0), 1f).SetEase(Ease.Linear))
            .SetLoops(2).SetId(3);
        // The second move takes its start value when it begins, at (2, 0, 0), and not when it is
        // created, at the origin.
        rig.Host.Step(6);                     // 1.5 s: half of the second move
        Assert.Equal(new Vector3(2, 1, 0), t.Position);
        rig.Host.Step(4);                     // 2.5 s: the second loop began again from the start
        Assert.Equal(new Vector3(1, 0, 0), t.Position);
        // The first move starts anew in each loop, so its OnStart has now run twice.
        Assert.Equal(2, starts);
        // Both moves write the same position. Undoing must finish with the first move's start
        // value; ending with the second's would leave (2, 0, 0).
        rig.World.Rewind(3);
        Assert.Equal(Vector3.Zero, t.Position);
        rig.World.Play(3);
        // 16 steps are 4 s, the length of both loops of 2 s, counted from the beginning after the
        // rewind.
        rig.Host.Step(16);
        Assert.Equal(new Vector3(2, 2, 0), t.Position);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_timeline_back_to_the_start()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        rig.World.Sequence().Append(rig.Linear(box, 4f, 1f)).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear);
        // 1.5 s is half a second into the backward loop, so the box is at 4 × 0.5 = 2.
        rig.Host.Step(6);
        Assert.Equal(2f, box.Value);
        rig.Host.Step(2);
        Assert.Equal(0f, box.Value);
    }

    [Fact]
    public void A_sequence_is_one_tween_for_the_world_and_its_items_are_not_run_twice()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        var item = rig.Linear(box, 1f, 1f).SetId(5);
        rig.World.Sequence().PrependInterval(0.5f).Append(item);
        Assert.Equal(0, rig.World.Pause(5));   // the sequence drives it now
        rig.Host.Step(4);
        // The item starts at 0.5 s, so the four frames give it nothing, then 0, 0.25 and 0.5. If
        // the world ran it as well, extra values would appear in Seen.
        Assert.Equal([0f, 0.25f, 0.5f], box.Seen);
        Assert.Equal(1, rig.World.ActiveCount);
    }

    [Fact]
    public void Nothing_can_be_added_to_a_started_sequence_nor_a_started_tween_to_a_sequence()
    {
        var rig = new TweenRig();
        var started = rig.Linear(new TweenRig.Box(), 1f, 2f);
        var seq = rig.World.Sequence().Append(rig.Linear(new TweenRig.Box(), 1f, 1f));
        rig.Host.Step();
        // The two refusals differ: a started sequence is in the wrong state, while a started tween
        // is a wrong argument.
        Assert.Throws<InvalidOperationException>(() => seq.Append(rig.Linear(new TweenRig.Box(), 1f, 1f)));
        Assert.Throws<ArgumentException>(() => rig.World.Sequence().Append(started));
        var endless = rig.Linear(new TweenRig.Box(), 1f, 1f).SetLoops(-1);
        var holder = rig.World.Sequence().Append(endless);
        // An endless item would leave the sequence without a length, so it is taken as a single
        // loop of 1 s and the log mentions it.
        Assert.Equal(1f, holder.Duration);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("endless tween added to a sequence plays once", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sequence_nested_in_another_runs_on_the_outer_timeline()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        // The box starts after both gaps, at 1 s of outer time, so after five steps (1.25 s) it is
        // halfway through its 0.5 s.
        var inner = rig.World.Sequence().AppendInterval(0.5f).Append(rig.Linear(box, 1f, 0.5f));
        var outer = rig.World.Sequence().AppendInterval(0.5f).Append(inner);
        Assert.Equal(1.5f, outer.Duration);
        rig.Host.Step(5);
        Assert.Equal(0.5f, box.Value);
        rig.Host.Step(1);
        Assert.Equal(1f, box.Value);
        Assert.False(outer.IsActive);
    }

    [Fact]
    public void A_sequence_killed_before_it_ran_gives_its_storage_back_once()
    {
        var rig = new TweenRig();
        var seq = rig.World.Sequence().Append(rig.Linear(new TweenRig.Box(), 1f, 1f)).Append(rig.Linear(new TweenRig.Box(), 1f, 1f));
        seq.Kill();
        rig.Host.Step();
        // One storage slot for the sequence and one for each of its two items.
        Assert.Equal(3, rig.World.PooledCount);
        Assert.Equal(0, rig.World.ActiveCount);
        // Three new tweens take up the three slots. Had a slot been returned twice, two of them
        // would share it and a box would miss its values.
        var boxes = new[] { new TweenRig.Box(), new TweenRig.Box(), new TweenRig.Box() };
        foreach (var b in boxes) rig.Linear(b, 1f, 0.5f);
        rig.Host.Step(2);
        Assert.All(boxes, b => Assert.Equal([0.5f, 1f], b.Seen));
        Assert.Equal(0, rig.World.ActiveCount);
    }
}
