/*
 * Follows hole covers from being picked, through their cracking stages, to opening and spawning
 * enemies, and checks when the level counts as won. A HoleRig builds the level and logs events,
 * effect plays and wins; the tests start covers through the controller's schedule, by a direct
 * draw or with OpenAll, then run the game clock and compare the logs. HoleAnim holds the covers
 * still to be picked, and EnemyList the enemies that stand against a win.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Combat;

/// <summary>Covers being picked and cracking open, and the level's win test.</summary>
public class HoleCoverTests
{
    /// <summary>
    /// An event comes on the first frame at or after its due time, so it may be up to one frame
    /// late, here a sixtieth of a second. The extra millisecond takes up float rounding.
    /// </summary>
    private const float Frame = 1f / 60f + 1e-3f;

    /// <summary>
    /// Single throws when the event is missing or came twice, so reading a time also proves that it
    /// happened exactly once.
    /// </summary>
    private static float At(HoleRig rig, string what) =>
        rig.Events.Single(e => e.What == what).At;

    [Fact]
    public void One_cover_with_the_defaults_is_picked_at_once_cracks_at_10_and_20_opens_at_30_and_spawns_at_once_then_every_15()
    {
        var rig = new HoleRig();
        var c = rig.Controller;
        Assert.Equal((5f, 10f, 20, 15f, 100, true), (c.OpenNewHoleStartRate, c.ChangeLevelTime, c.MaxEnemyInScene, c.EnemySpawnRate, c.EnemyHealth, c.SpawnEnemyFromHole));
        Assert.Equal(1, c.TotalHole);
        // The rig has already stepped a frame, so the clock is past its starting value and the
        // times below are measured from here.
        float start = Time.GameTime;
        c.GameStart();
        rig.Host.Step();
        Assert.Empty(c.HoleAnim);
        Assert.Same(c, rig.Covers[0]._HoleCoverController);

        // Samples are taken 0.1 seconds before and after each due moment. With 10 seconds a stage
        // the cover opens at 30, and with a spawn every 15 seconds enemies come at 30, 45 and 60,
        // which makes three at the end.
        rig.RunUntil(start + 29.9f);
        Assert.Equal(2 + 1, rig.Events.Count); // picked, stage 2, stage 3
        Assert.Empty(rig.Spawned);
        Assert.Equal(3, rig.Covers[0].Level);
        rig.RunUntil(start + 30.1f);
        var spawnedAtOpen = rig.Spawned.Count;
        rig.RunUntil(start + 44.9f);
        Assert.Single(rig.Spawned);
        rig.RunUntil(start + 45.1f);
        Assert.Equal(2, rig.Spawned.Count);
        rig.RunUntil(start + 60.1f);

        Assert.InRange(At(rig, "Hole 0 picked") - start, 0f, Frame);
        Assert.InRange(At(rig, "Hole 0 stage 2") - start, 10f, 10f + Frame);
        Assert.InRange(At(rig, "Hole 0 stage 3") - start, 20f, 20f + Frame);
        Assert.InRange(At(rig, "Hole 0 open") - start, 30f, 30f + Frame);
        Assert.Equal(1, spawnedAtOpen);
        Assert.Equal(3, rig.Spawned.Count);
        Assert.True(rig.Covers[0].HoleIsOpen);
        Assert.True(rig.Spawners[0].CanSpawn);
        Assert.Same(c, rig.Spawners[0]._HoleCoverController);
        Assert.Equal(rig.Spawned, c.EnemyList);
        Assert.False(rig.Covers[0].IsScheduled()); // the feedback repetition ended with the burst
    }

    [Fact]
    public void A_cracking_cover_plays_each_stages_effects_at_its_rhythm_and_none_before_stage_two_or_after_the_burst()
    {
        var rig = new HoleRig(setup: c => { c.ChangeLevelTime = 4f; c.HoleAnimRepeat = 1.3f; });
        float start = Time.GameTime;
        rig.Controller.GameStart();
        rig.RunUntil(start + 20f);
        // repetitions at 0, 1.3, 2.6, 3.9 play nothing in stage 1; stage 2 runs from 4 to 8, stage 3
        // from 8 to the burst at 12, and the repetition due at 13 is gone with it
        var expected = new[] { 5.2f, 6.5f, 7.8f }.Select(t => (2, t)).Concat(new[] { 9.1f, 10.4f, 11.7f }.Select(t => (3, t))).ToList();
        // Comparing the sequences also fixes their length, so the loop below can index both lists.
        Assert.Equal(expected.Select(e => e.Item1), rig.Plays.Select(p => p.Stage));
        for (int i = 0; i < expected.Count; i++)
            Assert.InRange(rig.Plays[i].At - start, expected[i].Item2, expected[i].Item2 + Frame);
        Assert.All(rig.Plays, p => Assert.Equal("Hole 0", p.Hole));
    }

    [Fact]
    public void A_cover_without_effect_players_cracks_and_opens_all_the_same()
    {
        var rig = new HoleRig(setup: c => c.ChangeLevelTime = 1f);
        rig.Covers[0].Level02 = null;
        rig.Covers[0].Level03 = null;
        rig.Controller.GameStart();
        // Three stages of 1 second open the cover at 3, and half a second is left over. The empty
        // log shows that the missing players were not even reported.
        rig.RunUntil(Time.GameTime + 3.5f);
        Assert.True(rig.Covers[0].HoleIsOpen);
        Assert.Empty(rig.Plays);
        Assert.Empty(rig.Host.LogLines);
    }

    [Fact]
    public void A_spawned_enemy_stands_at_the_spawn_point_with_the_levels_health()
    {
        var rig = new HoleRig(setup: c => { c.EnemyHealth = 70; c.ChangeLevelTime = 1f; });
        // OpenAll stops 0.05 seconds after the opening, so only the immediate spawn has happened;
        // the next is 15 seconds away.
        rig.OpenAll();
        var enemy = Assert.Single(rig.Spawned);
        var point = rig.Spawners[0].SpawnPoint!;
        Assert.Equal(point.Position, enemy.Transform.Position);
        Assert.Equal(point.Rotation, enemy.Transform.Rotation);
        // The rig puts the health on a child of the enemy, with a maximum of 10. Reading 70
        // therefore shows that the level's value was applied to the clone, to both the maximum and
        // the current health.
        var health = enemy.GetComponentInChildren<Qor_Health>()!;
        Assert.Equal((70, 70), (health.Max, health._Health));
        Assert.NotSame(rig.EnemyTemplate, enemy);
    }

    [Fact]
    public void Covers_are_picked_at_random_one_every_five_seconds_each_once()
    {
        // The seed matters: the test expects an order other than 0, 1, 2, 3, and another seed
        // could draw just that one.
        var rig = new HoleRig(holes: 4, seed: 7);
        float start = Time.GameTime;
        rig.Controller.GameStart();
        rig.RunUntil(start + 15.1f);
        var picks = rig.Events.Where(e => e.What.EndsWith(" picked", StringComparison.Ordinal)).ToList();
        Assert.Equal(4, picks.Count);
        Assert.Equal(4, picks.Select(p => p.What).Distinct().Count());
        // Picks are due at 0, 5, 10 and 15 seconds, the first with the start of the game and not
        // after a wait.
        for (int i = 0; i < 4; i++) Assert.InRange(picks[i].At - start, 5f * i, 5f * i + Frame);
        Assert.NotEqual(["Hole 0 picked", "Hole 1 picked", "Hole 2 picked", "Hole 3 picked"], picks.Select(p => p.What));
        Assert.Empty(rig.Controller.HoleAnim);
        rig.RunUntil(start + 25.1f); // the schedule goes on with nothing left to pick
        Assert.Equal(4, rig.Events.Count(e => e.What.EndsWith(" picked", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cover_someone_already_opened_is_never_drawn_and_covers_that_are_all_open_end_the_drawing()
    {
        var rig = new HoleRig(holes: 3);
        // The flags are set by hand without running any stage, so these covers are still on the
        // list when the draw starts.
        rig.Covers[0].HoleIsOpen = true;
        rig.Covers[2].HoleIsOpen = true;
        rig.Controller.OpenNewHoleByRandomly();
        Assert.Equal(["Hole 1 picked"], rig.Events.Select(e => e.What));
        rig.Controller.OpenNewHoleByRandomly(); // only open ones are left: no endless drawing
        Assert.Empty(rig.Controller.HoleAnim);
        Assert.Single(rig.Events);
    }

    [Fact]
    public void A_cover_started_twice_runs_its_stages_once()
    {
        var rig = new HoleRig(setup: c => c.ChangeLevelTime = 1f);
        rig.Controller.OpenNewHoleByRandomly();
        // The draw has already started this cover. Ten seconds would be ample for a second run of
        // its 1 second stages, which would show as repeated events in the exact list below.
        rig.Covers[0].HoleStart();
        rig.RunUntil(Time.GameTime + 10f);
        Assert.Equal(["Hole 0 picked", "Hole 0 stage 2", "Hole 0 stage 3", "Hole 0 open"], rig.Events.Select(e => e.What));
    }

    [Fact]
    public void A_cover_started_without_a_controller_stays_closed_and_says_so()
    {
        var rig = new HoleRig();
        // Covers get their controller when they are picked or through OpenAll, and neither has
        // happened here. Running to 40 goes past the 30 seconds in which the default stages would
        // have opened it.
        rig.Covers[0].HoleStart();
        rig.RunUntil(40f);
        Assert.Empty(rig.Events);
        Assert.Contains(rig.Host.LogLines, l => l.Contains("'Hole 0'", StringComparison.Ordinal) && l.Contains("without a level controller", StringComparison.Ordinal));
    }

    [Fact]
    public void A_ground_hole_without_a_cover_is_left_out_and_named()
    {
        var host = new HeadlessHost();
        HoleCoverController controller = null!;
        host.NewScene(_ =>
        {
            controller = new SceneObject("Level").AddComponent<HoleCoverController>();
            new SceneObject("Bare hole").Tag = HoleCoverController.GroundHoleTag;
            var real = new SceneObject("Real hole") { Tag = HoleCoverController.GroundHoleTag };
            real.AddComponent<HoleCoverAnim>();
        });
        // Leaving out the bare hole is checked after this frame, when the controller has gathered
        // its covers: the total is 1, not 2, so the level does not wait for a hole that can never
        // open.
        host.Step();
        Assert.Equal(1, controller.TotalHole);
        Assert.Single(controller.HoleAnim);
        Assert.Contains(host.LogLines, l => l.Contains("'Bare hole' is tagged \"GroundHole\" but has no HoleCoverAnim", StringComparison.Ordinal));
        controller.OpenNewHoleByRandomly(); // nothing empty to fault on
        Assert.Empty(controller.HoleAnim);
    }

    [Fact]
    public void The_content_check_names_a_ground_hole_without_a_cover()
    {
        GameContent.Register();
        var settings = new ContentSettings();
        settings.SetTags([HoleCoverController.GroundHoleTag]);
        var report = ContentLoader.CheckSceneText("""
            objects:
              - name: Covered
                tag: GroundHole
                components: [{type: HoleCoverAnim, settings: {_Spawner: Covered}}, {type: CharacterSpawner, settings: {SpawnPoint: Covered, _Stocker: Covered}}, {type: Stocker}]
              - name: Bare
                tag: GroundHole
            """, settings: settings);
        Assert.False(report.HasErrors, report.Format());
        var warning = Assert.Single(report.Warnings, w => w.ObjectPath == "Bare");
        Assert.Equal(5, warning.Line);
        Assert.Contains("is tagged \"GroundHole\" but has no HoleCoverAnim", warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_win_test_fails_while_a_cover_is_unpicked_and_passes_once_every_hole_is_done_and_no_enemy_is_left()
    {
        // The 100 second interval keeps the schedule from picking the second cover during the
        // test, so the test decides when that happens.
        var rig = new HoleRig(holes: 2, setup: c => { c.ChangeLevelTime = 1f; c.OpenNewHoleStartRate = 100f; });
        var c = rig.Controller;
        c.GameStart();
        rig.RunUntil(3.5f);
        // Which cover was drawn first depends on the random pick, so the open hole is found by its
        // state and not by index.
        var open = rig.Spawners.Single(s => s.CanSpawn);
        var enemy = Assert.Single(c.EnemyList);
        c.RemovEnemyFromList(enemy);
        // Ending a hole's spawning is what counts it as done: CurrenHole goes to 1 here and to 2
        // after the second hole.
        open.CancelAllSpawn();
        Assert.Equal(1, c.CurrenHole);
        c.CheckGameCompletedOrNot();
        Assert.Equal(0, rig.Wins); // one cover is still on the list, though no hole spawns and no enemy lives

        c.OpenNewHoleByRandomly();
        Assert.Empty(c.HoleAnim);
        // Enough for three 1 second stages and the spawn at opening, but well short of the 15
        // seconds until another, so one enemy is on the list.
        rig.RunUntil(Time.GameTime + 3.1f);
        var second = rig.Spawners.Single(s => s != open);
        second.CancelAllSpawn();
        Assert.Equal(2, c.CurrenHole);
        c.CheckGameCompletedOrNot();
        Assert.Equal(0, rig.Wins); // the second hole's enemy still lives
        c.RemovEnemyFromList(Assert.Single(c.EnemyList));
        c.CheckGameCompletedOrNot();
        Assert.Equal(1, rig.Wins);
        c.CheckGameCompletedOrNot(); // the level is won once
        Assert.Equal(1, rig.Wins);
    }

    [Fact]
    public void A_removed_enemy_that_is_not_on_the_list_changes_nothing_and_a_destroyed_one_no_longer_counts()
    {
        var rig = new HoleRig(setup: c => c.ChangeLevelTime = 1f);
        rig.OpenAll();
        var c = rig.Controller;
        c.RemovEnemyFromList(new SceneObject("stranger"));
        Assert.Single(c.EnemyList);
        SceneObject.Destroy(c.EnemyList[0]);
        // Destruction takes effect at the end of a frame, so one must pass before the enemy is
        // really gone.
        rig.Host.Step();
        rig.Spawners[0].CancelAllSpawn();
        c.CheckGameCompletedOrNot();
        Assert.Equal(1, rig.Wins);
        // Nobody called RemovEnemyFromList for the destroyed enemy, yet it neither blocks the win
        // nor stays on the list once the check has run.
        Assert.Empty(c.EnemyList);
    }
}
