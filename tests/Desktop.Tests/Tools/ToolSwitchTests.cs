/*
 * Pins down how CommandLine.Parse treats the switches for the bot, recording, replay and tuning,
 * without starting a game. Accepted argument lists must give options with the expected values;
 * refused ones must give null and put the reason in the out parameter. The tests only parse, so
 * files such as a.rec need not exist.
 */
namespace HoleDefence.Desktop.Tests.Tools;

public class ToolSwitchTests
{
    [Fact]
    public void The_tool_switches_are_read()
    {
        // Mixes the two ways of giving a value, a separate word and --challenge=1.5. It also
        // checks that "hard" becomes 3 and that -7 is read as the seed's value although it starts
        // with a dash.
        var o = CommandLine.Parse(["--autoplay", "--headless", "--seconds", "3600", "--soak-report", "--difficulty", "hard", "--challenge=1.5", "--seed", "-7", "--record", "a.rec"], out var error);
        Assert.True(o is not null, error);
        Assert.Equal((true, true, 3, 1.5f, -7, "a.rec"), (o.Autoplay, o.SoakReport, o.Difficulty, o.Challenge, o.Seed!.Value, o.Record));
        var replay = CommandLine.Parse(["--replay", "a.rec", "--no-hot-reload", "--inspector"], out _)!;
        Assert.Equal(("a.rec", true, true), (replay.Replay, replay.NoHotReload, replay.Inspector));
    }

    /// <summary>
    /// The style word is optional: a switch right after --autoplay, as in the first case, must not
    /// be taken for it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay", "--headless" }, false)]
    [InlineData(new[] { "--autoplay", "skilled", "--headless" }, false)]
    [InlineData(new[] { "--autoplay", "careless", "--headless" }, true)]
    [InlineData(new[] { "--autoplay=careless", "--seed", "2" }, true)]
    [InlineData(new[] { "--headless", "--autoplay", "careless" }, true)]
    public void The_bot_plays_skilled_unless_told_careless(string[] args, bool careless)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.True(o is not null, error);
        Assert.Equal((true, careless), (o.Autoplay, o.Careless));
    }

    /// <summary>
    /// The first two cases differ on purpose: joined by "=", a wrong style is named as such, while
    /// as a separate word it is reported as an unknown argument.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--autoplay=reckless" }, "--autoplay plays skilled or careless (got 'reckless')")]
    [InlineData(new[] { "--autoplay", "reckless" }, "unknown argument 'reckless'")]
    [InlineData(new[] { "--replay", "a.rec", "--autoplay" }, "--replay plays a recording as it was made")]
    [InlineData(new[] { "--replay", "a.rec", "--scene", "Arena02" }, "--replay plays a recording as it was made")]
    [InlineData(new[] { "--replay", "a.rec", "--seed", "3" }, "--replay plays a recording as it was made")]
    [InlineData(new[] { "--record", "a.rec", "--demo" }, "not with --demo or --bench-render")]
    [InlineData(new[] { "--record", "a.rec", "--headless" }, "--record --headless needs --seconds N")]
    [InlineData(new[] { "--soak-report", "--headless", "--seconds", "10" }, "--soak-report measures an autoplay run")]
    [InlineData(new[] { "--difficulty", "brutal" }, "--difficulty is easy, normal or hard (or 1, 2, 3), got 'brutal'")]
    [InlineData(new[] { "--challenge", "50" }, "--challenge must be between 0.1 and 10")]
    [InlineData(new[] { "--seed", "1.5" }, "--seed needs a whole number (got '1.5')")]
    [InlineData(new[] { "--record" }, "--record needs a file name")]
    public void Tool_switches_that_cannot_work_together_or_lack_a_value_are_refused(string[] args, string reason)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        // Only part of the message is compared, so its remaining wording can change without
        // breaking the cases.
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }
}
