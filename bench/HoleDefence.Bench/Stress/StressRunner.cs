using System.Diagnostics;
using System.Globalization;
using HoleDefence.Desktop.Tools;

namespace HoleDefence.Bench.Stress;

/// <summary>
/// `stress [--frames F] [--warmup W] [--sizes 150:1250,300:2500,600:5000] [--brawlers] [--allocations] [--frame-log F]` (F.&lt;enemies&gt;.csv: each frame's wall and thread milliseconds):
/// whole headless frames of <see cref="StressArena"/> at each size, timed one by one after a
/// warm-up that fills the sky (the executable's `--bench-game --headless` is the same arena with
/// brawlers). Prints p50, p99 and the worst frame in milliseconds, the process's processor time
/// per frame (what the frames cost whatever else the machine runs), bytes allocated per frame (all
/// threads), the shots in flight, and the growth of p50 from the first size to the last. Pin it to
/// one core with `taskset -c 0` for the one-core figures.
/// </summary>
public static class StressRunner
{
    public static int Run(string[] args)
    {
        if (StressOptions.Parse(args, "stress", allowAllocations: true) is not { } o) return 2;
        int frames = o.Frames, warmup = o.Warmup;
        var kind = o.Kind;
        var sizes = o.Sizes;
        AllocationSampler? sampler = o.Allocations ? new AllocationSampler() : null;
        Console.WriteLine($"stress: {kind.ToString().ToLowerInvariant()}, {Environment.ProcessorCount} processor(s), {warmup} warm-up + {frames} measured frames of 1/60 s");
        Console.WriteLine(BenchGame.Header);
        // compile the hot paths first so the first size is not charged for the JIT
        var jit = new StressArena(sizes[0].Enemies, sizes[0].Shots, kind: kind);
        Console.WriteLine(BenchGame.WarmUp(jit.Frame, 3 * warmup));
        double firstP50 = 0, lastP50 = 0;
        foreach (var (enemies, shots) in sizes)
        {
            var arena = new StressArena(enemies, shots, kind: kind);
            for (int f = 0; f < warmup; f++) arena.Frame();
            if (sampler is not null) sampler.On = true;
            var r = BenchGame.Measure(arena, 0, frames, arena.Frame, frameLog: o.FrameLog is null ? null : $"{o.FrameLog}.{enemies}.csv");
            if (sampler is not null)
            {
                sampler.On = false;
                Console.WriteLine($"log lines: {arena.Host.LogLines.Count}");
                foreach (var line in arena.Host.LogLines.Distinct().Take(8)) Console.WriteLine("  " + line);
            }
            if (firstP50 == 0) firstP50 = r.P50;
            lastP50 = r.P50;
            Console.WriteLine(BenchGame.Line(r));
        }
        if (sizes.Count > 1)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"growth of p50 from {sizes[0].Enemies}/{sizes[0].Shots} to {sizes[^1].Enemies}/{sizes[^1].Shots}: x{lastP50 / firstP50:0.00} for x{sizes[^1].Shots / (double)sizes[0].Shots:0.##} the objects"));
        if (sampler is not null)
            lock (sampler.ByType)
                foreach (var kv in sampler.ByType.OrderByDescending(kv => kv.Value)) Console.WriteLine($"{kv.Value,6}  {kv.Key}");
        return 0;
    }
}
