namespace HoleDefence.Desktop.Tests.Tools;

/// <summary>The bot plays headless through device input only, as the executable runs it.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("hd-autoplay-");

    public void Dispose() => _data.Delete(true);

    [Fact]
    public void The_bot_wins_the_first_level_headless_and_presses_next_into_the_second()
    {
        var (code, output, error) = ToolRuns.Run("--autoplay", "--headless", "--scene", "Arena01", "--seconds", "330", "--seed", "1", "--data-dir", _data.FullName);
        Assert.True(code == 0, error);
        var results = ToolRuns.Results(output);
        Assert.True(results.Count >= 1, output);
        var (scene, won, seconds) = results[0];
        Assert.Equal(("Arena01", true), (scene, won));
        // every cover is picked on the level's own clock and every hole plugged three times before it
        // can be won: the first level takes about two minutes
        Assert.InRange(seconds, 90, 180);
        // NEXT was pressed: the second level came up and was played
        Assert.Contains("Arena02", output, StringComparison.Ordinal);
        Assert.Equal("", error);
    }

    [Fact]
    public void From_the_home_screen_it_presses_play_and_with_three_times_the_enemies_it_loses_and_retries()
    {
        // long enough for two falls: the bot walks round the piles as well as the walls and holds out a while
        var (code, output, error) = ToolRuns.Run("--autoplay", "--headless", "--seconds", "220", "--seed", "3", "--challenge", "3", "--data-dir", _data.FullName);
        Assert.True(code == 0, error);
        var results = ToolRuns.Results(output);
        Assert.True(results.Count >= 2, output);
        Assert.All(results, r => Assert.Equal(("Arena01", false), (r.Scene, r.Won)));
    }

    [Fact]
    public void The_careless_bot_loses_the_gauntlet_that_the_skilled_bot_wins()
    {
        // every load of wood goes through one gap in a wall: walking through the enemies there, a
        // careless player falls before the level is done; keeping clear of them, a skilled one wins
        var careless = ToolRuns.Run("--autoplay", "careless", "--headless", "--scene", "Arena05", "--seconds", "130", "--seed", "1", "--data-dir", Path.Combine(_data.FullName, "careless"));
        Assert.True(careless.Code == 0, careless.Error);
        var fell = ToolRuns.Results(careless.Output);
        Assert.True(fell.Count >= 1, careless.Output);
        Assert.Equal(("Arena05", false), (fell[0].Scene, fell[0].Won));

        var skilled = ToolRuns.Run("--autoplay", "--headless", "--scene", "Arena05", "--seconds", "330", "--seed", "1", "--data-dir", Path.Combine(_data.FullName, "skilled"));
        Assert.True(skilled.Code == 0, skilled.Error);
        var won = ToolRuns.Results(skilled.Output);
        Assert.True(won.Count >= 1, skilled.Output);
        Assert.Equal(("Arena05", true), (won[0].Scene, won[0].Won));
        // a level of the middle of the curve takes minutes, not seconds
        Assert.InRange(won[0].Seconds, 120, 360);
    }
}
