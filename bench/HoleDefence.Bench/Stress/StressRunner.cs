using System.Diagnostics;
using System.Globalization;

namespace HoleDefence.Bench.Stress;

/// <summary>
/// `stress [--frames F] [--warmup W] [--sizes 150:1250,300:2500,600:5000]`: whole headless frames of
/// <see cref="StressArena"/> at each size, timed one by one after a warm-up that fills the sky.
/// Prints p50, p99 and the worst frame in milliseconds, the process's processor time per frame
/// (what the frames cost whatever else the machine runs), bytes allocated per frame (all threads),
/// the shots in flight, and the growth of p50 from the first size to the last. Pin it to one core
/// with `taskset -c 0` for the one-core figures.
/// </summary>
public static class StressRunner
{
    public static int Run(string[] args)
    {
        int frames = 1200, warmup = 300;
        AllocationSampler? sampler = null;
        var sizes = new List<(int Enemies, int Shots)> { (150, 1250), (300, 2500), (600, 5000) };
        for (int i = 1; i < args.Length; i++)
        {
            string a = args[i];
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--allocations": sampler = new AllocationSampler(); break;
                case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--sizes":
                    sizes.Clear();
                    foreach (var s in Next().Split(','))
                    {
                        var p = s.Split(':');
                        sizes.Add((int.Parse(p[0], CultureInfo.InvariantCulture), int.Parse(p[1], CultureInfo.InvariantCulture)));
                    }
                    break;
                default: Console.Error.WriteLine($"stress: unknown switch '{a}'"); return 2;
            }
        }
        Console.WriteLine($"stress: {Environment.ProcessorCount} processor(s), {warmup} warm-up + {frames} measured frames of 1/60 s");
        Console.WriteLine("enemies  shots  in flight   p50 ms   p99 ms  worst ms  cpu ms/frame  B/frame  GCs  frames allocating");
        // compile the hot paths first so the first size is not charged for the JIT
        var jit = new StressArena(sizes[0].Enemies, sizes[0].Shots);
        // at least three seconds: on one core the JIT's background compiles share it with the
        // frames, and the first size measured would carry them
        var jitWatch = Stopwatch.StartNew();
        for (int f = 0; f < 3 * warmup || jitWatch.Elapsed.TotalSeconds < 3; f++) jit.Frame();
        double firstP50 = 0, lastP50 = 0;
        foreach (var (enemies, shots) in sizes)
        {
            var arena = new StressArena(enemies, shots);
            for (int f = 0; f < warmup; f++) arena.Frame();
            var ms = new double[frames];
            long flight = 0;
            int gcs = GC.CollectionCount(0);
            long before = GC.GetTotalAllocatedBytes(true);
            var cpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = new Stopwatch();
            if (sampler is not null) sampler.On = true;
            int allocating = 0;
            for (int f = 0; f < frames; f++)
            {
                long mine = GC.GetAllocatedBytesForCurrentThread();
                sw.Restart();
                arena.Frame();
                ms[f] = sw.Elapsed.TotalMilliseconds;
                if (GC.GetAllocatedBytesForCurrentThread() != mine) allocating++;
                if (f % 60 == 0) flight += arena.ShotsInFlight;
            }
            long bytes = GC.GetTotalAllocatedBytes(true) - before;
            double cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuBefore).TotalMilliseconds / frames;
            if (sampler is not null) sampler.On = false;
            if (sampler is not null)
            {
                Console.WriteLine($"log lines: {arena.Host.LogLines.Count}");
                foreach (var line in arena.Host.LogLines.Distinct().Take(8)) Console.WriteLine("  " + line);
            }
            gcs = GC.CollectionCount(0) - gcs;
            Array.Sort(ms);
            double p50 = ms[frames / 2], p99 = ms[(int)(frames * 0.99)], worst = ms[^1];
            if (firstP50 == 0) firstP50 = p50;
            lastP50 = p50;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{enemies,7} {shots,6} {flight / ((frames + 59) / 60),10} {p50,8:0.000} {p99,8:0.000} {worst,9:0.000} {cpu,13:0.000} {bytes / (double)frames,8:0.0} {gcs,4} {allocating,8}"));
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
