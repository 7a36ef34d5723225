using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Game.Bot;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>What the bot decides from what it sees of the first arena.</summary>
public class ArenaBotTests
{
    /// <summary>The first arena once both covers have burst, the hero left standing.</summary>
    private static HoleLevel BothHolesOpen()
    {
        var arena = new HoleLevel("Arena01");
        var covers = arena.HoleObjects.ConvertAll(h => h.GetComponent<HoleCoverAnim>()!);
        Assert.True(arena.Host.StepUntil(() => covers.TrueForAll(c => c.HoleIsOpen), 60 * 60), arena.Describe());
        return arena;
    }

    [Fact]
    public void Loaded_with_wood_it_heads_for_the_open_hole_nearest_to_being_plugged_not_the_nearest_hole()
    {
        var arena = BothHolesOpen();
        var holes = arena.HoleObjects.OrderBy(h => h.Transform.Position.X).ToList();
        // the hero stands by the right hole, which is empty; the left one already holds two logs
        arena.Hero.GetComponent<HoleDefence.Engine.Motion.CharacterMotor>()!.SetPosition(new Vector3(5f, 0f, 1f));
        HoleLevel.HolePile(holes[0])._CurrentStockNumber = 2;
        arena.Pack._CurrentStockNumber = 3;
        foreach (var e in arena.Controller.EnemyList) e.SetActive(false);

        var bot = new ArenaBot();
        var stick = bot.Think(arena.Scene).Stick;
        Assert.True(stick.X < -0.9f, $"stick {stick}: not toward the left hole");

        // with that hole full (plugged for a while) the other one is next: up to its ring
        HoleLevel.HolePile(holes[0])._CurrentStockNumber = HoleLevel.HolePile(holes[0])._MaxStockLimit!.Value;
        for (int i = 0; i < 6; i++) stick = bot.Think(arena.Scene).Stick;
        Assert.True(stick.Y > 0.5f && MathF.Abs(stick.X) < 0.5f, $"stick {stick}: not toward the right hole");
    }

    [Fact]
    public void Empty_handed_it_goes_for_wood_and_an_enemy_close_by_turns_it_away()
    {
        var arena = BothHolesOpen();
        arena.Pack._CurrentStockNumber = 0;
        arena.Hero.GetComponent<HoleDefence.Engine.Motion.CharacterMotor>()!.SetPosition(new Vector3(0f, 0f, -2f));
        foreach (var e in arena.Controller.EnemyList) e.SetActive(false);
        var bot = new ArenaBot();
        var toWood = bot.Think(arena.Scene).Stick;
        // both piles lie behind the hero (z = -9): it walks back
        Assert.True(toWood.Y < -0.5f, $"stick {toWood}");

        // an enemy right behind it, between it and the piles: it steps aside rather than into it
        var enemy = arena.Controller.EnemyList[0];
        enemy.SetActive(true);
        enemy.Transform.Position = new Vector3(0f, 0f, -3f);
        var away = bot.Think(arena.Scene).Stick;
        Assert.True(away.Y > toWood.Y + 0.3f, $"stick {away} with an enemy behind, {toWood} without");
    }

    [Fact]
    public void Careless_it_walks_through_an_enemy_on_its_way_and_drops_its_wood_in_the_nearest_hole()
    {
        var arena = BothHolesOpen();
        var holes = arena.HoleObjects.OrderBy(h => h.Transform.Position.X).ToList();
        var motor = arena.Hero.GetComponent<HoleDefence.Engine.Motion.CharacterMotor>()!;
        foreach (var e in arena.Controller.EnemyList) e.SetActive(false);
        var skilled = new ArenaBot();
        var careless = new ArenaBot { Careless = true };

        // empty-handed, the piles behind it (z = -9): with an enemy right behind, between it and the
        // piles, it keeps the way it took without one
        arena.Pack._CurrentStockNumber = 0;
        motor.SetPosition(new Vector3(0f, 0f, -2f));
        var free = careless.Think(arena.Scene).Stick;
        Assert.True(free.Y < -0.5f, $"careless stick {free}: not back toward the piles");
        var enemy = arena.Controller.EnemyList[0];
        enemy.SetActive(true);
        enemy.Transform.Position = new Vector3(0f, 0f, -3f);
        var dodge = skilled.Think(arena.Scene).Stick;
        var straight = careless.Think(arena.Scene).Stick;
        Assert.True(Vector2.Distance(straight, free) < 0.05f, $"careless stick {straight} with an enemy in the way, {free} without");
        Assert.True(dodge.Y > straight.Y + 0.3f, $"skilled stick {dodge}, careless {straight}: the enemy should make only the skilled one step aside");
        enemy.SetActive(false);

        // loaded, by the empty right hole while the left one holds two logs: the nearest, not the neediest
        motor.SetPosition(new Vector3(5f, 0f, 1f));
        HoleLevel.HolePile(holes[0])._CurrentStockNumber = 2;
        arena.Pack._CurrentStockNumber = 3;
        var toNearest = careless.Think(arena.Scene).Stick;
        for (int i = 0; i < 6; i++) toNearest = careless.Think(arena.Scene).Stick;
        Assert.True(toNearest.Y > 0.5f && MathF.Abs(toNearest.X) < 0.5f, $"careless stick {toNearest}: not toward the right hole");
    }
}
