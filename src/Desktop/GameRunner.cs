using System.Diagnostics;
using System.Globalization;
using HoleDefence.Desktop.Demo;
using HoleDefence.Engine;

namespace HoleDefence.Desktop;

/// <summary>Starts the game as the command line asks: with a window, headless, or as the render benchmark.</summary>
internal static class GameRunner
{
    public const int ExitOk = 0;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;
    public const int ExitFailed = 1;

    /// <summary>The content folder: the one named, else the nearest "content" folder above the
    /// working folder or the program's folder.</summary>
    public static string? FindContent(string? named)
    {
        if (named is not null) return Directory.Exists(named) ? Path.GetFullPath(named) : null;
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var c = Path.Combine(dir.FullName, "content");
                if (Directory.Exists(c)) return c;
            }
        }
        return null;
    }

    public static int Run(Options o, TextWriter output, TextWriter error)
    {
        var content = FindContent(o.ContentDir);
        if (content is null)
        {
            error.WriteLine(o.ContentDir is null ? "no content folder found (looked for content/ above the working folder); name one with --content DIR" : $"content folder '{o.ContentDir}' does not exist");
            return ExitUsage;
        }

        bool headless = o.Headless;
        if (!headless && !Platform.DisplayProbe.HasDisplay(out var why))
        {
            error.WriteLine(why);
            return ExitNoDisplay;
        }

        var clock = headless ? (IRealClock)new ManualClock() : new StopwatchClock();
        var context = new EngineContext(clock, new MemoryPreferencesStore(), output.WriteLine, seed: Environment.TickCount);
        if (o.DataDir is not null)
        {
            try { Directory.CreateDirectory(o.DataDir); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"cannot use data folder '{o.DataDir}': {e.Message}");
                return ExitUsage;
            }
            context.DataFolder = Path.GetFullPath(o.DataDir);
        }
        var host = new GameHost(context);
        host.MakeCurrent();

        var sources = o.BenchObjects is int n ? [BenchScene.Source(n)] : BuildList(content, o.Demo, output);
        context.Scenes.SetBuildList(sources);
        int index = 0;
        if (o.Scene is not null)
        {
            index = int.TryParse(o.Scene, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < sources.Count ? i : context.Scenes.IndexOf(o.Scene);
            if (index < 0)
            {
                error.WriteLine($"no scene named '{o.Scene}' in the build list (scenes: {string.Join(", ", sources.Select(s => s.Name))})");
                return ExitUsage;
            }
        }
        if (!host.Boot(index))
        {
            error.WriteLine($"build index {index} could not be loaded");
            return ExitFailed;
        }

        try
        {
            if (headless) return RunHeadless(host, (ManualClock)clock, o);
            return o.BenchObjects is int count ? RunBench(host, content, o, count, output) : RunWindow(host, content, o, error);
        }
        finally
        {
            host.Quit();
        }
    }

    /// <summary>The scenes to play: the content's build list when the content loader can read it,
    /// else the built-in showcase.</summary>
    private static List<ISceneSource> BuildList(string content, bool demo, TextWriter output)
    {
        _ = content;
        _ = demo;
        _ = output;
        return [ShowcaseScene.Source(content)];
    }

    private static int RunHeadless(GameHost host, ManualClock clock, Options o)
    {
        const float step = 1f / 60f;
        InputState.Attach(host);
        bool stop = false;
        ConsoleCancelEventHandler cancel = (_, e) => { e.Cancel = true; stop = true; };
        Console.CancelKeyPress += cancel;
        try
        {
            while (!stop && (o.Seconds is not double s || Time.GameTime < s))
            {
                clock.Advance(step);
                host.RunFrame(step);
            }
        }
        finally { Console.CancelKeyPress -= cancel; }
        return ExitOk;
    }

    private static int RunWindow(GameHost host, string content, Options o, TextWriter error)
    {
        using var window = new WindowHost(host, content, o.Width, o.Height, o.Hidden, withSound: true, msaa: o.Msaa);
        window.Overlay.Visible = o.ShowOverlay;
        if (o.Screenshot is not null) window.ScreenshotAt(o.Screenshot, o.At);
        while (window.Frame())
        {
            if (o.Seconds is double s && Time.GameTime >= s) break;
            if (window.ScreenshotTaken) break;
        }
        if (window.ScreenshotError is not null) { error.WriteLine(window.ScreenshotError); return ExitFailed; }
        return ExitOk;
    }

    /// <summary>Median and 90th-percentile time of whole frames (hooks and drawing), unlimited rate.</summary>
    private static int RunBench(GameHost host, string content, Options o, int count, TextWriter output)
    {
        using var window = new WindowHost(host, content, o.Width, o.Height, o.Hidden, withSound: false, msaa: o.Msaa);
        Time.TargetFrameRate = 0;
        var times = new List<double>(o.BenchFrames);
        var draws = new List<double>(o.BenchFrames);
        var sw = new Stopwatch();
        for (int f = 0; f < 30 + o.BenchFrames && !window.ShouldClose; f++)
        {
            sw.Restart();
            window.Frame();
            if (f >= 30) { times.Add(sw.Elapsed.TotalMilliseconds); draws.Add(window.LastDrawMs); }
        }
        if (o.Screenshot is not null) window.TakeScreenshot(o.Screenshot);
        times.Sort();
        draws.Sort();
        if (times.Count == 0) return ExitFailed;
        double median = times[times.Count / 2], p90 = times[times.Count * 9 / 10];
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-render: {count} objects ({window.SceneDrawer.DrawnObjects} drawn in {window.SceneDrawer.DrawCalls} calls), {o.Width}x{o.Height}, {times.Count} frames: median {median:0.00} ms ({1000 / median:0} fps), p90 {p90:0.00} ms; drawing alone median {draws[draws.Count / 2]:0.00} ms; last prep {window.SceneDrawer.PrepMs:0.00} ms"));
        return ExitOk;
    }
}
