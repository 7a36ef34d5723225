using System.Diagnostics;
using System.Globalization;
using HoleDefence.Desktop.Tools;
using HoleDefence.Desktop;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

// Whole frames of the stress arena in a window (simulation and drawing), at each size: p50, p99
// and the worst frame, the drawing's share, draw calls and objects drawn. Needs a display:
// xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/HoleDefence.DrawBench/bin/Release/net10.0/HoleDefence.DrawBench.dll
// [--frames F] [--warmup W] [--sizes 150:1250,...] [--screenshot /tmp/arena-{n}.png]
int frames = 600, warmup = 120;
string? shot = null;
var sizes = new List<(int Enemies, int Shots)>(BenchGame.Sizes);
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
    switch (a)
    {
        case "--frames": frames = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--screenshot": shot = Next(); break;
        case "--warmup": warmup = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--sizes": sizes = BenchGame.ParseSizes(Next()); break;
        default: Console.Error.WriteLine($"draw bench: unknown switch '{a}'"); return 2;
    }
}
string content = ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder");
Console.WriteLine($"draw bench: 1280x720, {Environment.ProcessorCount} processor(s), {warmup} warm-up + {frames} measured frames");
Console.WriteLine("enemies  shots   p50 ms   p99 ms  worst ms  draw p50  calls  drawn");
foreach (var (enemies, shots) in sizes)
{
    var arena = new StressArena(enemies, shots, visuals: true);
    using var window = new WindowHost(arena.Host, content, 1280, 720, hidden: false, withSound: false);
    Time.TargetFrameRate = 0;
    var ms = new double[frames];
    var draw = new double[frames];
    var sw = new Stopwatch();
    for (int f = 0; f < warmup + frames; f++)
    {
        sw.Restart();
        arena.Frame();
        if (f < warmup) continue;
        ms[f - warmup] = sw.Elapsed.TotalMilliseconds;
        draw[f - warmup] = window.LastDrawMs;
    }
    if (shot is not null) window.TakeScreenshot(shot.Replace("{n}", enemies.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    Array.Sort(ms);
    Array.Sort(draw);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{enemies,7} {shots,6} {ms[frames / 2],8:0.00} {ms[(int)(frames * 0.99)],8:0.00} {ms[^1],9:0.00} {draw[frames / 2],9:0.00} {window.SceneDrawer.DrawCalls,6} {window.SceneDrawer.DrawnObjects,6}"));
}
return 0;
