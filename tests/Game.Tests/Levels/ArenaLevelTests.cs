using System.Globalization;
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>The arenas, played headless from their content files with scripted stick input.</summary>
public class ArenaLevelTests
{
    [Fact]
    public void The_arena_opens_in_game_with_the_level_name_its_holes_covered_and_the_hero_still_until_steered()
    {
        var arena = new HoleLevel("Arena01");
        var problems = arena.Host.LogLines.Where(l => !l.StartsWith("Analytics:", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(1, arena.Scene.BuildIndex);
        Assert.True(arena.Find("Canvas/InGame").ActiveInHierarchy);
        Assert.False(arena.Find("Canvas/Won").ActiveSelf);
        Assert.Equal("LEVEL 1", arena.Text("Canvas/InGame/LevelName"));
        Assert.Equal(2, arena.Controller.TotalHole);
        Assert.All(arena.HoleObjects, h => Assert.True(h.Transform.Find("Cover")!.SceneObject.ActiveInHierarchy));
        Assert.Empty(arena.Controller.EnemyList);

        var start = arena.Hero.Transform.Position;
        arena.Host.StepSeconds(1f);
        Assert.Equal(start, arena.Hero.Transform.Position);
        Assert.Null(arena.Hero.GetComponent<AutoEnemyFinder>()!.ClosestEnemy);

        // push up (forward, +z) on the screen stick: the hero walks toward the holes, and the
        // camera, framing the whole arena, stays where it is
        var framed = arena.Find("Camera Pivot").Transform.Position;
        arena.Stick.Feed(JoystickFeed.Pointer(new Vector2(300f, 200f)));
        arena.Host.Step();
        arena.Stick.Feed(JoystickFeed.Pointer(new Vector2(300f, 290f)));
        arena.Host.StepSeconds(1.2f);
        var moved = arena.Hero.Transform.Position;
        Assert.True(moved.Z > start.Z + 5f && MathF.Abs(moved.X - start.X) < 0.01f, $"hero at {moved}");
        Assert.Equal(framed, arena.Find("Camera Pivot").Transform.Position);
        Assert.True(arena.Hero.GetComponent<CharacterMotor>()!.Velocity.Z > 6f);
        // its body went along: physics queries find the hero where it now stands
        var found = HoleDefence.Engine.Physics.Physics.OverlapSphere(moved + Vector3.UnitY, 0.2f, 1 << LayerMask.NameToLayer("Player"));
        Assert.Contains(found, c => c.SceneObject == arena.Hero);
        // no cover has burst yet, so there is nothing to aim at
        Assert.Null(arena.Hero.GetComponent<AutoEnemyFinder>()!.ClosestEnemy);
    }

    [Fact]
    public void The_navigation_mesh_is_built_on_the_first_frame_not_at_the_first_spawn()
    {
        // built at the first spawn it stalled play for a tenth of a second as the enemies came out
        var arena = new HoleLevel("Arena01");
        arena.Host.Step();
        Assert.Empty(arena.Controller.EnemyList);
        Assert.True(arena.Scene.TryGetModule<HoleDefence.Engine.Navigation.NavigationWorld>(out var nav), "no navigation yet");
        Assert.True(nav!.MeshVersion > 0, "the mesh is not built yet");
    }

    [Fact]
    public void The_arena_walls_keep_the_hero_in()
    {
        var arena = new HoleLevel("Arena01");
        arena.Stick.Feed(JoystickFeed.FromKeys(-1f, -1f));
        arena.Host.StepSeconds(6f);
        var p = arena.Hero.Transform.Position;
        Assert.InRange(p.X, -12f + 0.5f - 0.05f, -11f);
        Assert.InRange(p.Z, -12f + 0.5f - 0.05f, -11f);
    }

    [Theory]
    [InlineData("Arena02", "LEVEL 2")]
    [InlineData("Outpost", "LEVEL 4")]
    [InlineData("Arena09", "LEVEL 10")]
    public void A_level_opened_straight_away_on_a_fresh_install_shows_its_own_number(string scene, string name)
    {
        var arena = new HoleLevel(scene);
        Assert.Equal(name, arena.Text("Canvas/InGame/LevelName"));
        Assert.Equal(name, arena.Text("Canvas/Won/LevelName"));
    }

    /// <summary>What each hole went through in a run, with the game time of each step.</summary>
    private sealed class HoleLog
    {
        public float Picked = -1, Opened = -1, Sealed = -1;
        public int Pauses, Breaks, Delivered;
    }

    [Theory]
    [InlineData("Arena01", 3, 6)]
    [InlineData("Arena02", 4, 5)]
    [InlineData("Arena03", 4, 5)]
    public void Carrying_wood_to_every_open_hole_plugs_and_seals_them_and_the_level_is_won(string scene, int plugsToSeal, int logsPerPlug)
    {
        var arena = new HoleLevel(scene);
        var holes = arena.HoleObjects;
        var logs = holes.ToDictionary(h => h, _ => new HoleLog());
        foreach (var hole in holes)
        {
            var log = logs[hole];
            var cover = hole.GetComponent<HoleCoverAnim>()!;
            var spawner = hole.GetComponent<CharacterSpawner>()!;
            // the first cover goes at the level's first frame, before this could listen
            if (!arena.Controller.HoleAnim.Contains(cover)) log.Picked = Time.GameTime;
            cover.HoleOpenStartEvent.AddListener(() => log.Picked = Time.GameTime);
            cover.OpenHole.AddListener(() => log.Opened = Time.GameTime);
            spawner.CancelStart.AddListener(() => log.Pauses++);
            spawner.BreakWood.AddListener(() => log.Breaks++);
            spawner.CancelAllSpawnEvent.AddListener(() => log.Sealed = Time.GameTime);
            HoleLevel.HolePile(hole).AddedEvent.AddListener(_ => log.Delivered++);
        }
        int carried = 0, seenBeforeOpen = 0;
        arena.Pack.AddedEvent.AddListener(_ => carried++);
        var controller = arena.Controller;
        var enemies = new HashSet<SceneObject>();

        // a level of minutes with many plugs: played as the skilled bot does, keeping clear of the brawlers
        arena.PlayAsBot(400f, () =>
        {
            foreach (var e in controller.EnemyList) enemies.Add(e);
            if (controller.EnemyList.Count > 0 && logs.Values.All(l => l.Opened < 0)) seenBeforeOpen++;
            return arena.Won || arena.Lost;
        });
        int score = int.Parse(arena.Text("Canvas/InGame/Score"), CultureInfo.InvariantCulture);

        Assert.True(arena.Won, "not won: " + arena.Describe());
        Assert.False(arena.Lost);
        Assert.False(arena.Find("Canvas/InGame").ActiveSelf);
        foreach (var (hole, log) in logs)
        {
            // the cover was picked, cracked and burst, enemies came out, wood went in, the hole paused
            // (and, plugged short of the seal, its wood broke) until it was sealed for good
            Assert.True(log.Picked >= 0 && log.Opened > log.Picked && log.Sealed > log.Opened, $"{hole.Name}: picked {log.Picked}, open {log.Opened}, sealed {log.Sealed}");
            Assert.Equal(plugsToSeal, log.Pauses);
            Assert.Equal(plugsToSeal - 1, log.Breaks);
            Assert.True(log.Delivered >= logsPerPlug * plugsToSeal, $"{hole.Name}: {log.Delivered} logs in");
            Assert.True(HoleLevel.Sealed(hole));
            Assert.False(hole.GetComponent<CharacterSpawner>()!.CanSpawn);
            Assert.Equal(logsPerPlug, HoleLevel.HolePile(hole)._CurrentStockNumber); // the last plug stays in under the lid
        }
        Assert.Equal(0, seenBeforeOpen);
        Assert.True(carried >= logsPerPlug * plugsToSeal * holes.Count, $"{carried} logs carried");
        Assert.Empty(controller.HoleAnim);
        Assert.Equal(controller.TotalHole, controller.CurrenHole);
        Assert.Empty(controller.EnemyList);
        // the fallen bodies are removed once they have fallen
        Assert.True(arena.Host.StepUntil(() => !arena.Scene.AllObjects.Any(o => o.CompareTag("Enemy") && o.ActiveInHierarchy), 10 * 60),
            "a fallen enemy was never removed");
        // every enemy that came out was shot, ten points each
        Assert.True(enemies.Count >= holes.Count, $"{enemies.Count} enemies came out");
        Assert.Equal(10 * enemies.Count, score);
        Assert.Equal(arena.Text("Canvas/InGame/Score"), arena.Text("Canvas/Won/Score"));

        // the level is over: the hero no longer takes input and the launcher is silent
        int fired = 0;
        arena.Find("Hero/Launcher").GetComponent<FireBall>()!.Fire.AddListener(() => fired++);
        arena.Stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        var at = arena.Hero.Transform.Position;
        arena.Host.StepSeconds(2f);
        Assert.Equal(0, fired);
        Assert.True(Vector3.Distance(at, arena.Hero.Transform.Position) < 1.5f, "the hero still walks after the win");
    }

    [Fact]
    public void A_hero_that_stands_still_is_overrun_the_lost_screen_shows_and_retry_starts_the_level_again()
    {
        var arena = new HoleLevel("Arena01");
        int deaths = 0;
        arena.HeroHealth.Dead.AddListener(() => deaths++);
        for (int i = 0; i < 180 && !arena.Lost; i++) arena.Idle(1f);

        Assert.True(arena.Lost, "not lost: " + arena.Describe());
        Assert.Equal(1, deaths);
        Assert.True(arena.HeroHealth.isDead);
        Assert.False(arena.Won);
        Assert.False(arena.Find("Canvas/InGame").ActiveSelf);
        Assert.Equal("LEVEL 1", arena.Text("Canvas/Lost/LevelName"));
        Assert.True(arena.Controller.EnemyList.Count > 0);

        // the fallen hero takes no input and fires no more; the enemies leave it alone
        int fired = 0;
        arena.Find("Hero/Launcher").GetComponent<FireBall>()!.Fire.AddListener(() => fired++);
        arena.Stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        var at = arena.Hero.Transform.Position;
        arena.Host.StepSeconds(2f);
        Assert.Equal(0, fired);
        Assert.True(Vector3.Distance(at, arena.Hero.Transform.Position) < 1.5f, "the fallen hero still walks");
        Assert.Equal(1, deaths);

        var before = arena.Scene;
        var retry = arena.Find("Canvas/Lost/RetryButton").GetComponent<Button>()!;
        Assert.True(retry.IsActiveAndEnabled);
        retry.Click();
        Assert.True(arena.Host.StepUntil(() => !ReferenceEquals(arena.Scene, before), 600), "RETRY loaded nothing");
        arena.Host.Step();
        Assert.Equal(1, arena.Scene.BuildIndex);
        Assert.True(arena.Find("Canvas/InGame").ActiveSelf);
        Assert.False(arena.Lost);
        Assert.Equal(100, arena.HeroHealth._Health);
        Assert.Empty(arena.Controller.EnemyList);
    }
}
