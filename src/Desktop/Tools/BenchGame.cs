using System.Diagnostics;
using System.Globalization;
using HoleDefence.Desktop.Rendering;

namespace HoleDefence.Desktop.Tools;

/// <summary>The figures of one size of the benchmark arena; <see cref="Draw"/> in a window.</summary>
/// <remarks><see cref="ThreadP50"/> and <see cref="ThreadP99"/> are the frame thread's own processor time
/// per frame: on a shared machine the wall times carry whatever else ran on the core.</remarks>
public sealed record BenchFigures(int Enemies, int Shots, int InFlight, double P50, double P99, double Worst, double CpuPerFrame,
    double BytesPerFrame, int Collections, int AllocatingFrames, DrawFigures? Draw = null, double ThreadP50 = 0, double ThreadP99 = 0);

/// <summary>The drawing's share of the frames (medians of each phase, see <see cref="DrawStats"/>),
/// its draw calls and world panels for the objects drawn, the triangles and vertices sent in a
/// median frame, and what the drawing allocated in all the frames.</summary>
public sealed record DrawFigures(double P50, double P99, double PrepP50, double SubmitP50, double WorldUiP50, double OverlayP50, double SwapP50,
    int DrawCalls, int Panels, long Triangles, long Vertices, int DrawnObjects, long DrawBytes, int DrawAllocatingFrames);

/// <summary>
/// `--bench-game`: the benchmark arena (<see cref="StressArena"/>, the content's brawlers under
/// pooled fireballs) at each size, headless or in a window, timed frame by frame after a warm-up
/// that fills the sky. Headless the frame is the simulation; in the window it is the whole frame,
/// with the drawing's share and the draw calls.
/// </summary>
public static class BenchGame
{
    /// <summary>The sizes measured when none is named: enemies and shots.</summary>
    public static readonly (int Enemies, int Shots)[] Sizes = [(150, 1250), (300, 2500), (600, 5000)];

    /// <summary>Reads a benchmark's "--sizes 150:1250,300:2500" value: enemies and shots per size.</summary>
    public static List<(int Enemies, int Shots)> ParseSizes(string value)
    {
        var sizes = new List<(int Enemies, int Shots)>();
        foreach (var s in value.Split(','))
        {
            var p = s.Split(':');
            sizes.Add((int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));
        }
        return sizes;
    }

    /// <summary>Shots for an enemy count: the sizes' ratio.</summary>
    public static int ShotsFor(int enemies) => (int)Math.Round(enemies * 25 / 3.0);

    /// <summary>
    /// Runs <paramref name="frame"/> until the runtime has compiled no new method for two seconds
    /// (at least <paramref name="minFrames"/> frames and three seconds, at most a minute), and says
    /// how long that took. The runtime recompiles hot methods with better code in the background
    /// for a good while; on one core that competes with the frames, and a size measured before it is
    /// done shows the compiler, not the game (the first of several sizes seemed four times dearer).
    /// </summary>
    public static string WarmUp(Action frame, int minFrames)
    {
        var watch = Stopwatch.StartNew();
        long methods = System.Runtime.JitInfo.GetCompiledMethodCount();
        double quietSince = 0;
        int f = 0;
        for (; watch.Elapsed.TotalSeconds < 60; f++)
        {
            frame();
            if (f % 30 != 0) continue;
            long now = System.Runtime.JitInfo.GetCompiledMethodCount();
            double t = watch.Elapsed.TotalSeconds;
            if (now != methods) { methods = now; quietSince = t; }
            else if (f >= minFrames && t >= 3 && t - quietSince >= 2) break;
        }
        return string.Create(CultureInfo.InvariantCulture,
            $"warm-up: {f} frames in {watch.Elapsed.TotalSeconds:0.0} s until the runtime compiled nothing new for 2 s ({methods} methods)");
    }

    public const string Header = "enemies  shots  in flight   p50 ms   p99 ms  worst ms  cpu ms/frame  thread p50/p99  B/frame  GCs  frames allocating";

    /// <summary>Times <paramref name="frames"/> frames after <paramref name="warmup"/>; <paramref name="frame"/>
    /// runs one (with a window: simulation and drawing), <paramref name="lastDraw"/> gives the last
    /// frame's drawing figures, if any.</summary>
    /// <remarks><paramref name="frameLog"/>, if given, is written a line per frame (wall and thread milliseconds), to find what the slow frames share.</remarks>
    public static BenchFigures Measure(StressArena arena, int warmup, int frames, Action frame, Func<DrawStats>? lastDraw = null, string? frameLog = null)
    {
        for (int f = 0; f < warmup; f++) frame();
        var ms = new double[frames];
        var thread = new double[frames];
        var draw = lastDraw is null ? null : new DrawStats[frames];
        long flight = 0;
        int gcs = GC.CollectionCount(0), allocating = 0;
        // the process's figures first: reading them allocates, and that is not the frames'
        var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
        ThreadClock.Milliseconds(); // its first call loads the library
        long before = GC.GetTotalAllocatedBytes(true);
        var sw = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            double threadBefore = ThreadClock.Milliseconds();
            long mine = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            frame();
            ms[f] = sw.Elapsed.TotalMilliseconds;
            if (GC.GetAllocatedBytesForCurrentThread() != mine) allocating++;
            thread[f] = ThreadClock.Milliseconds() - threadBefore;
            if (draw is not null) draw[f] = lastDraw!();
            if (f % 60 == 0) flight += arena.ShotsInFlight;
        }
        long bytes = GC.GetTotalAllocatedBytes(true) - before;
        double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
        gcs = GC.CollectionCount(0) - gcs;
        if (frameLog is not null) WriteFrameLog(frameLog, ms, thread);
        Array.Sort(ms);
        Array.Sort(thread);
        return new BenchFigures(arena.Enemies, arena.Shots, (int)(flight / ((frames + 59) / 60)), ms[frames / 2], ms[(int)(frames * 0.99)], ms[^1], cpu,
            bytes / (double)frames, gcs, allocating, draw is null ? null : Summarise(draw), thread[frames / 2], thread[(int)(frames * 0.99)]);
    }

    private static void WriteFrameLog(string path, double[] ms, double[] thread)
    {
        using var w = new StreamWriter(path);
        w.WriteLine("frame,wall_ms,thread_ms");
        for (int f = 0; f < ms.Length; f++) w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{f},{ms[f]:0.000},{thread[f]:0.000}"));
    }

    private static DrawFigures Summarise(DrawStats[] d)
    {
        var v = new double[d.Length];
        double Median(Func<DrawStats, double> of)
        {
            for (int i = 0; i < d.Length; i++) v[i] = of(d[i]);
            Array.Sort(v);
            return v[d.Length / 2];
        }
        double p50 = Median(s => s.DrawMs), p99 = v[(int)(d.Length * 0.99)];
        return new DrawFigures(p50, p99, Median(s => s.PrepMs), Median(s => s.SubmitMs), Median(s => s.WorldUiMs), Median(s => s.OverlayMs),
            Median(s => s.SwapMs), (int)Median(s => s.DrawCalls), (int)Median(s => s.Batches), (long)Median(s => s.Triangles), (long)Median(s => s.Vertices),
            (int)Median(s => s.DrawnObjects), d.Sum(s => s.AllocatedBytes), d.Count(s => s.AllocatedBytes != 0));
    }

    public static string Line(BenchFigures r) => string.Create(CultureInfo.InvariantCulture,
        $"{r.Enemies,7} {r.Shots,6} {r.InFlight,10} {r.P50,8:0.000} {r.P99,8:0.000} {r.Worst,9:0.000} {r.CpuPerFrame,13:0.000} {(ThreadClock.Available ? r.ThreadP50.ToString("0.00", CultureInfo.InvariantCulture) + "/" + r.ThreadP99.ToString("0.00", CultureInfo.InvariantCulture) : "n/a"),15} {r.BytesPerFrame,8:0.0} {r.Collections,4} {r.AllocatingFrames,8}")
        + (r.Draw is not { } d ? "" : "\n" + DrawLine(d));

    /// <summary>The drawing's line under a window size's figures.</summary>
    public static string DrawLine(DrawFigures d) => string.Create(CultureInfo.InvariantCulture,
        $"        draw p50 {d.P50:0.00} p99 {d.P99:0.00} ms (prep {d.PrepP50:0.00}, submit {d.SubmitP50:0.00}, world panels {d.WorldUiP50:0.00}, overlay {d.OverlayP50:0.00}, swap {d.SwapP50:0.00}), {d.DrawCalls} calls + {d.Panels} panels for {d.DrawnObjects} objects, {d.Triangles} triangles, {d.Vertices} vertices; drawing allocated {d.DrawBytes} B in {d.DrawAllocatingFrames} frames");

    /// <summary>Runs the sizes and prints a line for each, and the growth of p50 from the first to the last.</summary>
    internal static int Run(Options o, string content, TextWriter output)
    {
        var sizes = o.BenchGameEnemies is int n ? [(n, ShotsFor(n))] : Sizes;
        int frames = o.BenchFrames, warmup = 300;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"bench-game: brawlers from the content under pooled fireballs, {(o.Headless ? "headless" : $"window {o.Width}x{o.Height} (whole frames)")}, {Environment.ProcessorCount} processor(s), {warmup} warm-up + {frames} measured frames of 1/60 s"));
        output.WriteLine(Header);
        // compile the hot paths first, so the first size is not charged for the JIT
        var jit = new StressArena(sizes[0].Enemies, sizes[0].Shots, kind: BenchEnemies.Brawlers, content: content);
        output.WriteLine(WarmUp(jit.Frame, 3 * warmup));
        jit.Host.Quit();
        var results = new List<BenchFigures>();
        foreach (var (enemies, shots) in sizes)
        {
            var arena = new StressArena(enemies, shots, visuals: !o.Headless, kind: BenchEnemies.Brawlers, content: content);
            BenchFigures r;
            if (o.Headless) r = Measure(arena, warmup, frames, arena.Frame);
            else
            {
                using var window = new WindowHost(arena.Host, content, o.Width, o.Height, o.Hidden, withSound: false, msaa: o.Msaa);
                HoleDefence.Engine.Time.TargetFrameRate = 0;
                // the player's frame cap (60 by default) would hide every frame faster than it
                arena.Host.Context.GetService<HoleDefence.Engine.UI.DisplaySettings>().FrameCap = HoleDefence.Engine.UI.DisplaySettings.Unlimited;
                // as long a warm-up as headless: a shorter one measures the physics' pairs still growing as the chase spreads
                r = Measure(arena, warmup, frames, arena.Frame, () => window.LastDraw);
            }
            arena.Host.Quit();
            results.Add(r);
            output.WriteLine(Line(r));
        }
        if (results.Count > 1)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"growth of p50 from {results[0].Enemies}/{results[0].Shots} to {results[^1].Enemies}/{results[^1].Shots}: x{results[^1].P50 / results[0].P50:0.00} for x{results[^1].Shots / (double)results[0].Shots:0.##} the objects"));
        return GameRunner.ExitOk;
    }
}
