using System.Globalization;
using System.Text.RegularExpressions;

namespace HoleDefence.Desktop.Tests.Tools;

/// <summary>Runs the game in this process as the command line would, headless, and keeps what it printed.</summary>
internal static partial class ToolRuns
{
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var options = CommandLine.Parse(args, out var problem);
        Assert.True(options is not null, problem);
        var output = new StringWriter();
        var error = new StringWriter();
        int code = GameRunner.Run(options, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The end-state hash a record or replay printed ("end state 0123abcd…").</summary>
    public static string EndState(string output)
    {
        var m = EndStateLine().Match(output);
        Assert.True(m.Success, "no end state in:\n" + output);
        return m.Groups[1].Value;
    }

    /// <summary>The bot's results, in the order played: (scene, won, game seconds).</summary>
    public static List<(string Scene, bool Won, double Seconds)> Results(string output)
    {
        var list = new List<(string, bool, double)>();
        foreach (Match m in ResultLine().Matches(output))
            list.Add((m.Groups[1].Value, m.Groups[2].Value == "won", double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture)));
        return list;
    }

    [GeneratedRegex(@"end state ([0-9a-f]{16})")]
    private static partial Regex EndStateLine();

    [GeneratedRegex(@"autoplay: (\S+) (won|lost) after ([0-9.]+) s of game time")]
    private static partial Regex ResultLine();
}
