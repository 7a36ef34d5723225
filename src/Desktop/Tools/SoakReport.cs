using System.Diagnostics;
using System.Globalization;
using HoleDefence.Engine;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// Figures of a long run: game and real time, levels played, log lines written (a clean run
/// writes none), managed memory at the start, after the warm-up and at the end (each after a full
/// collection), the gen-2 collections the run itself caused after the warm-up, and the bytes the
/// main thread allocated per frame of play and per level load after it. What the autoplay bot
/// allocates is counted apart: it is the tool's, not the game's.
/// </summary>
internal sealed class SoakReport
{
    /// <summary>Game seconds before memory is first taken: the first scenes, pools and caches are made by then.</summary>
    public const double WarmUpSeconds = 120;

    private readonly Stopwatch _real = Stopwatch.StartNew();
    private readonly List<string> _firstLines = [];
    private long _warmMemory = -1;
    private int _warmGen2;
    private long _frames;
    private long _startMemory = -1;
    private Scene? _lastScene;
    private long _lastAllocated;
    private long _playBytes, _playFrames, _loadBytes, _loads;
    private long _toolBytes, _toolSince, _allocatingFrames, _largestFrame;
    private double _largestAt;
    private string _largestScene = "";

    public int LogLines { get; private set; }

    public void Logged(string line)
    {
        LogLines++;
        if (_firstLines.Count < 10) _firstLines.Add(line);
    }

    /// <summary>Bytes a tool allocated on the main thread since the last frame (the bot's input).</summary>
    public void ToolAllocated(long bytes) => _toolSince += bytes;

    /// <summary>Frame step 4 of every frame.</summary>
    public void Frame(Scene scene)
    {
        _frames++;
        if (_startMemory < 0) _startMemory = GC.GetTotalMemory(forceFullCollection: true);
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_warmMemory >= 0)
        {
            // from one frame's input to the next: a frame whose start switched scenes is a load
            long bytes = allocated - _lastAllocated - _toolSince;
            _toolBytes += _toolSince;
            if (ReferenceEquals(scene, _lastScene))
            {
                _playBytes += bytes;
                _playFrames++;
                if (bytes > 0) _allocatingFrames++;
                if (bytes > _largestFrame) (_largestFrame, _largestAt, _largestScene) = (bytes, Time.GameTime, scene.Name);
            }
            else { _loadBytes += bytes; _loads++; }
        }
        if (_warmMemory < 0 && Time.GameTime >= WarmUpSeconds)
        {
            _warmMemory = GC.GetTotalMemory(forceFullCollection: true);
            _warmGen2 = GC.CollectionCount(2);
            allocated = GC.GetAllocatedBytesForCurrentThread();
        }
        _lastScene = scene;
        _lastAllocated = allocated;
        _toolSince = 0;
    }

    public void Write(TextWriter output, IReadOnlyList<Game.Bot.BotResult> results)
    {
        int gen2 = GC.CollectionCount(2) - _warmGen2;
        long end = GC.GetTotalMemory(forceFullCollection: true);
        int won = 0;
        foreach (var r in results) if (r.Won) won++;
        var ic = CultureInfo.InvariantCulture;
        double real = _real.Elapsed.TotalSeconds;
        output.WriteLine(string.Create(ic, $"soak: {Time.GameTime:0} s of game time in {real:0} s real ({Time.GameTime / Math.Max(real, 1e-3):0.0}x), {_frames} frames, {results.Count} levels played ({won} won, {results.Count - won} lost)"));
        output.WriteLine(string.Create(ic, $"soak: error lines {LogLines}"));
        foreach (var l in _firstLines) output.WriteLine("soak:   " + l);
        if (_warmMemory < 0)
        {
            output.WriteLine(string.Create(ic, $"soak: the run ended before the {WarmUpSeconds:0} s warm-up: no memory figures"));
            return;
        }
        double change = (end - _warmMemory) * 100.0 / _warmMemory;
        output.WriteLine(string.Create(ic, $"soak: managed memory at the start {_startMemory / 1048576.0:0.0} MB, after the {WarmUpSeconds:0} s warm-up {_warmMemory / 1048576.0:0.0} MB, at the end {end / 1048576.0:0.0} MB ({change:+0.0;-0.0} % since the warm-up)"));
        output.WriteLine(string.Create(ic, $"soak: gen-2 collections after warm-up {gen2}"));
        double frames = Math.Max(_playFrames, 1);
        output.WriteLine(string.Create(ic, $"soak: allocated on the main thread after warm-up: {_playBytes / frames:0} B a frame of play ({_playFrames} frames, {_allocatingFrames} of them allocating, the largest {_largestFrame} B at {_largestAt:0.0} s in {_largestScene}), {_loadBytes / (double)Math.Max(_loads, 1) / 1048576.0:0.0} MB a level load ({_loads} loads); the bot's own {_toolBytes / frames:0} B a frame not counted"));
    }
}
