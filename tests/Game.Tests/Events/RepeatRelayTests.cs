/*
 * Tests CustomInvokeRepeatEvent, which launches an event after StartTime and then every RepeatTime
 * seconds until StopInvoke. Each test sets the times, steps the host once, calls StartInvoke and
 * counts events over simulated time. Starts add up, while one stop ends them all.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Events;

public class RepeatRelayTests
{
    [Fact]
    public void Launches_after_the_start_time_then_every_repeat_until_stopped()
    {
        var scope = new HostScope();
        var relay = new SceneObject("repeat").AddComponent<CustomInvokeRepeatEvent>();
        relay.StartTime = 1f;
        relay.RepeatTime = 2f;
        var log = new List<string>();
        relay.StartInvokeEvent.AddListener(() => log.Add("start"));
        // Rounded to whole seconds, because a launch falls on a frame and so comes slightly after
        // its due time.
        relay.LaunchEvent.AddListener(() => log.Add($"launch {MathF.Round(Time.GameTime)}"));
        relay.StopInvokeEvent.AddListener(() => log.Add("stop"));
        scope.Host.Step();
        relay.StartInvoke();
        // Stops between launches: they come at about 1 s and 3 s, and the next would be due at
        // about 5 s. The 5 s after the stop would show it.
        scope.Host.StepUntil(() => Time.GameTime >= 4f);
        relay.StopInvoke();
        scope.Host.StepSeconds(5f);
        Assert.Equal(["start", "launch 1", "launch 3", "stop"], log);
    }

    [Theory]
    [InlineData(1f, 0f, "RepeatTime must be greater than 0")]
    [InlineData(1f, -2f, "RepeatTime must be greater than 0")]
    [InlineData(float.NaN, 2f, "StartTime is not a number")]
    public void A_start_that_cannot_be_scheduled_is_refused_with_a_message_and_nothing_runs(float start, float repeat, string message)
    {
        var scope = new HostScope();
        var relay = new SceneObject("repeat").AddComponent<CustomInvokeRepeatEvent>();
        relay.StartTime = start;
        relay.RepeatTime = repeat;
        int launches = 0, starts = 0;
        relay.LaunchEvent.AddListener(() => launches++);
        relay.StartInvokeEvent.AddListener(() => starts++);
        scope.Host.Step();
        relay.StartInvoke();
        scope.Host.StepSeconds(5f);
        // Both counts start at 0 and only grow, so a sum of 0 means neither event was raised: a
        // refused start doesn't announce itself as started.
        Assert.Equal(0, launches + starts);
        Assert.Contains(scope.Host.LogLines, l => l.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void Two_starts_run_two_repetitions_and_one_stop_ends_both()
    {
        var scope = new HostScope();
        var relay = new SceneObject("repeat").AddComponent<CustomInvokeRepeatEvent>();
        relay.StartTime = 1f;
        relay.RepeatTime = 1f;
        int launches = 0;
        relay.LaunchEvent.AddListener(() => launches++);
        scope.Host.Step();
        relay.StartInvoke();
        relay.StartInvoke();
        scope.Host.StepUntil(() => Time.GameTime >= 2.5f);
        // Each of the two repetitions has launched at about 1 s and 2 s, so 2 times 2 gives 4. A
        // second start that replaced the first would give 2.
        Assert.Equal(4, launches);
        relay.StopInvoke();
        // Long enough for three more launches from any repetition still running, so a stop that
        // ended only one of them would push the count above 4.
        scope.Host.StepSeconds(3f);
        Assert.Equal(4, launches);
    }
}
