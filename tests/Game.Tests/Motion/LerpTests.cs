/*
 * Tests Qor_Lerp, which tweens a float or moves an object and reports through Start, Moving, Pause
 * and Completed. A Rig builds the component in a fresh scene and writes each event to one log, so
 * a test can compare both the order and the values. Settings are made first, then LerpFloat or
 * MoveObject starts the tween, and the host advances it by 0.25 s a step. TweenWorld, looked up by
 * scene, tells whether a given id is still running.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Tweening;

namespace HoleDefence.Game.Tests.Motion;

public class LerpTests
{
    private sealed class Rig
    {
        /// <summary>
        /// The seed fixes the host's random numbers, and with them the ids the component draws. The
        /// scene is made before the object that is to live in it.
        /// </summary>
        public Rig(int seed = 1)
        {
            Host = new HeadlessHost(seed, frameDelta: 0.25f);
            Scene = Host.NewScene();
            Lerp = new SceneObject("lerp").AddComponent<Qor_Lerp>();
            Lerp.Start.AddListener(() => Log.Add("start"));
            Lerp.Moving.AddListener(v => Log.Add($"moving {v}"));
            Lerp.Pause.AddListener(() => Log.Add("pause"));
            Lerp.Completed.AddListener(() => Log.Add("completed"));
        }

        public HeadlessHost Host { get; }
        public Scene Scene { get; }
        public Qor_Lerp Lerp { get; }
        public List<string> Log { get; } = [];
    }

    [Fact]
    public void A_float_tween_reports_every_step_and_draws_its_id_from_the_global_generator()
    {
        var rig = new Rig(seed: 5);
        // A second generator with the same seed predicts the id. This holds only while nothing
        // else draws from the host's generator before LerpFloat does.
        var expected = new RandomSource(5).NextInt(0, 90000000);
        rig.Lerp.SetCurrenFloat(2f);
        rig.Lerp.SetTargetFloat(4f);
        rig.Lerp.SetLerpTime(0.5f);
        rig.Lerp.Easy = Ease.Linear;
        rig.Lerp.LerpFloat();
        Assert.Equal(expected, rig.Lerp.RandomId);
        // From 2 to 4 in 0.5 s takes two steps, giving 3 and 4. The third step shows that nothing
        // is reported after completion.
        rig.Host.Step(3);
        Assert.Equal(["start", "moving 3", "moving 4", "completed"], rig.Log);
        Assert.Equal(4f, rig.Lerp.CurrentFloat);
    }

    [Fact]
    public void Left_at_zero_the_easing_is_the_services_default_and_the_loop_count_plays_once()
    {
        var rig = new Rig();
        rig.Lerp.TargetFloat = 10f;
        rig.Lerp.LerpTime = 1f;
        rig.Lerp.LerpFloat();
        // Two steps are half of the one-second tween, so the value is the default ease at 0.5
        // times the target of 10, starting from 0. The four later steps would expose a second
        // loop.
        rig.Host.Step(2);
        Assert.Equal(Easing.Evaluate(TweenWorld.Of(rig.Scene).DefaultEase, 0.5f) * 10f, rig.Lerp.CurrentFloat, 4);
        rig.Host.Step(4);
        Assert.Equal(10f, rig.Lerp.CurrentFloat);
        Assert.Single(rig.Log, "completed");
    }

    [Fact]
    public void Yoyo_loops_come_back_and_complete_once()
    {
        var rig = new Rig();
        rig.Lerp.TargetFloat = 1f;
        rig.Lerp.LerpTime = 0.5f;
        rig.Lerp.Easy = Ease.Linear;
        rig.Lerp.Loop = LoopType.Yoyo;
        // Each direction counts as one loop, so 2 means out and back: four steps of 0.25 s, with
        // one Completed at the very end. The fifth step must add nothing.
        rig.Lerp.LoopTime = 2;
        rig.Lerp.LerpFloat();
        rig.Host.Step(5);
        Assert.Equal(["start", "moving 0.5", "moving 1", "moving 0.5", "moving 0", "completed"], rig.Log);
    }

    [Fact]
    public void After_two_float_tweens_pause_by_id_pauses_only_the_second()
    {
        var rig = new Rig();
        rig.Lerp.TargetFloat = 8f;
        rig.Lerp.LerpTime = 1f;
        rig.Lerp.Easy = Ease.Linear;
        rig.Lerp.LerpFloat();
        // Saved because the next LerpFloat overwrites RandomId. The first tween keeps running, but
        // pausing by id can no longer reach it.
        int first = rig.Lerp.RandomId;
        rig.Lerp.LerpFloat();
        Assert.NotEqual(first, rig.Lerp.RandomId);
        rig.Host.Step(2);
        rig.Lerp.PauseLerpFromID();
        var world = TweenWorld.Of(rig.Scene);
        rig.Host.Step(4);
        Assert.Single(rig.Log, "pause");
        Assert.Single(rig.Log, "completed");   // the first ran on to its end
        // A paused tween still counts as tweening, whereas a finished one does not.
        Assert.True(world.IsTweening(rig.Lerp.RandomId));
        Assert.False(world.IsTweening(first));
    }

    [Fact]
    public void Pause_by_id_before_any_float_tween_targets_id_0_and_never_reaches_a_move()
    {
        var rig = new Rig();
        var box = new SceneObject("box");
        rig.Lerp.MoveThisObject = box.Transform;
        rig.Lerp.SetMovePosition(new Vector3(0, 0, 4));
        rig.Lerp.LerpTime = 0.5f;
        rig.Lerp.CurrentFloat = 7f;
        rig.Lerp.MoveObject();
        // A move does not set RandomId, so it is still 0 here and the pause finds no tween: no
        // pause is logged and the box arrives after two steps. The move also raises Moving, with
        // CurrentFloat, which it leaves at 7.
        rig.Lerp.PauseLerpFromID();
        Assert.Equal(0, rig.Lerp.RandomId);
        rig.Host.Step(3);
        Assert.Equal(new Vector3(0, 0, 4), box.Transform.Position);
        Assert.Equal(["start", "moving 7", "moving 7", "completed"], rig.Log);
    }

    [Fact]
    public void Rewind_puts_the_float_back_and_holds_it_and_restart_replays_from_the_same_start()
    {
        var rig = new Rig();
        rig.Lerp.CurrentFloat = 1f;
        rig.Lerp.TargetFloat = 5f;
        rig.Lerp.LerpTime = 1f;
        rig.Lerp.Easy = Ease.Linear;
        rig.Lerp.LerpFloat();
        rig.Host.Step(2);
        Assert.Equal(3f, rig.Lerp.CurrentFloat);
        rig.Lerp.RewindLerp();
        Assert.Equal(1f, rig.Lerp.CurrentFloat);
        // Going from 1 to 5 in one second adds 1 per step. After the rewind these three steps must
        // change nothing, since a rewound tween waits for a restart.
        rig.Host.Step(3);
        Assert.Equal(1f, rig.Lerp.CurrentFloat);
        rig.Lerp.SetCurrenFloat(9f);          // a restart begins from the first start, not from here
        rig.Lerp.RestartLerp();
        Assert.Equal(1f, rig.Lerp.CurrentFloat);
        rig.Host.Step(1);
        Assert.Equal(2f, rig.Lerp.CurrentFloat);
        // A restart raises Start again, so there is one for the first run and one for the replay.
        Assert.Equal(2, rig.Log.Count(l => l == "start"));
    }

    [Fact]
    public void A_move_without_an_object_is_reported_once_and_a_bad_time_ends_at_once()
    {
        var rig = new Rig();
        rig.Lerp.MoveObject();
        rig.Lerp.MoveObject();
        Assert.Single(rig.Host.LogLines, l => l.Contains("MoveObject needs MoveThisObject", StringComparison.Ordinal));
        rig.Lerp.TargetFloat = 3f;
        rig.Lerp.LerpTime = -2f;
        // A negative time is logged and treated as already over, so the next step puts the float
        // on its target.
        rig.Lerp.LerpFloat();
        rig.Host.Step();
        Assert.Equal(3f, rig.Lerp.CurrentFloat);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("duration -2", StringComparison.Ordinal));
    }
}
