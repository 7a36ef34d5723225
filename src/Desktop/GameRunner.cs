/*
 * Turns parsed options into one run of the engine and an exit code. Run first checks folders,
 * tools, screenshot path and display, so that most bad input ends before the engine exists; it
 * then creates the context and host, chooses the scene list and boots the start scene. From there
 * one of three loops takes over: RunHeadless, RunWindow or RunBench. The first two ask StartWatch
 * whether the start scene came up and Reached whether the time limit has passed, which relies on
 * the start time that Run stores in a static field.
 */
using System.Diagnostics;
using System.Globalization;
using HoleDefence.Desktop.Demo;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop;

/// <summary>Starts the game as the command line asks: with a window, headless, or as the render benchmark.</summary>
internal static class GameRunner
{
    /// <summary>
    /// Scripts can tell the outcomes apart: 2 is for a command line that must change, 3 for a
    /// missing display, 1 for a run that failed. DocsCommand returns these codes too.
    /// </summary>
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitFailed = 1;

    /// <summary>The content folder: the one named, else the nearest "content" folder with a
    /// build list above the working folder or the program's folder.</summary>
    public static string? FindContent(string? named)
    {
        // A named folder that does not exist gives null and not a search, so a mistyped name never
        // runs other content.
        if (named is not null) return Directory.Exists(named) ? Path.GetFullPath(named) : null;
        return ContentProject.FindContentFolder(Directory.GetCurrentDirectory()) ?? ContentProject.FindContentFolder(AppContext.BaseDirectory);
    }

    /// <summary>The <c>check</c> command.</summary>
    public static int Check(string? folder, TextWriter output, bool strict = false)
    {
        HoleDefence.Game.GameContent.Register();
        // A named folder goes to the check as given, without the existence test in FindContent;
        // only a missing name starts the search.
        var dir = folder ?? FindContent(null);
        if (dir is null)
        {
            output.WriteLine("no content folder found (looked for content/build.yaml above the working folder); name one: check FOLDER");
            return ExitFailed;
        }
        return ContentCheck.Run(dir, output, strict);
    }

    public static int Run(Options o, TextWriter output, TextWriter error)
    {
        var content = FindContent(o.ContentDir);
        if (content is null)
        {
            error.WriteLine(o.ContentDir is null ? "no content folder found (looked for content/ above the working folder); name one with --content DIR" : $"content folder '{o.ContentDir}' does not exist");
            return ExitUsage;
        }

        var tools = Tools.ToolSession.Create(o, content, output);
        if (tools.Refusal is not null)
        {
            error.WriteLine(tools.Refusal);
            return ExitFailed;
        }
        // From here on the session's options count, not the ones passed in. Code that reads an
        // option above this line sees the caller's values.
        o = tools.Options;

        // Tested before anything opens, so a bad path is reported at once and not after the run
        // has reached its screenshot.
        if (o.Screenshot is not null && ScreenshotProblem(o.Screenshot) is { } shotProblem)
        {
            error.WriteLine(shotProblem);
            return ExitUsage;
        }
        string dataFolder;
        // GetFullPath throws ArgumentException for a malformed path and PathTooLongException, an
        // IOException, for one that is too long.
        try { dataFolder = Path.GetFullPath(o.DataDir ?? DataFolders.DefaultDataFolder()); }
        catch (Exception e) when (e is ArgumentException or IOException)
        {
            error.WriteLine($"--data-dir '{o.DataDir}' is not a usable folder name: {e.Message}");
            return ExitUsage;
        }
        // the benchmark keeps nothing: it must not touch the player's preferences
        if (o.BenchObjects is null && tools.Preferences is null && DataFolders.WriteProblem(dataFolder) is { } dataProblem)
        {
            // A folder the user named must work, so the run ends. An unwritable default folder
            // only brings a warning and the run goes on.
            if (o.DataDir is not null)
            {
                error.WriteLine($"--data-dir: {dataProblem}; name a folder the game can write to");
                return ExitUsage;
            }
            // the player named nothing: play, but say at once that progress is not kept
            error.WriteLine($"{dataProblem}; the game plays, but progress and settings are not saved (--data-dir DIR names another folder)");
        }

        bool headless = o.Headless;
        if (!headless && !Platform.DisplayProbe.HasDisplay(out var why))
        {
            error.WriteLine(why);
            return ExitNoDisplay;
        }

        HoleDefence.Game.GameContent.Register();
        // The casts to ManualClock below depend on this condition: RunHeadless is reached only
        // when headless, and RunWindow casts only when the tools are deterministic. Change them
        // together.
        var clock = headless || tools.Deterministic ? (IRealClock)new ManualClock() : new StopwatchClock();
        // Stays null for the benchmark and when the tools bring their own store. Being a using
        // variable of the whole method, it is disposed after the finally block has called Quit, so
        // the store is still open while the host shuts down.
        using var prefs = o.BenchObjects is null && tools.Preferences is null ? FilePreferencesStore.OpenInFolder(dataFolder, output.WriteLine) : null;
        // Store order: the tools' own, then the file in the data folder, then one in memory, which
        // is what the benchmark gets.
        var context = new EngineContext(clock, tools.Preferences ?? (IPreferencesStore?)prefs ?? new MemoryPreferencesStore(), tools.Log(output.WriteLine), seed: tools.Seed);
        context.DataFolder = prefs is null ? null : dataFolder;
        // the player's controls and window, before the first frame opens anything
        context.GetService<HoleDefence.Engine.Input.InputBindings>().Load(context.Preferences, output.WriteLine);
        context.GetService<HoleDefence.Engine.UI.DisplaySettings>().Load(context.Preferences, output.WriteLine);
        var host = new GameHost(context);
        host.MakeCurrent();

        IReadOnlyList<ISceneSource> sources;
        // The benchmark wins over the demo when both are asked for, and neither reads the build
        // list.
        if (o.BenchObjects is int n) sources = [BenchScene.Source(n)];
        else if (o.Demo) sources = [ShowcaseScene.Source(content)];
        else
        {
            try { sources = ContentProject.Load(content, context).Scenes; }
            catch (ContentException e)
            {
                error.WriteLine(e.Message);
                error.WriteLine($"the content in {content} has errors: fix them (see `check`), or play the built-in showcase with --demo");
                return ExitFailed;
            }
        }
        if (sources.Count == 0)
        {
            error.WriteLine($"the build list in {Path.Combine(content, ContentProject.BuildFile)} names no scenes");
            return ExitFailed;
        }
        context.Scenes.SetBuildList(sources);
        int index = 0;
        if (o.Scene is not null)
        {
            // NumberStyles.None takes digits only, so "-1" is looked up as a name. So is a number
            // past the end: with three scenes, "2" is an index but "3" is a name. An index in
            // range wins over a scene of that name.
            index = int.TryParse(o.Scene, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < sources.Count ? i : context.Scenes.IndexOf(o.Scene);
            if (index < 0)
            {
                error.WriteLine($"no scene named '{o.Scene}' in the build list (scenes: {string.Join(", ", sources.Select(s => s.Name))})");
                return ExitUsage;
            }
        }
        // Must be set before the loops start, because Reached measures real time from here.
        s_startReal = context.RealClock.Seconds;
        // the switch to the start scene happens in the first frame; a scene that cannot be loaded
        // is reported there (the log says why) and the run ends with a failure
        var start = new StartWatch(context.Scenes, sources[index].Name, error);
        if (!host.Boot(index))
        {
            error.WriteLine($"build index {index} could not be loaded");
            return ExitFailed;
        }

        tools.Attach(host, content, sources[index].Name);

        try
        {
            // Headless is tested first, so it also wins over a benchmark request. The benchmark's
            // exit code is returned directly, while the other two pass through tools.End, which
            // has the last word on the code.
            if (headless) return tools.End(RunHeadless(host, (ManualClock)clock, o, start, tools));
            return o.BenchObjects is int count ? RunBench(host, content, o, count, output) : tools.End(RunWindow(host, content, o, error, start, tools, clock));
        }
        finally
        {
            // Runs on each way out after a successful boot, exceptions included.
            host.Quit();
        }
    }

    /// <summary>Why a screenshot could not be written where the command line asks, or null. The
    /// folder must exist: a mistyped path is not made into new folders.</summary>
    internal static string? ScreenshotProblem(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or IOException) { return $"--screenshot '{file}' is not a usable file name: {e.Message}"; }
        // The full path is used so that a bare name has a folder to test: "shot.png" resolves to
        // the working folder.
        var dir = Path.GetDirectoryName(full);
        if (Directory.Exists(full)) return $"--screenshot '{file}' is a folder: name the PNG file to write";
        if (dir is not null && !Directory.Exists(dir)) return $"--screenshot: the folder '{dir}' does not exist (it is not created: make it first or name another)";
        return null;
    }

    /// <summary>Tells after the first frame whether the start scene came up.</summary>
    private sealed class StartWatch
    {
        private readonly string _name;
        private readonly TextWriter _error;
        private bool _loaded;
        private bool _checked;

        public StartWatch(SceneDirector scenes, string name, TextWriter error)
        {
            _name = name;
            _error = error;
            // Subscribes in the constructor, which Run calls before Boot, so a load in the first
            // frame is not missed.
            scenes.SceneLoaded += _ => _loaded = true;
        }

        /// <summary>False (and one line) when the first frame has run and no scene was loaded.</summary>
        public bool Ok()
        {
            // Only the first call can return false. The loops call this after each frame, and a
            // later scene change is not judged here.
            if (_checked) return true;
            _checked = true;
            if (_loaded) return true;
            _error.WriteLine($"the start scene '{_name}' could not be loaded (see above): nothing to play");
            return false;
        }
    }

    /// <summary>Game time has reached <paramref name="seconds"/>; while the game clock is stopped
    /// (time scale 0, a paused menu) real time counts instead, so a run always ends.</summary>
    public static bool Reached(double seconds) =>
        Time.GameTime >= seconds || ((Time.TimeScale == 0f || Time.Paused) && Time.RealTimeAsDouble - s_startReal >= seconds);

    /// <summary>
    /// Real clock reading taken just before boot. With a limit of 10 s and a menu that pauses the
    /// game after 6 s, Reached turns true 10 s after this moment, not 10 s after the pause.
    /// </summary>
    private static double s_startReal;

    private static int RunHeadless(GameHost host, ManualClock clock, Options o, StartWatch start, Tools.ToolSession tools)
    {
        float step = tools.FrameDelta;
        InputState.Attach(host, tools.Device);
        bool stop = false;
        // Cancelling the default action keeps the process alive on Ctrl+C. The loop then ends by
        // itself and the cleanup in Run still happens.
        ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += cancel;
        try
        {
            // Without a seconds option, only Ctrl+C, the tools or a failed start end this loop.
            while (!stop && !tools.Finished && (o.Seconds is not double s || !Reached(s)))
            {
                // The manual clock moves only here. Without this step real time would stand still,
                // and Reached could not end a run whose game is paused.
                clock.Advance(step);
                host.RunFrame(step);
                if (!start.Ok()) return ExitFailed;
            }
        }
        finally { Console.CancelKeyPress -= cancel; }
        return ExitOk;
    }

    private static int RunWindow(GameHost host, string content, Options o, TextWriter error, StartWatch start, Tools.ToolSession tools, IRealClock clock)
    {
        using var window = new WindowHost(host, content, o.Width, o.Height, o.Hidden, withSound: true, msaa: o.Msaa);
        window.Overlay.Visible = o.ShowOverlay;
        window.InputHook = tools.Device;
        if (tools.Deterministic) window.FixedStep = ((ManualClock)clock, tools.FrameDelta);
        // Declared after the window, so it is disposed first, while the window still exists. Hot
        // reload is off in deterministic runs, where a file edited meanwhile could change the
        // result.
        using var windowTools = new Tools.WindowTools(window, host, content, hotReload: !o.NoHotReload && !tools.Deterministic, inspectorOpen: o.Inspector);
        if (o.Screenshot is not null) window.ScreenshotAt(o.Screenshot, o.At);
        while (window.Frame())
        {
            if (!start.Ok()) return ExitFailed;
            if (o.Seconds is double s && Reached(s)) break;
            // A screenshot ends the run even when no time limit was given.
            if (window.ScreenshotTaken) break;
            if (tools.Finished) break;
        }
        // Checked after the loop, so a failed write still turns into a failing exit code.
        if (window.ScreenshotError is not null) { error.WriteLine(window.ScreenshotError); return ExitFailed; }
        return ExitOk;
    }

    /// <summary>Median and 90th-percentile time of whole frames (hooks and drawing), unlimited rate.</summary>
    private static int RunBench(GameHost host, string content, Options o, int count, TextWriter output)
    {
        using var window = new WindowHost(host, content, o.Width, o.Height, o.Hidden, withSound: false, msaa: o.Msaa);
        // With a frame cap, the measured times would show the waiting and not the work.
        host.Context.GetService<HoleDefence.Engine.UI.DisplaySettings>().FrameCap = HoleDefence.Engine.UI.DisplaySettings.Unlimited;
        var times = new List<double>(o.BenchFrames);
        var draws = new List<double>(o.BenchFrames);
        var sw = new Stopwatch();
        // The first 30 frames warm up and are not recorded: 200 benchmark frames mean 230 drawn.
        // Closing the window early leaves fewer samples, and the report uses the real number.
        for (int f = 0; f < 30 + o.BenchFrames && !window.ShouldClose; f++)
        {
            sw.Restart();
            window.Frame();
            if (f >= 30) { times.Add(sw.Elapsed.TotalMilliseconds); draws.Add(window.LastDrawMs); }
        }
        if (o.Screenshot is not null) window.TakeScreenshot(o.Screenshot);
        times.Sort();
        draws.Sort();
        // Has to come before the indexing below, which needs at least one sample. Both lists grow
        // together, so testing one is enough.
        if (times.Count == 0) return ExitFailed;
        // Reads straight from the sorted list without interpolation: for 200 samples the median is
        // element 100 and p90 element 180.
        double median = times[times.Count / 2], p90 = times[times.Count * 9 / 10];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render: {count} objects ({window.SceneDrawer.DrawnObjects} drawn in {window.SceneDrawer.DrawCalls} calls, {window.SceneDrawer.Flushes} flushes), {o.Width}x{o.Height}, {times.Count} frames: median {median:0.00} ms ({1000 / median:0} fps), p90 {p90:0.00} ms; drawing alone median {draws[draws.Count / 2]:0.00} ms; CPU side of the last draw {window.SceneDrawer.PrepMs:0.00} ms"));
        return ExitOk;
    }
}
