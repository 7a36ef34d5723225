/*
 * Checks when Qor_DestroySelf removes its object, how that wait is stopped and restarted, and the
 * events raised around the removal. Rig builds one component with a two-second wait in a headless
 * host, and both events write game time and active state to a log. The tests step simulated time
 * and compare that log, so timing and order are checked together.
 */
using HoleDefence.Engine;
using Qor_Tools.Tools;

namespace HoleDefence.Game.Tests.Pooling;

public class DestroySelfTests
{
    /// <summary>
    /// Frames of 0.05 s let a test stop just short of the removal (1.9 s) and then just past it
    /// (2.1 s).
    /// </summary>
    private static (HeadlessHost Host, Qor_DestroySelf Self, List<string> Log) Rig(bool totally = false)
    {
        var host = new HeadlessHost(frameDelta: 0.05f);
        Qor_DestroySelf self = null!;
        var log = new List<string>();
        host.NewScene(_ =>
        {
            self = new SceneObject("shot").AddComponent<Qor_DestroySelf>();
            self.DestroyTime = 2f;
            self.DestroyTotaly = totally;
        });
        self.BeforeDestroyed.AddListener(() => log.Add($"before@{host.Context.TimeState.GameTime:0.00} active={self.SceneObject.ActiveSelf}"));
        self.Destroyed.AddListener(() => log.Add($"after@{host.Context.TimeState.GameTime:0.00} active={self.SceneObject.ActiveSelf}"));
        return (host, self, log);
    }

    [Fact]
    public void Removes_itself_after_its_time_in_order_before_removal_after()
    {
        var (host, self, log) = Rig();
        host.StepSeconds(1.9f);
        Assert.Empty(log);
        host.StepSeconds(0.2f);
        Assert.Equal(["before@2.00 active=True", "after@2.00 active=False"], log);
    }

    /// <summary>
    /// The wait starts over in full instead of resuming: enabled again at 1 + 0.5 = 1.5 s, it ends
    /// at 3.5 s.
    /// </summary>
    [Fact]
    public void Disabling_stops_the_pending_removal_and_enabling_starts_a_new_one()
    {
        var (host, self, log) = Rig();
        host.StepSeconds(1f);
        self.Enabled = false;
        host.StepSeconds(0.5f);
        self.Enabled = true;
        host.StepSeconds(1.9f);
        Assert.Empty(log);
        host.StepSeconds(0.2f);
        Assert.Equal(["before@3.50 active=True", "after@3.50 active=False"], log);
    }

    [Fact]
    public void Cancel_skips_the_removal_until_destroy_start_schedules_a_new_one()
    {
        var (host, self, log) = Rig();
        host.StepSeconds(1f);
        self.CancelDestroy();
        host.StepSeconds(2f);
        Assert.Empty(log);
        self.DestroyStart();
        host.StepSeconds(1.9f);
        Assert.Empty(log);
        host.StepSeconds(0.2f);
        Assert.Equal(["before@5.00 active=True", "after@5.00 active=False"], log);
    }

    /// <summary>
    /// The listener clears DestroyTotaly once the removal has begun, yet the object is still
    /// destroyed, so the choice must be fixed before BeforeDestroyed is raised.
    /// </summary>
    [Fact]
    public void Destroy_totally_destroys_and_a_handler_cannot_change_the_way_mid_removal()
    {
        var (host, self, _) = Rig(totally: true);
        self.BeforeDestroyed.AddListener(() => self.DestroyTotaly = false);
        self.DestroyNow();
        host.Step();
        Assert.True(self.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_copy_switched_back_on_by_its_own_removal_is_removed_again_after_its_time()
    {
        var (host, self, log) = Rig();
        // Only the first removal switches the object back on; the second, at 4.00, leaves it
        // inactive.
        int back = 0;
        // a pool that hands the copy straight out again, from inside the removal that put it away
        self.Destroyed.AddListener(() => { if (back++ == 0) self.SceneObject.SetActive(true); });
        host.StepSeconds(2.1f);
        Assert.True(self.SceneObject.ActiveSelf);
        host.StepSeconds(1.8f);
        Assert.True(self.SceneObject.ActiveSelf);
        host.StepSeconds(0.3f);
        Assert.False(self.SceneObject.ActiveSelf);
        Assert.Equal(["before@2.00 active=True", "after@2.00 active=False", "before@4.00 active=True", "after@4.00 active=False"], log);
    }

    [Fact]
    public void Enabling_a_warm_copy_again_and_again_allocates_nothing()
    {
        var (host, self, log) = Rig();
        var copy = self.SceneObject;
        // Each pass restarts the wait, so nothing is removed during these 20 frames. The last pass
        // leaves the copy active, which gives the single removal and its two log lines below.
        for (int i = 0; i < 20; i++) { copy.SetActive(false); copy.SetActive(true); host.Step(); }
        host.StepSeconds(2.1f); // one removal runs to its end as well
        Assert.Equal(2, log.Count);
        log.Capacity = 64;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Each pass is active for one 0.05 s frame, far short of two seconds, so no removal may
        // add to the log.
        for (int i = 0; i < 200; i++)
        {
            copy.SetActive(true);
            host.Step();
            copy.SetActive(false);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, bytes);
        Assert.Equal(2, log.Count);
    }
}
