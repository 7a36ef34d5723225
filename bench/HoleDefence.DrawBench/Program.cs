using System.Globalization;
using HoleDefence.Desktop;
using HoleDefence.Desktop.Tools;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

// Whole frames of the stress arena in a window (simulation and drawing), at each size: p50, p99
// and the worst frame, bytes a frame, then the drawing's phases, draw calls, world panels,
// triangles and vertices. The content's brawlers by default, the plain capsules with --capsules;
// --one-per-object draws every object in a call of its own (for the instancing ratio). Needs a display:
// xvfb-run -a -s "-screen 0 1280x720x24" dotnet bench/HoleDefence.DrawBench/bin/Release/net10.0/HoleDefence.DrawBench.dll
// [--frames F] [--warmup W] [--sizes 150:1250,...] [--capsules] [--one-per-object] [--screenshot /tmp/arena-{n}.png]
int frames = 600, warmup = 300;
string? shot = null;
var kind = BenchEnemies.Brawlers;
bool onePerObject = false;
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
        case "--capsules": kind = BenchEnemies.Capsules; break;
        case "--one-per-object": onePerObject = true; break;
        default: Console.Error.WriteLine($"draw bench: unknown switch '{a}'"); return 2;
    }
}
string content = ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder");
Console.WriteLine($"draw bench: 1280x720, {kind}, {(onePerObject ? "one draw per object" : "instanced")}, {Environment.ProcessorCount} processor(s), {warmup} warm-up + {frames} measured frames");
Console.WriteLine(BenchGame.Header);
foreach (var (enemies, shots) in sizes)
{
    var arena = new StressArena(enemies, shots, visuals: true, kind: kind, content: content);
    using var window = new WindowHost(arena.Host, content, 1280, 720, hidden: false, withSound: false);
    window.SceneDrawer.OnePerObject = onePerObject;
    Time.TargetFrameRate = 0;
    // the player's frame cap (60 by default) would hide every frame faster than it
    arena.Host.Context.GetService<HoleDefence.Engine.UI.DisplaySettings>().FrameCap = HoleDefence.Engine.UI.DisplaySettings.Unlimited;
    var r = BenchGame.Measure(arena, warmup, frames, arena.Frame, () => window.LastDraw);
    if (shot is not null) window.TakeScreenshot(shot.Replace("{n}", enemies.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
    arena.Host.Quit();
    Console.WriteLine(BenchGame.Line(r));
}
return 0;
