/*
 * Checks the timing components against a headless host that moves its clock by a fixed amount per
 * frame, so elapsed time follows from the number of steps. The tests hang listeners on a
 * component's events, start it, step the host and compare what was heard, in what order and at
 * which clock reading. They cover running, pausing, stopping, inactive objects and a time scale of
 * zero. The last class checks how seconds become the text of a clock label.
 */
using HoleDefence.Engine;
using Qor_Tools.Tools;

namespace HoleDefence.Game.Tests.Timing;

public class TimerTests
{
    /// <summary>
    /// A quarter is exact in binary floating point, so counts such as 0.5 and 1 can be compared
    /// without a tolerance.
    /// </summary>
    private static HeadlessHost QuarterSecondFrames()
    {
        var host = new HeadlessHost(frameDelta: 0.25f);
        host.NewScene();
        return host;
    }

    [Fact]
    public void A_one_second_timer_at_quarter_second_frames_reports_each_step_then_completes_in_the_fourth()
    {
        var host = QuarterSecondFrames();
        var timer = new SceneObject("timer").AddComponent<Qor_Timer>();
        timer.Timer = 1f;
        var events = new List<string>();
        timer.CurrentTimer.AddListener(v => events.Add($"t{v}"));
        timer.CurrentTimerWithNormalized.AddListener(v => events.Add($"p{v}"));
        timer.OnRaiseEvents.AddListener(() => events.Add("raise"));
        timer.RaiseWithTimer.AddListener(v => events.Add($"done{v}"));
        // This frame runs before the timer is started. Clearing the list afterwards leaves only
        // what the running frames report.
        host.Step();
        events.Clear();

        timer.WaitAndRaiseTimer();
        // Four frames of 0.25 fill the one second; the fifth would add entries if the timer went
        // on after completing.
        host.Step(5);
        // Each frame reports the count first and the progress second. The two numbers match only
        // because the length is 1. In the fourth frame both reports still come before the raise,
        // and the raise comes before the event that carries the time.
        Assert.Equal(["t0.25", "p0.25", "t0.5", "p0.5", "t0.75", "p0.75", "t1", "p1", "raise", "done1"], events);
        Assert.False(timer.Starter);
        // Completion puts the count back to zero as well as switching the timer off, so a later
        // start does not begin at a full count.
        Assert.Equal(0f, timer._timer);
    }

    /// <summary>
    /// Progress as count divided by length would be infinite for 0 and negative for -2, so both
    /// lengths must give exactly 1.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void A_timer_of_no_length_reports_progress_one_and_completes_in_its_first_running_frame(float length)
    {
        var host = QuarterSecondFrames();
        var timer = new SceneObject("timer").AddComponent<Qor_Timer>();
        timer.Timer = length;
        var progress = new List<float>();
        int done = 0;
        timer.CurrentTimerWithNormalized.AddListener(progress.Add);
        timer.OnRaiseEvents.AddListener(() => done++);
        timer.SetStarter(true);
        // Three frames run, yet one progress report and one raise are expected: the timer has to
        // switch itself off in the first.
        host.Step(3);
        Assert.Equal([1f], progress);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Pausing_keeps_the_count_and_stopping_reports_it_and_starts_over()
    {
        // Sums of 0.2 are not exact in floating point, hence the comparisons to four decimals
        // below.
        var host = new HeadlessHost(frameDelta: 0.2f);
        host.NewScene();
        var timer = new SceneObject("timer").AddComponent<Qor_Timer>();
        timer.Timer = 5f;
        // A count cannot be negative here, so -1 shows that the stop event has not been heard.
        float stopped = -1;
        timer.StopTimer.AddListener(v => stopped = v);
        host.Step();
        timer.WaitAndRaiseTimer();
        host.Step(3);
        timer.PauseTimer();
        // Three running frames gave 0.6. These four paused frames would bring it to 1.4 if pausing
        // did not hold the count.
        host.Step(4);
        Assert.Equal(0.6f, timer._timer, 4);
        // Starting after a pause goes on from 0.6, so one more frame gives 0.8.
        timer.WaitAndRaiseTimer();
        host.Step();
        Assert.Equal(0.8f, timer._timer, 4);
        // Stopping hands the reached count to the listeners and then drops it: the next start
        // gives 0.2 after one frame, not 1.0.
        timer.StopTimerFunc();
        Assert.Equal(0.8f, stopped, 4);
        timer.WaitAndRaiseTimer();
        host.Step();
        Assert.Equal(0.2f, timer._timer, 4);
    }

    [Fact]
    public void A_countdown_on_an_inactive_object_holds_and_resumes_where_it_was()
    {
        var host = QuarterSecondFrames();
        var obj = new SceneObject("countdown");
        var countdown = obj.AddComponent<WaitAndRaiseTimerEvent>();
        countdown.Timer = 1f;
        int raised = 0;
        countdown.OnRaiseEvents.AddListener(() => raised++);
        host.Step();
        countdown.WaitAndRaiseTimer();
        host.Step(2);
        obj.SetActive(false);
        // Eight frames are two seconds, enough to finish the remaining half second if an inactive
        // object still counted. The countdown must stay at 0.5 and need two more active frames.
        host.Step(8);
        Assert.Equal(0.5f, countdown._timer);
        obj.SetActive(true);
        host.Step(2);
        Assert.Equal(1, raised);
        Assert.False(countdown.Starter);
        // Raises at once with no countdown running, which makes the second raise.
        countdown.TestNow();
        Assert.Equal(2, raised);
    }

    [Fact]
    public void With_the_time_scale_at_zero_delayed_raises_run_on_real_seconds_while_countdowns_hold()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        host.NewScene();
        var obj = new SceneObject("timing");
        var delayed = obj.AddComponent<WaitAndRaiseEvent>();
        delayed.WaitTime = 2f;
        var countdown = obj.AddComponent<WaitAndRaiseTimerEvent>();
        countdown.Timer = 0.5f;
        var timer = obj.AddComponent<Qor_Timer>();
        timer.Timer = 0.5f;
        var frame = obj.AddComponent<WaitForNextFrameEvent>();
        var heard = new List<string>();
        delayed.OnRaiseEvents.AddListener(() => heard.Add($"real at {host.Clock.Seconds:F1}"));
        countdown.OnRaiseEvents.AddListener(() => heard.Add("countdown"));
        timer.OnRaiseEvents.AddListener(() => heard.Add("timer"));
        frame.OnRaiseEvents.AddListener(() => heard.Add("end of frame"));
        host.Step();
        // Set only after the components had their first frame. From here scaled time stands still
        // while the host clock still gains 0.1 s per step.
        Time.TimeScale = 0f;
        double start = host.Clock.Seconds;

        delayed.WaitAndRaise();
        countdown.WaitAndRaiseTimer();
        timer.WaitAndRaiseTimer();
        frame.WaitAndRaise();
        // 25 frames are 2.5 s on the host clock: past the 2 s wait, and five times the 0.5 s that
        // the two countdowns would need.
        host.Step(25);
        // Neither countdown appears in the list, and their counts below are still exactly zero, so
        // no scaled time reached them.
        Assert.Equal(["end of frame", $"real at {start + 2:F1}"], heard);
        Assert.Equal(0f, countdown._timer);
        Assert.Equal(0f, timer._timer);
    }

    [Fact]
    public void Two_waits_half_a_second_apart_raise_two_and_two_and_a_half_seconds_later()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        host.NewScene();
        var delayed = new SceneObject("delayed").AddComponent<WaitAndRaiseEvent>();
        delayed.WaitTime = 2f;
        var at = new List<double>();
        // Rounded to one decimal because repeated steps of 0.1 gather a small floating point
        // error.
        delayed.OnRaiseEvents.AddListener(() => at.Add(Math.Round(host.Clock.Seconds, 1)));
        host.Step();
        double start = host.Clock.Seconds;
        delayed.WaitAndRaise();
        host.Step(5);
        // The first wait still has 1.5 s to go. Both must end on their own, so a second call may
        // neither restart nor replace the first.
        delayed.WaitAndRaise();
        host.Step(30);
        Assert.Equal([Math.Round(start + 2, 1), Math.Round(start + 2.5, 1)], at);
    }

    [Fact]
    public void A_delayed_raise_asked_of_an_inactive_object_raises_nothing_and_says_which_one()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var obj = new SceneObject("asleep");
        var delayed = obj.AddComponent<WaitAndRaiseEvent>();
        var frame = obj.AddComponent<WaitForNextFrameEvent>();
        int raised = 0;
        delayed.OnRaiseEvents.AddListener(() => raised++);
        frame.OnRaiseEvents.AddListener(() => raised++);
        obj.SetActive(false);
        host.Step();

        delayed.WaitAndRaise();
        frame.WaitAndRaise();
        // Waking the object afterwards must not bring the refused requests back to life.
        obj.SetActive(true);
        host.StepSeconds(1f);
        Assert.Equal(0, raised);
        // The whole log is compared, so the delayed raise reports its refusal once and the
        // next-frame one stays silent.
        Assert.Equal(["WaitAndRaiseEvent on 'asleep': the object is inactive, so WaitAndRaise starts no wait and nothing is raised"], host.LogLines);
    }

    [Fact]
    public void A_pending_wait_ends_without_raising_when_its_object_is_switched_off()
    {
        var host = new HeadlessHost(frameDelta: 0.1f);
        host.NewScene();
        var obj = new SceneObject("delayed");
        var delayed = obj.AddComponent<WaitAndRaiseEvent>();
        delayed.WaitTime = 1f;
        int raised = 0;
        delayed.OnRaiseEvents.AddListener(() => raised++);
        host.Step();
        delayed.WaitAndRaise();
        host.Step(5);
        obj.SetActive(false);
        // No frame runs between off and on, so switching off must itself end the wait; a check
        // made once per frame would miss it. The 20 steps that follow are 2 s, ample for the 1 s
        // wait to show up if it had survived.
        obj.SetActive(true);
        host.Step(20);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void The_time_manager_sets_the_frame_rate_and_the_pace_refuses_zero_and_puts_the_pace_back_when_it_goes()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var obj = new SceneObject("time");
        var manager = obj.AddComponent<Qor_TimeManager>();
        manager.TimeScale = 0.5f;
        host.Step();
        // The test sets only the time scale, so the frame rate of 30 comes from the component's
        // own starting value.
        Assert.Equal((30, 0.5f), (Time.TargetFrameRate, Time.TimeScale));

        manager.SetTimeScale(0f);
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.Contains(host.LogLines, l => l.Contains("time scale 0 refused", StringComparison.Ordinal));
        // Not a number fails every ordinary comparison, so it is tried apart from zero; the pace
        // in force must stay at 0.5.
        manager.SetTimeScale(float.NaN);
        Assert.Equal(0.5f, Time.TimeScale);

        // The time scale is static and would outlast the object, so its removal has to put back 1.
        // The step lets the destruction take effect.
        Component.Destroy(obj);
        host.Step();
        Assert.Equal(1f, Time.TimeScale);
    }
}

public class TimeTextTests
{
    /// <summary>
    /// Minutes are not carried into hours: 3600 seconds read 60:00. Seconds are padded to two
    /// digits, as 65 = 1 × 60 + 5 shows.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(65, "1:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "60:00")]
    public void Seconds_show_as_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, TimeText.Format(seconds));

    [Fact]
    public void A_label_changes_only_with_the_whole_second_and_not_a_number_shows_zero()
    {
        var host = new HeadlessHost();
        host.NewScene();
        var label = new SceneObject("clock").AddComponent<HoleDefence.Engine.UI.Text>();
        var time = label.SceneObject.AddComponent<TimeText>();
        time.Label = label;
        // The fraction is cut off, not rounded: 61.9 shows 1:01 and not 1:02.
        time.SetSeconds(61.9f);
        Assert.Equal("1:01", label.Content);
        // A marker to detect writing: 61.2 falls in the same whole second as 61.9, so the label
        // must be left as it is.
        label.Content = "touched";
        time.SetSeconds(61.2f);
        Assert.Equal("touched", label.Content);
        time.SetSeconds(float.NaN);
        Assert.Equal("0:00", label.Content);
    }
}
