/*
 * Follows the game benchmark from its switches to its arena. The parse tests show which argument
 * lists give options and which give null with a reason; the run test hands parsed options to
 * BenchGame.Run and reads the printed rows back from a StringWriter. The last test skips the
 * command line and steps a StressArena frame by frame to see how its enemies behave. The tests
 * share no state.
 */
using HoleDefence.Desktop.Tools;
using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop.Tests.Tools;

public class BenchGameTests
{
    [Fact]
    public void The_game_benchmark_switches_are_read()
    {
        var o = CommandLine.Parse(["--bench-game", "--headless", "--bench-size", "300", "--frames", "50"], out var error);
        Assert.True(o is not null, error);
        Assert.Equal((true, true, 300, 50), (o.BenchGame, o.Headless, o.BenchGameEnemies!.Value, o.BenchFrames));
        // Without --bench-size the count stays null, which keeps "not given" apart from a number.
        Assert.Null(CommandLine.Parse(["--bench-game"], out _)!.BenchGameEnemies);
    }

    [Theory]
    [InlineData(new[] { "--bench-size", "300" }, "--bench-size sets the size of --bench-game")]
    [InlineData(new[] { "--bench-game", "--bench-size", "2.5" }, "--bench-size needs a whole number of enemies (got 2.5)")]
    [InlineData(new[] { "--bench-game", "--bench-size", "0" }, "--bench-size must be between 1 and 20000")]
    [InlineData(new[] { "--bench-game", "--bench-size" }, "--bench-size needs a number")]
    [InlineData(new[] { "--bench-game", "--scene", "Arena01" }, "--bench-game builds its own arena")]
    [InlineData(new[] { "--bench-game", "--bench-render", "10" }, "--bench-game builds its own arena")]
    public void Game_benchmark_switches_that_cannot_work_are_refused(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_run_prints_a_line_for_the_size_with_the_shots_in_flight()
    {
        var o = CommandLine.Parse(["--bench-game", "--headless", "--bench-size", "12", "--frames", "60"], out _)!;
        var output = new StringWriter();
        Assert.Equal(GameRunner.ExitOk, BenchGame.Run(o, ContentProject.FindContentFolder()!, output));
        // Single fails unless exactly one line fits: the space after 12 keeps out a row for 120,
        // and TrimStart allows a padded first column.
        var row = output.ToString().Split('\n').Single(l => l.TrimStart().StartsWith("12 ", StringComparison.Ordinal));
        var cells = row.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(BenchGame.ShotsFor(12).ToString(System.Globalization.CultureInfo.InvariantCulture), cells[1]);
        Assert.True(int.Parse(cells[2], System.Globalization.CultureInfo.InvariantCulture) > 0, row);
    }

    [Fact]
    public void The_arena_of_brawlers_has_them_chasing_and_hurt_by_the_shots()
    {
        var arena = new StressArena(40, BenchGame.ShotsFor(40), kind: BenchEnemies.Brawlers);
        var foes = arena.Host.Scenes.ActiveScene.AllObjects.Where(o => o.Name.StartsWith("Foe ", StringComparison.Ordinal))
            .Select(o => o.GetComponent<Qor_Tools.AI.StateController>()!).ToList();
        var states = new HashSet<string>();
        for (int f = 0; f < 900; f++)
        {
            arena.Frame();
            // One look every tenth frame gives 90 per foe over the 900 frames; a state shorter
            // than ten frames can slip between looks.
            if (f % 10 == 0) foreach (var c in foes) states.Add(c.currentstate!.Name);
        }
        Assert.Equal(40, foes.Count);
        // The three states must turn up among the foes taken together, not in each one; further
        // states are allowed.
        Assert.Superset(new HashSet<string> { "Wander", "Chase", "Hurt" }, states);
        Assert.All(foes, c => Assert.True(c.Health!._Health > 0));
    }
}
