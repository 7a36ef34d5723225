/*
 * Starts routines through Component.StartRoutine, steps the host and checks how the scene's
 * RoutineRunner keeps its records. A routine's body is either an iterator made by the caller or a
 * ReusableRoutine, which can be started again after each run. RecordCount shows whether ended
 * records were used again, and Count shows what is still running. Other tests measure allocation,
 * cut runs short, and start or stop routines from inside a running step.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

/// <summary>Routine records are pooled; handles of ended routines stay ended; reusable bodies.</summary>
public class RoutinePoolingTests
{
    private sealed class Runner : Component
    {
        public List<string> Done = [];
        public int Quiet;
        /// <summary>
        /// Does the same waits as Frames but only counts its end, because adding to a list could
        /// allocate and spoil the byte count.
        /// </summary>
        public IEnumerator<Wait> QuietFrames(int n)
        {
            for (int i = 0; i < n; i++) yield return Wait.NextFrame;
            Quiet++;
        }
        public IEnumerator<Wait> Frames(string name, int n)
        {
            for (int i = 0; i < n; i++) yield return Wait.NextFrame;
            Done.Add(name);
        }
        public IEnumerator<Wait> After(Routine other, string name)
        {
            yield return Wait.For(other);
            Done.Add(name);
        }
        /// <summary>
        /// The wait is far longer than the test runs, so the finally block is reached by stopping
        /// the routine. An iterator's finally runs on disposal only if the body has already entered
        /// the try.
        /// </summary>
        public IEnumerator<Wait> Guarded(string name)
        {
            try { yield return Wait.Seconds(10f); }
            finally { Done.Add(name + ":finally"); }
        }
    }

    /// <summary>Counts its steps: waits a frame <see cref="Frames"/> times, then ends.</summary>
    private sealed class Ticker : ReusableRoutine
    {
        public int Frames = 2;
        public int Begins, Steps, Ends, Stops;
        public Action? DuringStep;
        protected override void OnBegin() => Begins++;
        /// <summary>
        /// A full run takes Frames + 1 steps: with Frames = 2, steps 0 and 1 ask for another frame
        /// and step 2 ends the run. The callback comes after the count, so a step that throws is
        /// still counted.
        /// </summary>
        protected override bool Step(int step, out Wait wait)
        {
            Steps++;
            DuringStep?.Invoke();
            wait = Wait.NextFrame;
            if (step < Frames) return true;
            Ends++;
            return false;
        }
        protected override void OnStopped() => Stops++;
    }

    private static (HeadlessHost host, Runner runner) Setup()
    {
        var host = new HeadlessHost();
        host.NewScene();
        return (host, new SceneObject("r").AddComponent<Runner>());
    }

    /// <summary>
    /// The component's object must belong to a scene. Components in the same scene share this
    /// runner, so its counts cover all of them.
    /// </summary>
    private static RoutineRunner RoutinesOf(Component c) => c.SceneObject.Scene!.Routines;

    [Fact]
    public void A_handle_kept_after_its_routine_ended_neither_stops_nor_is_waited_on_as_the_routine_that_reuses_its_record()
    {
        var (host, w) = Setup();
        var old = w.StartRoutine(w.Frames("old", 1));
        host.Step(2);
        Assert.True(old.IsDone);
        int records = RoutinesOf(w).RecordCount;

        var next = w.StartRoutine(w.Frames("next", 3));
        Assert.Equal(records, RoutinesOf(w).RecordCount); // the old record carries the new routine
        Assert.NotEqual(old, next);
        Assert.True(old.IsDone);
        Assert.False(next.IsDone);

        // The record behind this handle now carries the other routine, so both ways of stopping,
        // and the wait started below, must notice that the handle is out of date.
        old.Stop();
        w.StopRoutine(old);
        w.StartRoutine(w.After(old, "after-old"));
        host.Step();
        Assert.Equal(["old", "after-old"], w.Done); // the stale handle is done at once
        Assert.False(next.IsDone);
        host.Step(3);
        Assert.Equal(["old", "after-old", "next"], w.Done);
    }

    [Fact]
    public void Routines_started_and_ended_over_many_frames_reuse_a_few_records()
    {
        var (host, w) = Setup();
        var other = new SceneObject("o").AddComponent<Runner>();
        for (int frame = 0; frame < 200; frame++)
        {
            // The wait count cycles through 0, 1 and 2 frames, so a few runs overlap and end out
            // of step with their starts.
            w.StartRoutine(w.Frames("w", frame % 3));
            var stopped = other.StartRoutine(other.Guarded("g"));
            // Alternates between stopping by handle and stopping by switching the object off.
            // Either must run the finally block, even though the routine was started just before.
            if (frame % 2 == 0) stopped.Stop();
            else other.SceneObject.SetActive(false);
            other.SceneObject.SetActive(true);
            host.Step();
        }
        host.Step(3);
        Assert.Equal(200, w.Done.Count);
        Assert.Equal(200, other.Done.Count(d => d == "g:finally"));
        // Some 400 starts must fit into at most eight records, and none may still be running.
        Assert.InRange(RoutinesOf(w).RecordCount, 1, 8);
        Assert.Equal(0, RoutinesOf(w).Count);
    }

    [Fact]
    public void Starting_a_routine_allocates_nothing_but_the_callers_iterator_and_a_reusable_one_nothing_at_all()
    {
        var (host, w) = Setup();
        var ticker = new Ticker();
        // The iterators are made before the measurement, since each call to an iterator method
        // allocates its own object.
        var bodies = new IEnumerator<Wait>[100];
        // warm up: the records, the lists and the code paths
        for (int i = 0; i < 20; i++)
        {
            w.StartRoutine(w.QuietFrames(1));
            w.StartRoutine(ticker);
            host.Step(4);
        }
        for (int i = 0; i < bodies.Length; i++) bodies[i] = w.QuietFrames(1);

        // Counts bytes on this thread only. The measured part includes the host steps, so resuming
        // and ending must not allocate either.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < bodies.Length; i++)
        {
            var r = w.StartRoutine(bodies[i]);
            var t = w.StartRoutine(ticker);
            host.Step(4);
            // A plain check in place of an assertion keeps the test library's own allocations out
            // of the measured loop.
            if (!r.IsDone || !t.IsDone) throw new InvalidOperationException("a routine did not end");
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        // 20 warm-up runs plus 100 measured ones.
        Assert.Equal(120, w.Quiet);
        Assert.Equal(120, ticker.Begins);
        Assert.Equal(120, ticker.Ends);
    }

    [Fact]
    public void A_reusable_routine_starts_over_each_time_and_is_told_when_a_run_is_cut_short()
    {
        var (host, w) = Setup();
        var ticker = new Ticker { Frames = 3 };

        var run = w.StartRoutine(ticker);
        Assert.Equal(1, ticker.Steps); // at once up to its first wait
        Assert.True(ticker.IsRunning);
        host.Step(3);
        Assert.True(run.IsDone);
        // With Frames = 3, step 0 ran inside StartRoutine and steps 1 to 3 in the three host
        // steps, which makes four steps and one normal end.
        Assert.Equal((1, 4, 1, 0), (ticker.Begins, ticker.Steps, ticker.Ends, ticker.Stops));

        // cut short three ways; each time it starts from step 0 again
        w.StartRoutine(ticker);
        w.SceneObject.SetActive(false);
        w.SceneObject.SetActive(true);
        var stopped = w.StartRoutine(ticker);
        w.StopRoutine(stopped);
        w.StartRoutine(ticker);
        host.Step();
        // Three more starts add three first steps, and the host step adds one more: 4 + 3 + 1 = 8.
        // The disable and StopRoutine account for the two stops.
        Assert.Equal((4, 8, 1, 2), (ticker.Begins, ticker.Steps, ticker.Ends, ticker.Stops));
        Component.Destroy(w.SceneObject);
        host.Step();
        // Destruction waits for the end of the frame, so the ticker gets one last step, the ninth,
        // before it is told of the third stop.
        Assert.Equal((4, 9, 1, 3), (ticker.Begins, ticker.Steps, ticker.Ends, ticker.Stops));
        Assert.False(ticker.IsRunning);
    }

    [Fact]
    public void A_reusable_routine_that_is_still_running_is_not_started_twice()
    {
        var (host, w) = Setup();
        var ticker = new Ticker { Frames = 5 };
        var first = w.StartRoutine(ticker);
        var second = new SceneObject("s").AddComponent<Runner>().StartRoutine(ticker);

        // A refused start gives back a handle that is already done and has no owner, so callers
        // may wait on it or stop it as usual.
        Assert.True(second.IsDone);
        Assert.Null(second.Owner);
        Assert.Contains(host.LogLines, l => l.Contains("still running") && l.Contains(nameof(Ticker)));
        host.Step(5);
        Assert.True(first.IsDone);
        // One begin and 5 + 1 steps: the refused start neither reset the first run nor stepped it
        // an extra time.
        Assert.Equal((1, 6, 1, 0), (ticker.Begins, ticker.Steps, ticker.Ends, ticker.Stops));
    }

    [Fact]
    public void A_step_that_throws_ends_the_run_as_cut_short()
    {
        var host = new HeadlessHost();
        host.Context.RethrowHookExceptions = false;
        host.NewScene();
        var w = new SceneObject("w").AddComponent<Runner>();
        var ticker = new Ticker { Frames = 3 };
        w.StartRoutine(ticker);
        // Set after the start, so step 0 succeeds and the exception comes from a step that the
        // host resumes.
        ticker.DuringStep = () => throw new InvalidOperationException("boom");
        host.Step();
        Assert.False(ticker.IsRunning);
        Assert.Equal(1, ticker.Stops);
        Assert.Contains(host.LogLines, l => l.Contains("InvalidOperationException") && l.Contains("boom"));

        ticker.DuringStep = null;
        Assert.False(w.StartRoutine(ticker).IsDone); // free to run again
    }

    [Fact]
    public void A_routine_that_stops_itself_and_starts_another_in_the_same_step_leaves_the_other_running()
    {
        var (host, w) = Setup();
        // This routine ends without waiting, so an ended record exists before the self-stopping
        // one starts.
        w.StartRoutine(w.Frames("warm", 0));
        host.Step();
        Routine started = default;
        IEnumerator<Wait> SelfStopping()
        {
            yield return Wait.NextFrame;
            // Ends the very routine that is executing this line. The body still runs on to its
            // next yield, and that wait must not be applied to the routine started in between; the
            // line after the yield is never reached.
            w.StopAllRoutines();
            started = w.StartRoutine(w.Frames("started", 2));
            yield return Wait.NextFrame;
            w.Done.Add("never");
        }
        w.StartRoutine(SelfStopping());
        host.Step(4);
        Assert.Equal(["warm", "started"], w.Done);
        Assert.True(started.IsDone);
    }

    /// <summary>Reserves room for its tickers, as a pool made up front does.</summary>
    private sealed class Reserving : Component
    {
        public void Reserve(int n) => ReserveRoutines(n);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(300)]
    public void Routines_reserved_beforehand_start_all_at_once_without_allocating(int count)
    {
        var (host, _) = Setup();
        var owner = new SceneObject("pool").AddComponent<Reserving>();
        var tickers = Enumerable.Range(0, count).Select(_ => new Ticker { Frames = 1 }).ToArray();
        // warm the start path on a routine of its own
        owner.StartRoutine(new Ticker { Frames = 0 });
        host.Step(2);
        owner.Reserve(count);
        int records = RoutinesOf(owner).RecordCount;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // None of these ends before the loop does, so each needs a record of its own. The equal
        // RecordCount below shows that they all came from the reserve.
        foreach (var t in tickers) owner.StartRoutine(t);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(records, RoutinesOf(owner).RecordCount);
        host.Step(3);
        Assert.All(tickers, t => Assert.Equal(1, t.Ends));
    }
    private sealed class Waiter : Component
    {
        public readonly List<int> Resumed = [];
        public Action? OnStep;

        /// <summary>
        /// Never ends by itself. Kinds 0 to 3 pick the type of wait, and each resume notes its
        /// frame number before the callback runs.
        /// </summary>
        public IEnumerator<Wait> Loop(int kind)
        {
            while (true)
            {
                yield return kind switch
                {
                    0 => Wait.NextFrame,
                    1 => Wait.Seconds(0.04f),
                    2 => Wait.EndOfFrame,
                    _ => Wait.NextPhysicsStep,
                };
                Resumed.Add(Time.FrameCount);
                OnStep?.Invoke();
            }
        }
    }

    [Theory]
    [InlineData(4)]
    [InlineData(40)]
    public void Routines_of_every_wait_ended_in_a_scattered_order_and_started_during_walks_each_keep_their_own_rhythm(int count)
    {
        // frames of one physics step each, so every kind of wait has a rhythm counted in frames
        var host = new HeadlessHost(frameDelta: 0.02f);
        Time.FixedDeltaTime = 0.02f;
        var waiters = new List<(Waiter W, Routine R, int Kind)>();
        host.NewScene();
        for (int i = 0; i < count; i++)
        {
            var w = new SceneObject($"w{i}").AddComponent<Waiter>();
            waiters.Add((w, w.StartRoutine(w.Loop(i % 4)), i % 4));
        }
        host.Step(2);
        // every third one stops; the first to resume next starts as many again from inside its step
        for (int i = 0; i < count; i += 3) waiters[i].W.StopRoutine(waiters[i].R);
        var late = new List<Waiter>();
        // Index 1 is not a multiple of 3, so this waiter survives the stops. It has the timed
        // wait, so it resumes within the first two frames.
        var starter = waiters[1].W;
        int startedIn = 0;
        starter.OnStep = () =>
        {
            // Cleared first, so that the extra routines are started only once.
            starter.OnStep = null;
            startedIn = Time.FrameCount;
            for (int i = 0; i < count; i++)
            {
                var w = new SceneObject($"late{i}").AddComponent<Waiter>();
                w.StartRoutine(w.Loop(0));
                late.Add(w);
            }
        };
        foreach (var (w, _, _) in waiters) w.Resumed.Clear();
        const int frames = 12;
        host.Step(frames);
        for (int i = 0; i < count; i++)
        {
            var (w, _, kind) = waiters[i];
            if (i % 3 == 0) { Assert.Empty(w.Resumed); continue; }
            // Over 12 frames the timed kind resumes 6 times and the others 12 times. The next
            // check rules out two resumes in one frame, which a correct total alone could hide.
            Assert.Equal(kind == 1 ? frames / 2 : frames, w.Resumed.Count);
            Assert.Equal(w.Resumed.Count, w.Resumed.Distinct().Count());
        }
        // started during a walk: resumed from the frame after, once a frame
        Assert.Equal(count, late.Count);
        int last = Time.FrameCount;
        Assert.InRange(startedIn, last - frames + 1, last - 1);
        // The second argument of Range is a count. If the start fell in frame 5 and the last frame
        // is 16, the list must be the 11 frames from 6 to 16, with no gap and no repeat.
        Assert.All(late, w => Assert.Equal(Enumerable.Range(startedIn + 1, last - startedIn), w.Resumed));
    }
}
