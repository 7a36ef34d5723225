/*
 * Checks how Qor_Mission counts steps up and down, completes, starts over and can be switched off.
 * Make builds a mission and a log of its events, which the tests compare after a run of calls.
 */
using HoleDefence.Engine;
using Qor_Tools.Gameplay;

namespace HoleDefence.Game.Tests.Progression;

public class QorMissionTests
{
    private static (Qor_Mission mission, List<string> log) Make(int number)
    {
        _ = new HostScope();
        var m = new SceneObject("mission").AddComponent<Qor_Mission>();
        m.MissionNumber = number;
        var log = new List<string>();
        m.MissionIncreased.AddListener(() => log.Add("up"));
        m.MissionDecreased.AddListener(() => log.Add("down"));
        // Reads the flag inside the listener: the logged False shows that it is set after the
        // completion event.
        m.MissionCompleted.AddListener(() => log.Add($"done ok={m.MissionCompletedOk}"));
        return (m, log);
    }

    /// <summary>
    /// Once complete, a decrease does nothing, while an increase still counts to 4 without
    /// completing again.
    /// </summary>
    [Fact]
    public void Three_steps_of_three_complete_once_after_the_third_step_then_decrease_is_blocked()
    {
        var (m, log) = Make(3);
        m.MissionIncrease();
        m.MissionIncrease();
        m.MissionIncrease();
        m.MissionDecrease();
        m.MissionIncrease();
        Assert.Equal(["up", "up", "up", "done ok=False", "up"], log);
        Assert.True(m.MissionCompletedOk);
        Assert.Equal(4, m.MissionIncreaserNum);
    }

    /// <summary>
    /// A check at 2 of 3 resets to 0. After reactivation a decrease reaches -1, so zero is no
    /// floor.
    /// </summary>
    [Fact]
    public void Check_below_the_number_starts_over_and_cancel_stops_counting()
    {
        var (m, log) = Make(3);
        m.MissionIncrease();
        m.MissionIncrease();
        m.CheckMissionCompleteOrNot();
        Assert.Equal(0, m.MissionIncreaserNum);

        m.CancelMissionScript();
        m.MissionIncrease();
        m.MissionDecrease();
        Assert.Equal(0, m.MissionIncreaserNum);
        m.ActivateAgainMissionScript();
        m.MissionDecrease();
        Assert.Equal(-1, m.MissionIncreaserNum);
        Assert.Equal(["up", "up", "down"], log);
    }
}
