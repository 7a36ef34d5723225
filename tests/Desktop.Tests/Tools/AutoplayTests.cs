namespace HoleDefence.Desktop.Tests.Tools;

/// <summary>The bot plays headless through device input only, as the executable runs it.</summary>
public sealed class AutoplayTests : IDisposable
{
    private readonly DirectoryInfo _data = Directory.CreateTempSubdirectory("hd-autoplay-");

    public void Dispose() => _data.Delete(true);

    [Fact]
    public void The_bot_wins_the_first_level_headless_and_presses_next_into_the_second()
    {
        var (code, output, error) = ToolRuns.Run("--autoplay", "--headless", "--scene", "Arena01", "--seconds", "120", "--seed", "1", "--data-dir", _data.FullName);
        Assert.True(code == 0, error);
        var results = ToolRuns.Results(output);
        Assert.True(results.Count >= 1, output);
        var (scene, won, seconds) = results[0];
        Assert.Equal(("Arena01", true), (scene, won));
        // every cover is picked on the level's own clock before it can be won: not before half a minute
        Assert.InRange(seconds, 30, 110);
        // NEXT was pressed: the second level came up and was played
        Assert.Contains("Arena02", output, StringComparison.Ordinal);
        Assert.Equal("", error);
    }

    [Fact]
    public void From_the_home_screen_it_presses_play_and_with_three_times_the_enemies_it_loses_and_retries()
    {
        var (code, output, error) = ToolRuns.Run("--autoplay", "--headless", "--seconds", "150", "--seed", "3", "--challenge", "3", "--data-dir", _data.FullName);
        Assert.True(code == 0, error);
        var results = ToolRuns.Results(output);
        Assert.True(results.Count >= 2, output);
        Assert.All(results, r => Assert.Equal(("Arena01", false), (r.Scene, r.Won)));
    }
}
