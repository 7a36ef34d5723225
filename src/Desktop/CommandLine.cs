/*
 * Turns the program's arguments into an Options record, or into null and one message saying what
 * is wrong. Parse walks the arguments once, copying the record with the changed property as it
 * recognises a switch, and then checks which switches may stand together. Faults do not stop the
 * walk: error is assigned through ??=, so the first one found is the one reported. The small
 * helpers return null after setting error, which lets a case carry on with a placeholder that is
 * discarded at the end.
 */
using System.Globalization;

namespace HoleDefence.Desktop;

/// <summary>What the command line asks for.</summary>
internal sealed record Options
{
    /// <summary>
    /// Nullable properties stay null when their switch was not given, which is how the combination
    /// checks tell "absent" from a value equal to the default.
    /// </summary>
    public bool Help { get; init; }
    public bool Check { get; init; }
    public string? CheckFolder { get; init; }
    public bool Strict { get; init; }
    public bool Docs { get; init; }
    public string? DocsFile { get; init; }
    public string? NewLevel { get; init; }
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public string? Scene { get; init; }
    public bool Headless { get; init; }
    public double? Seconds { get; init; }
    public string? Screenshot { get; init; }
    public double At { get; init; } = 1.0;
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Hidden { get; init; }
    /// <summary>
    /// Doubles as the switch itself: non-null means --bench-render was asked for, with or without a
    /// count.
    /// </summary>
    public int? BenchObjects { get; init; }
    /// <summary>
    /// One count for both benchmarks, set by --frames.
    /// </summary>
    public int BenchFrames { get; init; } = 500;
    public bool Demo { get; init; }
    public bool ShowOverlay { get; init; }
    public bool Msaa { get; init; }

    // tools: autoplay, record and replay, difficulty, soak figures, hot reload
    public bool Autoplay { get; init; }
    /// <summary>The bot plays carelessly (<c>--autoplay careless</c>): no dodging, the nearest hole.</summary>
    public bool Careless { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    /// <summary>
    /// 0 means not given; the accepted levels are 1 to 3.
    /// </summary>
    public int Difficulty { get; init; }
    /// <summary>
    /// 1 is also the "not given" value, so an explicit --challenge 1 passes the --replay check as
    /// if it were absent.
    /// </summary>
    public float Challenge { get; init; } = 1f;
    /// <summary>
    /// Nullable because 0 is a valid seed.
    /// </summary>
    public int? Seed { get; init; }
    public bool SoakReport { get; init; }
    public bool NoHotReload { get; init; }
    public bool Inspector { get; init; }

    // the game benchmark: the content's brawlers and pooled fireballs at each size
    public bool BenchGame { get; init; }
    /// <summary>
    /// Null when --bench-size was not given. A value without BenchGame is refused by
    /// BenchGameProblem.
    /// </summary>
    public int? BenchGameEnemies { get; init; }
}

internal static class CommandLine
{
    /// <summary>
    /// The defaults and limits in this text are typed by hand: when one changes in Options or Parse
    /// (1280x720, 500 frames, 2000 objects, challenge 0.1 to 10), change it here too.
    /// </summary>
    public const string Usage = """
        Hole Defence

        usage: HoleDefence [options]
               HoleDefence check [--strict] [folder]
               HoleDefence docs [file]
               HoleDefence new-level NAME [--content DIR]

        options:
          --data-dir DIR         keep preferences and other player files in DIR (also --data-dir=DIR)
          --content DIR          read content from DIR (default: the nearest content/ folder)
          --scene NAME           start in the scene NAME (or build index) instead of build index 0
          --headless             no window and no sound: the same frame loop at 60 steps a second
          --seconds N            stop after N seconds of game time (real time while it is paused)
          --screenshot FILE      save a PNG of the window at the game time given by --at, then exit
          --at SECONDS           when to take the screenshot (default 1)
          --size WxH             window size in pixels (default 1280x720)
          --hidden               open the window hidden (drawing still works: tests, screenshots)
          --overlay              start with the debug overlay shown (F3 toggles it)
          --msaa                 smooth edges with 4x multisampling (slower on software rendering)
          --demo                 play the built-in showcase scene instead of the content's build list
          --bench-render [N]     draw N (default 2000) instanced primitives and report frame times
          --frames N             frames measured by --bench-render or --bench-game (default 500)
          --bench-game           the content's brawlers under pooled fireballs at 150/1250, 300/2500 and
                                 600/5000 enemies/shots: frame times, processor time, bytes per frame
                                 (in the window also drawing and draw calls; --headless for the simulation)
          --bench-size N         --bench-game at N enemies only (shots: 25/3 of them)
          --autoplay [STYLE]     a bot plays: walks to wood, carries it to the holes, presses NEXT or RETRY;
                                 STYLE skilled (default: keeps clear of enemies) or careless (walks
                                 straight at its goal through them, to the nearest hole)
          --record FILE          write the seed, the build and every frame's input to FILE
          --replay FILE          play FILE back and print a hash of the end state
          --difficulty D         easy, normal or hard (1..3) for every level, instead of the content's
          --challenge X          X times the enemies: as often, as tough, as many at once (0.1 to 10)
          --seed N               the random seed (default: from the clock)
          --soak-report          at the end: log lines, memory after warm-up and at the end, gen-2 collections
          --no-hot-reload        do not reload the level when its content files are saved
          --inspector            start with the inspector open (F4 toggles it)
          --help                 this text

        check [folder]           validate every content file of folder (default: content/) and exit 0 or 1
          --strict               warnings count as errors (a required setting left empty, ...)
        docs [file]              write the component reference (default: docs/components.md) from the code
        new-level NAME           write content/scenes/NAME.scene.yaml on the level shell and add it to the build list
        """;

    /// <summary>Reads the arguments; a fault gives null and the reason.</summary>
    public static Options? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new Options();
        // At has a default of 1, so its value cannot show whether --at was typed. This flag can,
        // and the check after the loop needs it.
        bool atGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // "--switch=value" is the same as "--switch value"
            string? inline = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            // eq > 2 demands at least one character between "--" and "=". "--size=720x1280" has eq
            // = 6 and splits into "--size" and "720x1280", while "--=x" stays whole and ends as an
            // unknown argument.
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                inline = a[(eq + 1)..];
                a = a[..eq];
            }
            // Set by whatever consumes the inline value. If it is still false after the switch, a
            // value was attached to something that takes none, as in "--headless=1".
            bool inlineUsed = false;
            // Fetches the current switch's value, inline first, otherwise the following argument,
            // and advances i only in the second case. Null means there is none, and the caller
            // must then set the error.
            string? Next()
            {
                if (inline is not null)
                {
                    // Marked before the emptiness test, so "--scene=" is reported as lacking a
                    // scene name and not as taking no value.
                    inlineUsed = true;
                    return inline.Length == 0 ? null : inline;
                }
                // Only a double dash marks the next switch, so "--seed -5" still gets its negative
                // number.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                var v = args[++i];
                // an empty folder or file name names nothing (a script's unset variable)
                return v.Length == 0 ? null : v;
            }
            switch (a)
            {
                case "--help" or "-h" or "help": o = o with { Help = true }; break;
                // Command words count only as the first argument. Anywhere else, "check" falls to
                // the default case as unknown.
                case "check" when i == 0:
                    o = o with { Check = true };
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o = o with { CheckFolder = args[++i] };
                    break;
                // Valid only after check. It may be followed by the folder, so "check --strict
                // levels" and "check levels --strict" give the same result; a folder already named
                // is not replaced.
                case "--strict" when o.Check:
                    o = o with { Strict = true };
                    if (o.CheckFolder is null && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o = o with { CheckFolder = args[++i] };
                    break;
                // The name is required here, unlike the optional folder of check and file of docs.
                // A following --content is read by the later turns of the loop.
                case "new-level" when i == 0:
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o = o with { NewLevel = args[++i] };
                    else error ??= "new-level needs the level's name, e.g. new-level Harbour";
                    break;
                case "docs" when i == 0:
                    o = o with { Docs = true };
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) o = o with { DocsFile = args[++i] };
                    break;
                case "--data-dir": o = o with { DataDir = Next() ?? Missing(a, "a folder", ref error) }; break;
                case "--content": o = o with { ContentDir = Next() ?? Missing(a, "a folder", ref error) }; break;
                case "--scene": o = o with { Scene = Next() ?? Missing(a, "a scene name", ref error) }; break;
                case "--headless": o = o with { Headless = true }; break;
                case "--hidden": o = o with { Hidden = true }; break;
                case "--overlay": o = o with { ShowOverlay = true }; break;
                case "--msaa": o = o with { Msaa = true }; break;
                case "--demo": o = o with { Demo = true }; break;
                case "--seconds": o = o with { Seconds = Number(a, Next(), 0, 1e7, ref error) }; break;
                // The fallback 1 only satisfies the non-nullable property: when Number gives null
                // it has set error, and o is never returned.
                case "--at": o = o with { At = Number(a, Next(), 0, 1e7, ref error) ?? 1 }; atGiven = true; break;
                case "--screenshot": o = o with { Screenshot = Next() ?? Missing(a, "a file name", ref error) }; break;
                // The cast drops any fraction, so 10.7 measures 10 frames.
                case "--frames": o = o with { BenchFrames = (int)(Number(a, Next(), 10, 1e6, ref error) ?? 500) }; break;
                case "--bench-render":
                    {
                        // The count is optional. A separate argument is taken only if it is plain
                        // digits, so in "--bench-render --hidden" the second switch is left for
                        // the next turn and n stays 2000.
                        int n = 2000;
                        if (inline is not null)
                        {
                            inlineUsed = true;
                            // An attached value must be the count, so unreadable text becomes -1
                            // and fails the range test below instead of falling back to 2000.
                            n = int.TryParse(inline, NumberStyles.None, CultureInfo.InvariantCulture, out var given) ? given : -1;
                        }
                        else if (i + 1 < args.Count && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var parsed)) { n = parsed; i++; }
                        if (n is < 1 or > 200_000) error ??= "--bench-render takes 1 to 200000 objects";
                        o = o with { BenchObjects = n };
                        break;
                    }
                case "--bench-game": o = o with { BenchGame = true }; break;
                case "--bench-size":
                    {
                        var d = Number(a, Next(), 1, 20_000, ref error);
                        // Number accepts fractions, so 150.5 has to be refused here before the
                        // cast would cut it to 150.
                        if (d is double v && v != Math.Floor(v)) error ??= $"--bench-size needs a whole number of enemies (got {v.ToString(CultureInfo.InvariantCulture)})";
                        // A null d stays null through the cast; Number has already set the error
                        // for it.
                        o = o with { BenchGameEnemies = (int?)d };
                        break;
                    }
                case "--autoplay":
                    {
                        // the style is optional: "--autoplay --headless" is the skilled bot
                        string? style = inline;
                        if (inline is not null) inlineUsed = true;
                        else if (i + 1 < args.Count && args[i + 1] is "careless" or "skilled") style = args[++i];
                        if (style is not (null or "careless" or "skilled")) error ??= $"--autoplay plays skilled or careless (got '{style}')";
                        o = o with { Autoplay = true, Careless = style == "careless" };
                        break;
                    }
                case "--record": o = o with { Record = Next() ?? Missing(a, "a file name", ref error) }; break;
                case "--replay": o = o with { Replay = Next() ?? Missing(a, "a file name", ref error) }; break;
                case "--soak-report": o = o with { SoakReport = true }; break;
                // The upper limit comes from DifficultyOverride, so it can move without a change
                // here.
                case "--challenge": o = o with { Challenge = (float)(Number(a, Next(), 0.1, Tools.DifficultyOverride.MaxChallenge, ref error) ?? 1) }; break;
                case "--no-hot-reload": o = o with { NoHotReload = true }; break;
                case "--inspector": o = o with { Inspector = true }; break;
                case "--seed":
                    {
                        var v = Next();
                        // A missing value arrives as null, which TryParse rejects, so it gets the
                        // same message as bad text.
                        if (int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var seed)) o = o with { Seed = seed };
                        else error ??= $"--seed needs a whole number (got '{v}')";
                        break;
                    }
                case "--difficulty":
                    {
                        var v = Next();
                        int d = Tools.DifficultyOverride.Parse(v);
                        // 0 is Parse's answer for text it does not know, and also what Options
                        // uses for "not given", so it must become an error here.
                        if (d == 0) error ??= $"--difficulty is easy, normal or hard (or 1, 2, 3), got '{v}'";
                        o = o with { Difficulty = d };
                        break;
                    }
                case "--size":
                    {
                        var v = Next();
                        var parts = v?.Split('x', 'X');
                        // A missing value leaves parts null, which fails the Length pattern just
                        // as "720" or "1x2x3" does. NumberStyles.None admits digits only, so signs
                        // and spaces are refused; both bounds are inclusive.
                        if (parts is not { Length: 2 } || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 64 or > 16384 || h is < 64 or > 16384)
                            error ??= $"--size wants WIDTHxHEIGHT between 64 and 16384, e.g. 720x1280 (got '{v}')";
                        else o = o with { Width = w, Height = h };
                        break;
                    }
                default: error ??= $"unknown argument '{args[i]}' (see --help)"; break;
            }
            if (inline is not null && !inlineUsed) error ??= $"{a} takes no value (got '{args[i]}')";
        }
        // From here on the switches are judged together, which must wait until the loop has seen
        // them in whatever order they came. A fault in a single argument takes precedence, as
        // these checks run only while error is null.
        if (error is null && atGiven && o.Screenshot is null) error = "--at says when to take the screenshot: it needs --screenshot FILE";
        if (error is null && o.Screenshot is not null && o.Headless) error = "--screenshot needs a window: it cannot be combined with --headless";
        if (error is null && o.BenchObjects is not null && o.Headless) error = "--bench-render draws: it cannot be combined with --headless";
        error ??= BenchGameProblem(o);
        error ??= ToolProblem(o);
        // Options are returned only when no fault was found, so callers never get a half-read
        // record.
        return error is null ? o : null;
    }

    /// <summary>
    /// Returns the first conflict around --bench-game, or null. --headless is deliberately not
    /// among them, since the benchmark also runs without a window.
    /// </summary>
    private static string? BenchGameProblem(Options o)
    {
        if (o.BenchGameEnemies is not null && !o.BenchGame) return "--bench-size sets the size of --bench-game: add --bench-game";
        if (o.BenchGame && (o.BenchObjects is not null || o.Demo || o.Scene is not null || o.Autoplay || o.Record is not null || o.Replay is not null || o.Screenshot is not null))
            return "--bench-game builds its own arena: it takes no --bench-render, --demo, --scene, --autoplay, --record, --replay or --screenshot";
        return null;
    }

    /// <summary>
    /// Returns the first conflict among the replay, record and soak switches, or null. The order
    /// decides which message is shown when several apply: "--replay F --record G --demo" gets the
    /// first one.
    /// </summary>
    private static string? ToolProblem(Options o)
    {
        if (o.Replay is not null && (o.Record is not null || o.Autoplay || o.Scene is not null || o.Difficulty != 0 || o.Challenge != 1f || o.Seed is not null))
            return "--replay plays a recording as it was made: it takes no --record, --autoplay, --scene, --difficulty, --challenge or --seed";
        if ((o.Replay is not null || o.Record is not null) && (o.Demo || o.BenchObjects is not null))
            return "--record and --replay work on the content's levels, not with --demo or --bench-render";
        if (o.SoakReport && !o.Autoplay) return "--soak-report measures an autoplay run: add --autoplay";
        // With a window, or with --seconds, the run has another way to end, so only the headless
        // recording without a limit is refused.
        if (o.Record is not null && o.Seconds is null && o.Headless) return "--record --headless needs --seconds N to know when to stop";
        return null;
    }

    /// <summary>
    /// Always returns null, so it can stand to the right of ?? in a case and record the fault while
    /// leaving the property unset.
    /// </summary>
    private static string? Missing(string a, string what, ref string? error)
    {
        error ??= $"{a} needs {what}";
        return null;
    }

    /// <summary>
    /// Reads v in invariant culture, so the decimal sign is a dot whatever the machine's locale,
    /// and exponents such as 1e3 are accepted. Both limits are inclusive. Null is returned only
    /// together with a set error.
    /// </summary>
    private static double? Number(string a, string? v, double min, double max, ref string? error)
    {
        // The finite test is needed because "NaN" parses, and NaN would slip through the range
        // test below: both of its comparisons are false.
        if (v is null || !double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d))
        {
            error ??= $"{a} needs a number (got '{v}')";
            return null;
        }
        if (d < min || d > max)
        {
            error ??= $"{a} must be between {min.ToString(CultureInfo.InvariantCulture)} and {max.ToString(CultureInfo.InvariantCulture)} (got {v})";
            return null;
        }
        return d;
    }
}
