/*
 * Checks how routines wait, nest and end, by stepping a headless host by hand and reading what its
 * routines wrote down. Setup builds a host with a fixed frame length, a scene and one object "w"
 * carrying a Waiter. Waiter's iterators add a word to Done only once their wait is over, so the
 * content and order of that list show which routines finished and when. Time moves only through
 * Step and, for the real clock, AdvanceRealTime.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Waiter : Component
    {
        public List<string> Done = [];
        public IEnumerator<Wait> GameWait(float s) { yield return Wait.Seconds(s); Done.Add("game"); }
        public IEnumerator<Wait> RealWait(float s) { yield return Wait.RealSeconds(s); Done.Add("real"); }
        /// <summary>
        /// Yields n times before adding its word. StartRoutine already runs to the first yield, so
        /// Frames(3) finishes on the third step after the start.
        /// </summary>
        public IEnumerator<Wait> Frames(int n) { for (int i = 0; i < n; i++) yield return Wait.NextFrame; Done.Add("frames"); }
        public IEnumerator<Wait> Outer(Routine inner) { yield return Wait.For(inner); Done.Add("outer"); }
        public IEnumerator<Wait> Immediate() { Done.Add("ran-at-once"); yield break; }
    }

    private static (HeadlessHost, Waiter) Setup(float frame = 0.1f)
    {
        var host = new HeadlessHost(frameDelta: frame);
        host.NewScene();
        return (host, new SceneObject("w").AddComponent<Waiter>());
    }

    [Fact]
    public void Game_seconds_wait_on_the_time_scale_and_real_seconds_do_not()
    {
        var (host, w) = Setup();
        Time.TimeScale = 0f;
        w.StartRoutine(w.GameWait(0.5f));
        w.StartRoutine(w.RealWait(0.5f));
        // Four frames of 0.1 s make 0.4 s, short of both waits; the fifth reaches 0.5 s, but on
        // the real clock alone, as game time stands still at scale 0.
        host.Step(4);
        Assert.Empty(w.Done);
        host.Step();
        Assert.Equal(["real"], w.Done);
        host.Step(50);
        Assert.Equal(["real"], w.Done);
        Time.TimeScale = 1f;
        host.Step(5);
        Assert.Equal(["real", "game"], w.Done);
    }

    [Fact]
    public void Real_seconds_follow_the_hand_moved_clock()
    {
        var (host, w) = Setup();
        host.RealClockFollowsFrames = false;
        w.StartRoutine(w.RealWait(0.4f));
        // A hundred frames pass 10 s of game time, yet the real clock no longer follows them, so a
        // 0.4 s real wait has not advanced at all.
        host.Step(100);
        Assert.Empty(w.Done);
        host.AdvanceRealTime(0.39);
        host.Step();
        Assert.Empty(w.Done);
        host.AdvanceRealTime(0.01);
        host.Step();
        Assert.Equal(["real"], w.Done);
    }

    [Fact]
    public void A_routine_runs_at_once_up_to_its_first_wait_and_a_nested_wait_ends_with_the_inner_routine()
    {
        var (host, w) = Setup();
        w.StartRoutine(w.Immediate());
        Assert.Equal(["ran-at-once"], w.Done);
        var inner = w.StartRoutine(w.Frames(3));
        w.StartRoutine(w.Outer(inner));
        host.Step(2);
        Assert.Equal(["ran-at-once"], w.Done);
        host.Step(); // the waiting routine resumes in the walk in which the inner one ends
        Assert.Equal(["ran-at-once", "frames", "outer"], w.Done);
        Assert.True(inner.IsDone);
    }

    [Fact]
    public void Deactivating_the_object_stops_its_routines_but_disabling_the_component_does_not()
    {
        var (host, w) = Setup();
        w.StartRoutine(w.GameWait(0.3f));
        w.Enabled = false;
        host.Step(4);
        Assert.Equal(["game"], w.Done);

        w.Enabled = true;
        var r = w.StartRoutine(w.GameWait(0.3f));
        // The handle reads as done straight away, without a step. Activating the object again does
        // not revive the routine, so Done keeps its single entry from the first half.
        w.SceneObject.SetActive(false);
        Assert.True(r.IsDone);
        w.SceneObject.SetActive(true);
        host.Step(10);
        Assert.Single(w.Done);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_an_error_and_nothing_runs()
    {
        var (host, w) = Setup();
        w.SceneObject.SetActive(false);
        var none = w.StartRoutine(w.Immediate());
        Assert.True(none.IsDone);
        Assert.Null(none.Owner);
        Assert.Equal(default, none);
        Assert.Empty(w.Done);
        Assert.Contains(host.LogLines, l => l.Contains("inactive") && l.Contains("'w'"));
    }

    [Fact]
    public void Stop_handle_and_destroy_end_routines()
    {
        var (host, w) = Setup();
        var a = w.StartRoutine(w.GameWait(0.2f));
        w.StopRoutine(a);
        // The first routine was ended through its handle; this second one is left running so that
        // only destroying the object can end it. Ten frames are 1 s, well past both 0.2 s waits.
        w.StartRoutine(w.GameWait(0.2f));
        SceneObject.Destroy(w.SceneObject);
        host.Step(10);
        Assert.Empty(w.Done);
    }
}
