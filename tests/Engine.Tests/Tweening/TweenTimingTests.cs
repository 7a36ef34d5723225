/*
 * Checks when tweens read, write and report their values, by stepping a headless host and
 * comparing exact results. A test builds a TweenRig, starts linear tweens over a Box, steps whole
 * frames and then looks at the box, a log of callbacks or the tween's own flags. Options and
 * callbacks are chained on before the first step, so no frame runs without them. Frames last 0.25
 * or 0.5 seconds, so the expected values can be worked out by hand and compared without a
 * tolerance.
 */
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Engine.Tests.Tweening;

public class TweenTimingTests
{
    /// <summary>
    /// Going from 2 to 6 in one second covers 4 units, so each frame of 0.25 seconds adds 1.
    /// </summary>
    [Fact]
    public void A_float_tween_runs_on_absolute_time_and_ends_exactly_at_its_end_value()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box { Value = 2f };
        var tween = rig.Linear(box, 6f, 1f);
        rig.Host.Step(4);
        Assert.Equal([3f, 4f, 5f, 6f], box.Seen);
        Assert.False(tween.IsActive);
        // Two frames past the end must write nothing; a fifth entry would mean that a finished
        // tween still calls its setter.
        rig.Host.Step(2);
        Assert.Equal(4, box.Seen.Count);
    }

    /// <summary>
    /// Two frames use up the 0.5 second delay. The second one reads the box, which holds 4 by then,
    /// and writes that value back, so Seen begins with 4; the remaining 6 units follow in steps of
    /// 1.5.
    /// </summary>
    [Fact]
    public void Start_values_are_read_when_the_delay_is_over_and_start_is_reported_by_the_next_update()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box { Value = 0f };
        var log = new List<string>();
        rig.Linear(box, 10f, 1f).SetDelay(0.5f)
            .OnStart(() => log.Add($"start {box.Value}"))
            .OnComplete(() => log.Add("complete"));
        Assert.Empty(log);
        rig.Host.Step();
        box.Value = 4f;                       // changed during the delay: the tween begins from here
        rig.Host.Step();
        Assert.Equal(["start 4"], log);
        rig.Host.Step(4);
        Assert.Equal([4f, 5.5f, 7f, 8.5f, 10f], box.Seen);
        Assert.Equal(["start 4", "complete"], log);
    }

    [Fact]
    public void Callbacks_come_in_order_start_updates_step_complete_kill()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        var log = new List<string>();
        rig.Linear(box, 1f, 0.5f)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add($"update {box.Value}"))
            .OnStepComplete(() => log.Add("step"))
            .OnComplete(() => log.Add("complete"))
            .OnKill(() => log.Add("kill"));
        // The tween lasts two frames; the two extra ones show that nothing is logged after the
        // kill.
        rig.Host.Step(4);
        Assert.Equal(["start", "update 0.5", "update 1", "step", "complete", "kill"], log);
    }

    /// <summary>
    /// Each array holds the value after every half second, for loops of one second from 0 to 10. At
    /// an inner boundary Restart already shows the next loop's start, 0, but the last boundary
    /// shows the end, 10. Yoyo finishes at 0 after two loops and at 10 after three.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, 2, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 5f, 10f, 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Incremental, 3, new[] { 5f, 10f, 15f, 20f, 25f, 30f })]
    public void Loops_repeat_as_their_type_says_and_end_after_the_last(LoopType type, int loops, float[] everyHalfSecond)
    {
        var rig = new TweenRig(0.5f);
        var box = new TweenRig.Box();
        int steps = 0;
        var tween = rig.Linear(box, 10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++);
        rig.Host.Step(everyHalfSecond.Length);
        Assert.Equal(everyHalfSecond, box.Seen);
        Assert.Equal(loops, steps);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void An_endless_yoyo_keeps_swinging_and_never_completes()
    {
        var rig = new TweenRig(0.5f);
        var box = new TweenRig.Box();
        bool completed = false;
        var tween = rig.Linear(box, 1f, 1f).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completed = true);
        // These are 201 frames: 100 whole loops and half of the next. Half way is 0.5 in either
        // direction, so it is CompletedLoops that pins down the count.
        rig.Host.StepSeconds(100.5f);
        Assert.True(tween.IsActive);
        Assert.False(completed);
        Assert.Equal(0.5f, box.Value);
        Assert.Equal(100, tween.CompletedLoops);
        // An endless tween has no last loop to jump to, so Complete must leave it running.
        tween.Complete();
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void Pause_keeps_the_elapsed_time_and_play_carries_on_from_it()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        int pauses = 0;
        var tween = rig.Linear(box, 1f, 1f).OnPause(() => pauses++);
        rig.Host.Step(2);
        tween.Pause();
        tween.Pause();
        // Eight frames are two seconds, longer than the tween itself, so elapsed time that ran on
        // during the pause would show as 1.
        rig.Host.Step(8);
        Assert.Equal(0.5f, box.Value);
        Assert.Equal(1, pauses);
        tween.Play();
        rig.Host.Step();
        Assert.Equal(0.75f, box.Value);
        rig.Host.Step();
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void At_time_scale_0_a_real_time_tween_runs_and_a_game_time_tween_waits()
    {
        var rig = new TweenRig();
        var real = new TweenRig.Box();
        var game = new TweenRig.Box();
        rig.Linear(real, 1f, 1f).SetRealTime();
        rig.Linear(game, 1f, 1f);
        Time.TimeScale = 0f;
        rig.Host.Step(2);
        Assert.Equal(0.5f, real.Value);
        Assert.Equal(0f, game.Value);
        // The 0.25 seconds added here and the frame's own 0.25 carry the real-time tween from 0.5
        // to 1 in one step.
        rig.Host.AdvanceRealTime(0.25);      // real seconds pass between frames too
        rig.Host.Step();
        Assert.Equal(1f, real.Value);
        Assert.Equal(0f, game.Value);
        Time.TimeScale = 1f;
        rig.Host.Step(4);
        Assert.Equal(1f, game.Value);
    }

    [Fact]
    public void A_tween_of_no_duration_lands_on_its_end_at_the_next_update_and_a_bad_duration_is_reported()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        int completes = 0;
        rig.Linear(box, 3f, 0f).OnComplete(() => completes++);
        // Endless loops make this the hardest case: unless the bad duration ends the tween, it
        // stays in the world and ActiveCount is not 0.
        rig.Linear(new TweenRig.Box(), 3f, float.NaN).SetLoops(-1);
        rig.Host.Step(3);
        Assert.Equal([3f], box.Seen);
        Assert.Equal(1, completes);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("duration NaN", StringComparison.Ordinal));
        Assert.Equal(0, rig.World.ActiveCount);
    }

    [Fact]
    public void Complete_jumps_to_the_end_with_its_callbacks_and_without_auto_kill_the_tween_stays()
    {
        var rig = new TweenRig();
        var box = new TweenRig.Box();
        var log = new List<string>();
        var tween = rig.Linear(box, 8f, 2f).SetLoops(2, LoopType.Yoyo).SetAutoKill(false)
            .OnStart(() => log.Add("start")).OnComplete(() => log.Add("complete"));
        tween.Complete();
        Assert.Equal(0f, box.Value);          // two yoyo loops end where they began
        Assert.Equal(["start", "complete"], log);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        tween.Restart();
        // Half a second of a two-second loop is a quarter of the way from 0 to 8, hence 2. Killing
        // with complete then jumps to the end of the second yoyo loop, 0.
        rig.Host.Step(2);
        Assert.Equal(2f, box.Value);
        tween.Kill(complete: true);
        Assert.Equal(0f, box.Value);
        Assert.False(tween.IsActive);
    }
}
