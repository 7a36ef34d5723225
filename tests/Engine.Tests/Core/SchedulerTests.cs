/*
 * Tests calls that a component schedules by method name, once or repeating, against game time.
 * Setup gives a host with 0.1 s frames and a Ticker, whose methods note the game time of each call
 * in Calls. The tests schedule, step the host, and compare the noted times or their count; times
 * are rounded first because summed float frames are not exact. Requests that cannot be carried out
 * must leave nothing scheduled and write a log line.
 */
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Core;

public class SchedulerTests
{
    private sealed class Ticker : Component
    {
        public List<float> Calls = [];
        /// <summary>
        /// Private on purpose of the lookup: scheduling finds methods by name whatever their
        /// access, so renaming one breaks the string names in the tests and not the build.
        /// </summary>
        private void Tick() => Calls.Add(Time.GameTime);
        public void StopAll() => CancelScheduled();
        private void CancelFromInside() { Calls.Add(Time.GameTime); CancelScheduled(); }
        private void Again()
        {
            Calls.Add(Time.GameTime);
            // The limit of 100 matters if a zero delay were ever served within the same frame: the
            // test would then fail on its count instead of looping forever.
            if (Calls.Count < 100) Schedule(nameof(Again), 0f);
        }
    }

    private class BaseTicker : Component
    {
        public int Inherited;
        protected void Count() => Inherited++;
    }

    private sealed class AnsweringTicker : BaseTicker
    {
        public int Answers;
        private int Answer() => ++Answers;
    }

    private static (HeadlessHost, Ticker) Setup()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        host.NewScene();
        var t = new SceneObject("ticker").AddComponent<Ticker>();
        return (host, t);
    }

    [Fact]
    public void Delayed_call_runs_once_in_the_first_frame_at_or_after_its_game_time()
    {
        var (host, t) = Setup();
        t.Schedule("Tick", 0.25f);
        // Two frames reach 0.2 s, before the due time of 0.25 s; the third reaches 0.3 s and makes
        // the call, which is therefore up to one frame late.
        host.Step(2);
        Assert.Empty(t.Calls);
        host.Step();
        Assert.Equal([0.3f], t.Calls.Select(c => MathF.Round(c, 3)));
        host.Step(10);
        Assert.Single(t.Calls);
    }

    [Fact]
    public void An_operation_of_a_base_class_or_one_returning_a_value_is_called_by_name()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        host.NewScene();
        var t = new SceneObject("ticker").AddComponent<AnsweringTicker>();
        t.Schedule("Count", 0.1f);
        t.ScheduleRepeating("Answer", 0.1f, 0.1f);
        host.Step(3);
        // Count ran once at 0.1 s, and Answer at 0.1, 0.2 and 0.3 s, with its return value
        // dropped.
        Assert.Equal((1, 3), (t.Inherited, t.Answers));
    }

    [Fact]
    public void Repeating_call_keeps_its_rhythm_and_cancel_stops_every_call_of_the_component()
    {
        var (host, t) = Setup();
        t.ScheduleRepeating("Tick", 0.2f, 0.3f);
        // Still pending at 1.2 s, so the cancel has to remove a one-off call as well as the
        // repeating one. The later 60 frames run past 5 s to show that it is gone.
        t.Schedule("Tick", 5f);
        host.Step(12); // to 1.2 s: due at 0.2, 0.5, 0.8, 1.1
        Assert.Equal([0.2f, 0.5f, 0.8f, 1.1f], t.Calls.Select(c => MathF.Round(c, 3)));
        Assert.True(t.IsScheduled("Tick"));
        t.StopAll();
        Assert.False(t.IsScheduled());
        host.Step(60);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void Scheduled_calls_run_in_scaled_time_go_on_while_disabled_and_end_with_the_component()
    {
        var (host, t) = Setup();
        t.ScheduleRepeating("Tick", 0.1f, 0.1f);
        Time.TimeScale = 0;
        host.Step(10);
        Assert.Empty(t.Calls);
        Time.TimeScale = 1;
        t.Enabled = false;
        host.Step(2);
        t.SceneObject.SetActive(false); // an inactive object keeps its calls too
        host.Step();
        // Two calls while the component was disabled plus one while the object was inactive. The
        // ten frames at scale 0 added none and built up no backlog.
        Assert.Equal(3, t.Calls.Count);
        SceneObject.Destroy(t); // the frame in which it is destroyed still runs its due call
        host.Step(5);
        Assert.Equal(4, t.Calls.Count);
    }

    [Fact]
    public void Cancelling_inside_a_repeating_call_stops_the_repetition()
    {
        var (host, t) = Setup();
        // The call cancels its own entry while it is being run, so the scheduler must not queue
        // the next repetition after the method returns.
        t.ScheduleRepeating("CancelFromInside", 0f, 0.1f);
        host.Step(10);
        Assert.Single(t.Calls);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Non_positive_interval_is_an_error_naming_the_component_and_schedules_nothing(float interval)
    {
        var (host, t) = Setup();
        t.ScheduleRepeating("Tick", 0f, interval);
        Assert.False(t.IsScheduled());
        Assert.Contains(host.LogLines, l => l.Contains("Ticker") && l.Contains("repeat rate"));
        host.Step(5);
        Assert.Empty(t.Calls);
    }

    [Fact]
    public void Unknown_operation_is_logged_and_nothing_is_scheduled()
    {
        var (host, t) = Setup();
        t.Schedule("NoSuchThing", 0.1f);
        Assert.False(t.IsScheduled());
        Assert.Contains(host.LogLines, l => l.Contains("Ticker.NoSuchThing"));
    }

    [Fact]
    public void A_call_that_schedules_itself_with_no_delay_runs_once_a_frame()
    {
        var (host, t) = Setup();
        t.Schedule("Again", 0f);
        host.Step(3);
        // A zero delay asked for inside a call means the next frame, not the current one: one call
        // per step, with the next already pending.
        Assert.Equal([0.1f, 0.2f, 0.3f], t.Calls.Select(c => MathF.Round(c, 3)));
        Assert.True(t.IsScheduled("Again"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_delay_that_is_not_a_number_is_logged_and_holds_back_no_other_call(bool repeating)
    {
        var (host, t) = Setup();
        if (repeating) t.ScheduleRepeating("Tick", float.NaN, 1f);
        else t.Schedule("Tick", float.NaN);
        Assert.False(t.IsScheduled());
        Assert.Contains(host.LogLines, l => l.Contains("Ticker.Tick") && l.Contains("'ticker'") && l.Contains("not a number"));
        // NaN cannot be ordered against other due times, so an entry holding it could block those
        // behind it. This normal call must still run, at 0.1 s.
        t.Schedule("Tick", 0.1f);
        host.Step(2);
        Assert.Single(t.Calls);
    }
}
