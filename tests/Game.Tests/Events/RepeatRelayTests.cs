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
        relay.LaunchEvent.AddListener(() => log.Add($"launch {MathF.Round(Time.GameTime)}"));
        relay.StopInvokeEvent.AddListener(() => log.Add("stop"));
        scope.Host.Step();
        relay.StartInvoke();
        scope.Host.StepUntil(() => Time.GameTime >= 4f);
        relay.StopInvoke();
        scope.Host.StepSeconds(5f);
        Assert.Equal(["start", "launch 1", "launch 3", "stop"], log);
    }

    [Fact]
    public void A_repeat_time_of_zero_is_refused_with_a_message_and_nothing_runs()
    {
        var scope = new HostScope();
        var relay = new SceneObject("repeat").AddComponent<CustomInvokeRepeatEvent>();
        int launches = 0, starts = 0;
        relay.LaunchEvent.AddListener(() => launches++);
        relay.StartInvokeEvent.AddListener(() => starts++);
        scope.Host.Step();
        relay.StartInvoke();
        scope.Host.StepSeconds(2f);
        Assert.Equal(0, launches + starts);
        Assert.Contains(scope.Host.LogLines, l => l.Contains("RepeatTime must be greater than 0", StringComparison.Ordinal));
    }
}
