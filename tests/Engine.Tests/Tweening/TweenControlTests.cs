/*
 * Covers control of running tweens: by id, by target, through a handle, and from inside their own
 * callbacks. Each test makes tweens through a TweenRig, advances them with Step in frames of 0.25
 * s, and reads the Box values or the handle's IsActive. Two rules recur: a finished tween's
 * storage goes back to a pool and is reused, so an old handle must stop working; and callbacks may
 * kill, restart or create tweens while the world is walking through its list.
 */
using System.Numerics;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

public class TweenControlTests
{
    [Fact]
    public void Rewind_by_id_puts_back_the_start_values_and_waits_and_restart_replays_the_delay_exactly()
    {
        var rig = new TweenRig();
        var a = new TweenRig.Box { Value = 1f };
        var b = new TweenRig.Box { Value = 1f };
        var other = new TweenRig.Box();
        // Without SetAutoKill(false) a and b would be gone on completion, and the last Restart by
        // id at the end of the test would find nothing.
        rig.Linear(a, 5f, 1f).SetId(7).SetDelay(0.5f).SetAutoKill(false);
        rig.Linear(b, 5f, 1f).SetId(7).SetDelay(0.5f).SetAutoKill(false);
        rig.Linear(other, 5f, 1f).SetId(8);
        rig.Host.Step(4);                    // 0.5 s of delay, then half the tween
        Assert.Equal(3f, a.Value);

        // The result is the number of tweens reached, here the two with id 7.
        Assert.Equal(2, rig.World.Rewind(7));
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value);
        rig.Host.Step(4);
        Assert.Equal(1f, a.Value);            // a rewound tween waits

        Assert.Equal(2, rig.World.Restart(7));
        // Two steps use up the 0.5 s delay; the next moves a a quarter of the way from 1 to 5,
        // which is 2.
        rig.Host.Step(2);
        Assert.Equal(1f, a.Value);            // the delay again
        rig.Host.Step(1);
        Assert.Equal(2f, a.Value);
        rig.Host.Step(3);
        Assert.Equal(5f, a.Value);
        Assert.Equal(5f, other.Value);
        // With the delay left out, the first step already moves b to 2.
        rig.World.Restart(7, includeDelay: false);
        rig.Host.Step(1);
        Assert.Equal(2f, b.Value);
    }

    [Fact]
    public void By_id_operations_reach_only_that_id_and_never_a_tween_without_one()
    {
        var rig = new TweenRig();
        var noId = new TweenRig.Box();
        var zero = new TweenRig.Box();
        rig.Linear(noId, 1f, 1f);
        // 0 is an ordinary id, so a tween without an id must not be stored as if it had id 0.
        rig.Linear(zero, 1f, 1f).SetId(0);
        Assert.Equal(1, rig.World.Pause(0));
        rig.Host.Step(2);
        Assert.Equal(0.5f, noId.Value);
        Assert.Equal(0f, zero.Value);
        // IsTweening means that the tween exists, not that it moves: this one is paused.
        Assert.True(rig.World.IsTweening(0));
        Assert.False(rig.World.IsTweening(3));
        Assert.Equal(1, rig.World.Play(0));
        Assert.Equal(1, rig.World.Kill(0));
        Assert.False(rig.World.IsTweening(0));
    }

    [Fact]
    public void A_tween_can_kill_itself_from_its_own_update_and_complete_callbacks()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        // The handle is declared first so that the lambda can capture it. It gets its value before
        // the first step, and the callbacks run later than that.
        Tween self = default;
        int updates = 0, completes = 0, kills = 0;
        self = rig.Linear(box, 1f, 1f)
            .OnUpdate(() => { updates++; if (box.Value >= 0.5f) self.Kill(); })
            .OnComplete(() => completes++)
            .OnKill(() => kills++);
        // Six steps go past the full 1 s. The kill at 0.5 must stop further updates, skip
        // OnComplete and call OnKill once.
        rig.Host.Step(6);
        Assert.Equal(2, updates);
        Assert.Equal(0, completes);
        Assert.Equal(1, kills);
        Assert.Equal(0.5f, box.Value);

        var second = new TweenRig.Box();
        Tween other = default;
        // Killing with complete: true inside OnComplete must not complete the tween again, or the
        // callback would call itself without end.
        other = rig.Linear(second, 1f, 0.25f).OnComplete(() => { other.Kill(); other.Kill(complete: true); });
        rig.Host.Step(2);
        Assert.False(other.IsActive);
        Assert.Equal(0, rig.World.ActiveCount);
    }

    [Fact]
    public void A_callback_may_kill_another_tween_and_start_new_ones_in_the_middle_of_the_update()
    {
        var rig = new TweenRig();
        var a = new TweenRig.Box();
        var b = new TweenRig.Box();
        var c = new TweenRig.Box();
        Tween victim = default;
        rig.Linear(a, 1f, 0.25f).OnComplete(() =>
        {
            victim.Kill();
            rig.Linear(c, 1f, 0.5f);
        });
        // Created after a's tween, so it comes later in the walk and is still waiting for its turn
        // when that callback kills it.
        victim = rig.Linear(b, 1f, 1f);
        rig.Host.Step();
        Assert.Equal(1f, a.Value);
        Assert.Empty(b.Seen);                 // killed before its turn in the same walk
        Assert.Empty(c.Seen);                 // made during the walk: runs from the next update
        rig.Host.Step(2);
        Assert.Equal([0.5f, 1f], c.Seen);
    }

    [Fact]
    public void A_kept_handle_cannot_reach_the_tween_that_reuses_its_storage()
    {
        var rig = new TweenRig();
        var first = rig.Linear(new TweenRig.Box(), 1f, 0.25f);
        rig.Host.Step();
        Assert.False(first.IsActive);
        Assert.Equal(1, rig.World.PooledCount);
        var box = new TweenRig.Box();
        var second = rig.Linear(box, 1f, 1f);
        // An empty pool shows that second took the slot that first had used, which the stale calls
        // below depend on.
        Assert.Equal(0, rig.World.PooledCount);   // the same storage, reused
        first.Pause();
        first.Kill();
        first.SetLoops(5).SetDelay(3f);
        // Handles differ although the storage is the same, so equality can't rest on the storage
        // alone.
        Assert.NotEqual(first, second);
        // The stale SetDelay(3f) and SetLoops(5) would keep second from finishing after these four
        // steps, and a stale Pause or Kill would freeze its value.
        rig.Host.Step(4);
        Assert.Equal(1f, box.Value);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_ends_quietly()
    {
        var rig = new TweenRig();
        var t = rig.Object();
        int updates = 0;
        var tween = rig.World.Move(t, new Vector3(5, 0, 0), 1f).OnUpdate(() => updates++);
        rig.Host.Step();
        SceneObject.Destroy(t.SceneObject);   // at the end of the next frame
        // The object lives through the next frame, so one more update runs after Destroy and
        // brings the count to 2.
        rig.Host.Step(3);
        Assert.False(tween.IsActive);
        Assert.Equal(2, updates);
    }

    [Theory]
    [InlineData("object", false)]
    [InlineData("other", true)]
    [InlineData("none", true)]
    public void A_tween_working_for_an_object_ends_with_it_and_one_whose_target_was_changed_does_not(string finalTarget, bool runsOn)
    {
        var rig = new TweenRig();
        var owner = rig.Object("owner").SceneObject;
        var box = new TweenRig.Box();
        // The box is not part of the object; SetTarget alone ties the tween's life to the owner. A
        // later SetTarget replaces that tie, even with null or with a plain string.
        var tween = rig.Linear(box, 1f, 1f).SetTarget(owner);
        if (finalTarget == "other") tween.SetTarget("not an engine object");
        else if (finalTarget == "none") tween.SetTarget(null);
        rig.Host.Step();
        SceneObject.Destroy(owner);
        rig.Host.Step(2);
        Assert.Equal(runsOn, tween.IsActive);
        // 0.25 s before Destroy and one more frame until the owner is gone make 0.5; a tween no
        // longer tied to it runs the third frame too, to 0.75.
        Assert.Equal(runsOn ? 0.75f : 0.5f, box.Value);
    }

    [Fact]
    public void A_tween_made_from_the_pool_does_not_inherit_the_target_of_the_one_before()
    {
        var rig = new TweenRig();
        var owner = rig.Object("owner").SceneObject;
        rig.Linear(new TweenRig.Box(), 1f, 0.25f).SetTarget(owner);
        rig.Host.Step(2); // ended, back in the pool
        Assert.Equal(1, rig.World.PooledCount);
        var box = new TweenRig.Box();
        var reused = rig.Linear(box, 1f, 1f);
        // If the reused storage still held the old target, this Destroy would end the new tween.
        SceneObject.Destroy(owner);
        rig.Host.Step(3);
        Assert.True(reused.IsActive);
        Assert.Equal(0.75f, box.Value);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_other_tweens_carry_on()
    {
        var rig = new TweenRig();
        // With rethrowing off, the exception goes to the log and Step returns normally, which is
        // what lets the second tween be checked.
        rig.Host.Context.RethrowHookExceptions = false;
        var box = new TweenRig.Box();
        rig.Linear(new TweenRig.Box(), 1f, 0.25f).OnComplete(() => throw new InvalidOperationException("broken"));
        rig.Linear(box, 1f, 0.5f);
        rig.Host.Step(2);
        // The failing tween throws in the first frame; the box still gets both of its frames and
        // reaches 1.
        Assert.Equal(1f, box.Value);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("InvalidOperationException in a tween callback", StringComparison.Ordinal) && l.Contains("broken", StringComparison.Ordinal));
    }

    [Fact]
    public void Kill_by_target_reaches_the_tweens_of_that_transform()
    {
        var rig = new TweenRig();
        var a = rig.Object("a");
        var b = rig.Object("b");
        rig.World.Move(a, Vector3.One, 1f);
        rig.World.Scale(a, 2f, 1f);
        rig.World.Move(b, Vector3.One, 1f);
        // complete: true puts the end values in place at once, with no step in between. The count
        // of 2 covers the move and the scale of a, while b's move stays active.
        Assert.Equal(2, rig.World.KillTarget(a, complete: true));
        Assert.Equal(Vector3.One, a.Position);
        Assert.Equal(new Vector3(2f), a.LocalScale);
        Assert.Equal(1, rig.World.ActiveCount);
    }

    [Fact]
    public void Tweens_go_with_their_scene_and_the_next_scene_has_its_own()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        var tween = rig.Linear(box, 1f, 1f);
        rig.Host.Step();
        var next = rig.Host.NewScene(name: "Next");
        // Four more steps would have finished the tween; the box stays at 0.25 because the tween
        // ended with its scene.
        rig.Host.Step(4);
        Assert.False(tween.IsActive);
        Assert.Equal(0.25f, box.Value);
        Assert.NotSame(rig.World, TweenWorld.Of(next));
    }

    [Fact]
    public void A_tween_restarted_from_its_complete_callback_runs_again_and_one_paused_there_still_ends()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        Tween again = default;
        int completes = 0;
        // Each run takes two steps and the first two completions restart it, so three runs fill
        // exactly the six steps. The third completion lets it end.
        again = rig.Linear(box, 1f, 0.5f).OnComplete(() => { if (++completes < 3) again.Restart(); });
        Tween paused = default;
        // Restarting in OnComplete keeps a tween alive, but pausing there does not: it has
        // finished and is removed as usual.
        paused = rig.Linear(new TweenRig.Box(), 1f, 0.25f).OnComplete(() => paused.Pause());
        rig.Host.Step(6);
        Assert.Equal(3, completes);
        Assert.False(again.IsActive);
        Assert.False(paused.IsActive);
        Assert.Equal(0, rig.World.ActiveCount);
    }
}
