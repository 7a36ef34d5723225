/*
 * Tests the two relays that raise an event after a random delay. CustomRandomStart waits once,
 * from its first frame; CustomRandomEnable waits anew after each enable. Delays are compared in
 * real time, with the host stepping 60 frames a second, so upper bounds allow one and a half
 * frames for the event to land on a frame. Where a test needs an exact delay, minimum and maximum
 * are equal.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Events;

public class RandomDelayRelayTests
{
    // built in one batch, so the delay range is set before the first enable
    private static (SceneObject, CustomRandomEnable) Enabler(HostScope scope, float min, float max)
    {
        SceneObject obj = null!;
        CustomRandomEnable relay = null!;
        scope.Scene.Build(_ =>
        {
            obj = new SceneObject("delayed");
            relay = obj.AddComponent<CustomRandomEnable>();
            relay.RandomStartTime = new Vector2(min, max);
        });
        return (obj, relay);
    }

    [Fact]
    public void Random_start_raises_once_two_real_seconds_after_its_first_frame_with_time_stopped()
    {
        var scope = new HostScope();
        var obj = new SceneObject("delayed");
        float started = -1f;
        var raised = new List<float>();
        obj.AddComponent<StartEvent>().StartEvents.AddListener(() => started = Time.RealTime);
        var relay = obj.AddComponent<CustomRandomStart>();
        // Set after AddComponent and without a batch, which is early enough here: this relay
        // starts waiting in its first frame, not when it is enabled.
        relay.RandomStartTime = new Vector2(2f, 2f);
        relay.StartEvent.AddListener(() => raised.Add(Time.RealTime));
        // Stops game time, so the event can come only if the delay runs on real time. The last
        // assertion confirms that game time never moved.
        Time.TimeScale = 0f;

        // 60 steps are 1 s, short of the 2 s delay; the next 240 bring the total to 5 s, where a
        // second raise would show up too.
        scope.Host.Step(60);
        Assert.Empty(raised);
        scope.Host.Step(240);
        float at = Assert.Single(raised);
        Assert.InRange(at - started, 2f, 2f + 1.5f / 60f);
        Assert.Equal(0f, Time.GameTime);
    }

    [Fact]
    public void Random_enable_draws_inside_the_range_and_waits_again_after_every_enable()
    {
        // The fixed seed makes the drawn delays the same on each run.
        var scope = new HostScope(seed: 7);
        var (obj, relay) = Enabler(scope, 1f, 3f);
        var raised = new List<float>();
        relay.StartEvent.AddListener(() => raised.Add(Time.RealTime));

        scope.Host.StepSeconds(4f);
        Assert.InRange(Assert.Single(raised), 1f, 3f + 1.5f / 60f);

        obj.SetActive(false);
        float shown = Time.RealTime;
        obj.SetActive(true);
        // 4 s is past the longest delay of 3 s, so the second wait must have ended whatever was
        // drawn. It is measured from the moment of enabling.
        scope.Host.StepSeconds(4f);
        Assert.Equal(2, raised.Count);
        Assert.InRange(raised[1] - shown, 1f, 3f + 1.5f / 60f);
    }

    [Theory]
    [InlineData(true)]  // the object deactivated
    [InlineData(false)] // only the component disabled
    public void A_wait_cut_short_by_disabling_never_raises(bool deactivateObject)
    {
        var scope = new HostScope();
        var (obj, relay) = Enabler(scope, 1f, 1f);
        int raised = 0;
        relay.StartEvent.AddListener(() => raised++);
        scope.Host.StepSeconds(0.5f);

        if (deactivateObject) obj.SetActive(false); else relay.Enabled = false;
        // The wait would have ended 0.5 s into this stretch, so a wait that was only hidden and
        // not cancelled would raise here.
        scope.Host.StepSeconds(2f);
        Assert.Equal(0, raised);

        // re-enabled: one new wait, one raise (the cut-short one does not come back)
        if (deactivateObject) obj.SetActive(true); else relay.Enabled = true;
        scope.Host.StepSeconds(2f);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Random_start_on_an_object_destroyed_before_the_delay_never_raises()
    {
        var scope = new HostScope();
        var obj = new SceneObject("delayed");
        var relay = obj.AddComponent<CustomRandomStart>();
        relay.RandomStartTime = new Vector2(1f, 1f);
        int raised = 0;
        relay.StartEvent.AddListener(() => raised++);
        scope.Host.StepSeconds(0.5f);
        // Destroyed halfway through the 1 s delay; the 2 s that follow run well past its end.
        Component.Destroy(obj);
        scope.Host.StepSeconds(2f);
        Assert.Equal(0, raised);
    }

    [Fact]
    public void Enabling_a_warm_copy_again_and_again_allocates_nothing_and_each_enable_raises_once()
    {
        var scope = new HostScope();
        var (obj, relay) = Enabler(scope, 0.05f, 0.1f);
        int raised = 0;
        relay.StartEvent.AddListener(() => raised++);
        // The disable ends any wait still open, the enable starts a new one, and 8 frames outlast
        // the 0.1 s maximum. So each cycle gives one raise and leaves nothing pending for the
        // next.
        void Cycle()
        {
            obj.SetActive(false);
            obj.SetActive(true);
            scope.Host.Step(8); // 0.13 s: past the longest wait
        }
        // Warm-up: allocations made only on first use happen here, outside the measurement. The
        // counter is then reset so that it covers the measured cycles alone.
        for (int i = 0; i < 20; i++) Cycle();
        raised = 0;

        // Counts bytes allocated by this thread only, so work done by other test threads doesn't
        // disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) Cycle();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(200, raised);
    }
}
