/*
 * Runs holes and their level controller in simulated time to check when enemies come out and when
 * finished holes add up to a win. OpenRig returns a rig with its holes open and a spawn interval
 * of 2 s; the tests then move time on with RunUntil and compare counts. Spawned keeps the running
 * total, while the controller's EnemyList shrinks when an enemy is removed, so the two together
 * tell a refill from a place that was never emptied. Events holds named moments with their times,
 * which the pause tests measure against.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Combat;

/// <summary>Spawning from open holes: the cap, the wood pause and the final stop.</summary>
public class CharacterSpawnerTests
{
    /// <summary>
    /// setup runs after the two defaults, so a test can override them. The holes are opened before
    /// returning, which means the first enemies are already out when the caller gets the rig.
    /// </summary>
    private static HoleRig OpenRig(int holes = 1, Action<HoleCoverController>? setup = null, bool enemyHealth = true)
    {
        var rig = new HoleRig(holes, c =>
        {
            c.ChangeLevelTime = 1f;
            c.EnemySpawnRate = 2f;
            setup?.Invoke(c);
        }, enemyHealth);
        rig.OpenAll();
        return rig;
    }

    [Fact]
    public void Reaching_the_cap_stops_every_hole_until_an_enemy_is_removed_and_skipped_ticks_are_not_made_up()
    {
        var rig = OpenRig(holes: 2, setup: c => c.MaxEnemyInScene = 3);
        var c = rig.Controller;
        Assert.Equal(2, c.EnemyList.Count); // one from each hole at once
        // Both holes tick at 2 s, but the cap of 3 leaves only one place, so one of them gets
        // nothing.
        rig.RunUntil(Time.GameTime + 2f);
        Assert.Equal(3, c.EnemyList.Count);
        rig.RunUntil(Time.GameTime + 10f);
        Assert.Equal(3, c.EnemyList.Count);
        Assert.Equal(3, rig.Spawned.Count);

        // About five ticks per hole passed while the list was full. If they were made up now, the
        // total would rise past 4.
        c.RemovEnemyFromList(c.EnemyList[0]);
        rig.RunUntil(Time.GameTime + 2f);
        // one tick of one hole fills the place again; the ticks missed while full are gone
        Assert.Equal(3, c.EnemyList.Count);
        Assert.Equal(4, rig.Spawned.Count);
    }

    [Fact]
    public void The_master_switch_and_an_unassigned_enemy_stop_spawning_silently()
    {
        // With the switch off, even the spawn that normally comes at the opening is skipped.
        var rig = OpenRig(holes: 2, setup: c => c.SpawnEnemyFromHole = false);
        Assert.Empty(rig.Spawned);
        rig.Controller.SpawnEnemyFromHole = true;
        rig.Spawners[1].Enemy = null;
        // Just over one interval: hole 0 ticks once and spawns, while hole 1 ticks with no enemy
        // assigned and must neither spawn nor log.
        rig.RunUntil(Time.GameTime + 2.05f);
        Assert.Single(rig.Spawned);
        Assert.Empty(rig.Host.LogLines);
    }

    [Fact]
    public void Wood_counts_one_two_three_pause_at_three_four_does_nothing_more_and_fifteen_seconds_later_the_wood_breaks()
    {
        var rig = OpenRig();
        var spawner = rig.Spawners[0];
        var pile = rig.Piles[0];
        Assert.Equal(15f, spawner.SpawnWaitTime);
        Assert.Equal(3, spawner.MinWoodForCancel);
        int spawned = rig.Spawned.Count;

        pile.AddedNewObject();
        pile.AddedNewObject();
        Assert.True(spawner.CanSpawn);
        pile.AddedNewObject();
        // The pause starts with the third piece, so the 15 s until the wood breaks are measured
        // from here.
        float third = Time.GameTime;
        Assert.False(spawner.CanSpawn);
        pile.AddedNewObject();
        Assert.Single(rig.Events, e => e.What == "Hole 0 pause");

        rig.RunUntil(third + 14.9f);
        Assert.Equal(spawned, rig.Spawned.Count); // the repetition ran on; its ticks did nothing
        Assert.Equal(4, pile._CurrentStockNumber);
        rig.RunUntil(third + 15.1f);
        Assert.Equal(0, pile._CurrentStockNumber);
        Assert.True(spawner.CanSpawn);
        Assert.InRange(rig.Events.Single(e => e.What == "Hole 0 wood breaks").At - third, 15f, 15.02f);
        // Leaves about one spawn interval after the break; the repetition never stopped, so its
        // next tick spawns again without a restart.
        rig.RunUntil(third + 17f);
        Assert.True(rig.Spawned.Count > spawned);

        // the threshold reached again pauses again
        for (int i = 0; i < 3; i++) pile.AddedNewObject();
        Assert.False(spawner.CanSpawn);
        Assert.Equal(2, rig.Events.Count(e => e.What == "Hole 0 pause"));
    }

    [Fact]
    public void Stopping_a_hole_during_a_wood_pause_keeps_the_wood_and_counts_the_hole()
    {
        var rig = OpenRig();
        var spawner = rig.Spawners[0];
        for (int i = 0; i < 3; i++) rig.Piles[0].AddedNewObject();
        spawner.CancelAllSpawn();
        int spawned = rig.Spawned.Count;
        // Far beyond the 15 s of a wood pause: stopping the hole also calls off the pending break,
        // so the three pieces stay and CanSpawn never comes back.
        rig.RunUntil(Time.GameTime + 40f);
        Assert.Equal(3, rig.Piles[0]._CurrentStockNumber);
        Assert.DoesNotContain(rig.Events, e => e.What == "Hole 0 wood breaks");
        Assert.Single(rig.Events, e => e.What == "Hole 0 done");
        Assert.False(spawner.CanSpawn);
        Assert.Equal(spawned, rig.Spawned.Count);
        Assert.Equal(1, rig.Controller.CurrenHole);
    }

    /// <summary>
    /// Ways in which the same hole can be reported finished more than once, through the spawner,
    /// through its event or through direct calls to the controller.
    /// </summary>
    public enum Wiring { StopTwice, StopEventCallsHoleCompleted, StopAndHoleCompletedSeparately, HoleCompletedForEveryHoleAndOneMore }

    [Theory]
    [InlineData(Wiring.StopTwice)]
    [InlineData(Wiring.StopEventCallsHoleCompleted)]
    [InlineData(Wiring.StopAndHoleCompletedSeparately)]
    [InlineData(Wiring.HoleCompletedForEveryHoleAndOneMore)]
    public void However_a_hole_is_counted_twice_the_count_never_passes_the_holes_and_the_level_can_still_be_won(Wiring wiring)
    {
        var rig = OpenRig(holes: 2);
        var c = rig.Controller;
        // One stop now reports the hole twice, once by the spawner itself and once through the
        // event, and must still count as one.
        if (wiring == Wiring.StopEventCallsHoleCompleted)
            foreach (var s in rig.Spawners) s.CancelAllSpawnEvent.AddListener(c.HoleCompleted);
        switch (wiring)
        {
            case Wiring.StopTwice:
            case Wiring.StopEventCallsHoleCompleted:
                // The second stop of the same hole adds nothing, so the count is 1 of 2 until the
                // other hole stops.
                rig.Spawners[0].CancelAllSpawn();
                rig.Spawners[0].CancelAllSpawn();
                Assert.Equal(1, c.CurrenHole);
                rig.Spawners[1].CancelAllSpawn();
                break;
            case Wiring.StopAndHoleCompletedSeparately:
                // Makes four reports for two holes; the count must stay at 2.
                foreach (var s in rig.Spawners)
                {
                    s.CancelAllSpawn();
                    c.HoleCompleted();
                }
                break;
            case Wiring.HoleCompletedForEveryHoleAndOneMore:
                for (int i = 0; i < 3; i++) c.HoleCompleted();
                break;
        }
        Assert.Equal(2, c.CurrenHole);
        Assert.Equal(c.TotalHole, c.CurrenHole);
        // ToList copies the list first, because removing from a list while looping over it would
        // throw.
        foreach (var e in c.EnemyList.ToList()) c.RemovEnemyFromList(e);
        c.CheckGameCompletedOrNot();
        Assert.Equal(1, rig.Wins);
        // Only surplus direct calls to HoleCompleted are logged. Repeated stops and the event
        // wiring are absorbed without a message.
        bool extra = wiring is Wiring.StopAndHoleCompletedSeparately or Wiring.HoleCompletedForEveryHoleAndOneMore;
        Assert.Equal(extra, rig.Host.LogLines.Any(l => l.Contains("completed once more than there are holes (2)", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_hole_stopped_before_it_opened_does_not_fault_stays_shut_and_counts_once_it_opens()
    {
        var rig = new HoleRig(setup: c => c.ChangeLevelTime = 1f);
        var spawner = rig.Spawners[0];
        // The done event comes at once, but the controller's count stays at 0 until the hole
        // opens. If the hole were never counted, the level could not be won.
        spawner.CancelAllSpawn();
        Assert.Single(rig.Events, e => e.What == "Hole 0 done");
        Assert.Equal(0, rig.Controller.CurrenHole);

        rig.Controller.GameStart();
        rig.RunUntil(Time.GameTime + 5f);
        Assert.True(rig.Covers[0].HoleIsOpen);
        Assert.Empty(rig.Spawned);
        Assert.False(spawner.CanSpawn);
        Assert.Equal(1, rig.Controller.CurrenHole);
        rig.Controller.CheckGameCompletedOrNot();
        Assert.Equal(1, rig.Wins);
    }

    [Fact]
    public void Spawning_started_by_hand_before_the_hole_opens_does_nothing_and_says_so_once()
    {
        var rig = new HoleRig();
        // GameStart has not been called, so the spawner has no controller to work with. The second
        // call checks that the message is not repeated.
        rig.Spawners[0].SpawnStartNow();
        rig.Spawners[0].SpawnStartNow();
        rig.RunUntil(Time.GameTime + 1f);
        Assert.Empty(rig.Spawned);
        Assert.Single(rig.Host.LogLines, l => l.Contains("no level controller yet", StringComparison.Ordinal));
    }

    [Fact]
    public void An_enemy_without_health_still_comes_out_and_is_reported_once_not_at_every_spawn()
    {
        var rig = OpenRig(enemyHealth: false);
        // One enemy at the opening and one at 2, 4 and 6 s make four; the extra 0.1 s makes sure
        // the last tick is included.
        rig.RunUntil(Time.GameTime + 6.1f);
        Assert.Equal(4, rig.Spawned.Count);
        Assert.Equal(4, rig.Controller.EnemyList.Count);
        Assert.Single(rig.Host.LogLines, l => l.Contains("'Enemy' has no Qor_Health", StringComparison.Ordinal));
    }
}
