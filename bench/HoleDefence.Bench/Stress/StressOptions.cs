/*
 * Turns a stress runner's arguments into one settings object that starts from defaults and is
 * overwritten switch by switch. A fault prints one line to standard error and yields null, which
 * the runners turn into exit code 2. Sizes go through BenchGame's parser, whose format and index
 * exceptions become the same kind of fault.
 */
using System.Globalization;
using HoleDefence.Desktop.Tools;

namespace HoleDefence.Bench.Stress;

/// <summary>The switches the stress runners share: `--frames F --warmup W --sizes 150:1250,... --brawlers`,
/// and `--allocations` where the runner offers it.</summary>
internal sealed class StressOptions
{
    public int Frames = 1200;
    public int Warmup = 300;
    public BenchEnemies Kind = BenchEnemies.Capsules;
    /// <summary>
    /// A list of its own, so changing it leaves BenchGame.Sizes as it was.
    /// </summary>
    public List<(int Enemies, int Shots)> Sizes = new(BenchGame.Sizes);
    public bool Allocations;
    public string? FrameLog;

    /// <summary>Reads <paramref name="args"/> after the command word; null (and a line on standard
    /// error naming the switch) when one is unknown or lacks its value.</summary>
    public static StressOptions? Parse(string[] args, string command, bool allowAllocations)
    {
        var o = new StressOptions();
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            if (a == "--brawlers") { o.Kind = BenchEnemies.Brawlers; continue; }
            if (a == "--allocations" && allowAllocations) { o.Allocations = true; continue; }
            // --allocations is absent here, so a runner that does not allow it reports it as an
            // unknown switch.
            if (a is not ("--frames" or "--warmup" or "--sizes" or "--frame-log"))
            {
                Console.Error.WriteLine($"{command}: unknown switch '{a}'");
                return null;
            }
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine($"{command}: {a} needs a value");
                return null;
            }
            // Moves i past the value, so the loop does not read it again as a switch.
            string value = args[++i];
            // A failed TryParse leaves 0 in o, which nobody sees because o is dropped below.
            bool ok = a switch
            {
                "--frames" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Frames) && o.Frames > 0,
                "--frame-log" => (o.FrameLog = value).Length > 0,
                "--warmup" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out o.Warmup) && o.Warmup >= 0,
                _ => TrySizes(value, o),
            };
            if (!ok)
            {
                Console.Error.WriteLine($"{command}: {a} '{value}' is not valid");
                return null;
            }
        }
        return o;
    }

    /// <summary>
    /// The runners read Sizes[0], so an empty list is refused like unreadable text.
    /// </summary>
    private static bool TrySizes(string value, StressOptions o)
    {
        try
        {
            o.Sizes = BenchGame.ParseSizes(value);
            return o.Sizes.Count > 0;
        }
        catch (FormatException) { return false; }
        catch (IndexOutOfRangeException) { return false; }
    }
}
