using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.UI;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// The tools a run was started with (autoplay, record, replay, difficulty, soak report) and what
/// they need from the runner: a seed, a preferences store, a fixed frame step, the device input
/// of every frame, and a last word when the run ends. A run with none of them gets an idle session.
/// <para>
/// Recording and replay make the run repeatable: a hand-moved clock advanced by the same step
/// every frame (never the machine's clock), the recorded seed, the recorded starting preferences
/// (in memory, so a replay never touches the player's files) and scenes prepared at the frame
/// boundary rather than on a worker thread, whose finishing frame would depend on the machine.
/// </para>
/// </summary>
internal sealed class ToolSession
{
    private readonly TextWriter _output;
    private readonly InputRecording? _replay;
    private readonly string? _replayPath;
    private InputRecordingCodec.Reader? _frames;
    private InputRecordingCodec.Writer? _writer;
    private InputRecordingFrame? _frame;
    private AutoplayDriver? _autoplay;
    private SoakReport? _soak;
    private GameHost? _host;
    private string? _build;
    private string _startScene = "";
    private List<KeyValuePair<string, PreferenceValue>>? _startPrefs;
    private bool _recordFull;

    private ToolSession(Options options, TextWriter output, InputRecording? replay, string? replayPath)
    {
        Options = options;
        _output = output;
        _replay = replay;
        _replayPath = replayPath;
    }

    /// <summary>The options to run with (a replay names its own scene).</summary>
    public Options Options { get; }

    /// <summary>A fault that stops the run before it starts, or null.</summary>
    public string? Refusal { get; private init; }

    public bool Deterministic => Options.Record is not null || _replay is not null;
    public float FrameDelta => _replay?.FrameDelta ?? 1f / 60f;
    /// <summary>The run's random seed: the recording's, the one asked for, or the clock's.</summary>
    public int Seed => _seed ??= _replay?.Seed ?? Options.Seed ?? Environment.TickCount;
    private int? _seed;
    public int Difficulty => _replay?.Difficulty ?? Options.Difficulty;
    public float Challenge => _replay?.Challenge ?? Options.Challenge;

    /// <summary>The store a replay plays with (its recorded start), or null for the player's.</summary>
    public IPreferencesStore? Preferences { get; private init; }

    /// <summary>True when the run is over for the tools (the replay's frames are spent, the recording is full).</summary>
    public bool Finished => (_frames is not null && _frames.AtEnd) || _recordFull;

    public static ToolSession Create(Options o, string content, TextWriter output)
    {
        if (o.Record is not null && RecordProblem(o.Record) is { } problem)
            return new ToolSession(o, output, null, null) { Refusal = problem };
        if (o.Replay is not { } path) return new ToolSession(o, output, null, null);
        string build = BuildIdentity.Of(content);
        InputRecording r;
        try { r = InputRecordingFile.Load(path, build); }
        catch (InputRecordingException e)
        {
            return new ToolSession(o, output, null, null) { Refusal = $"--replay: {e.Message}" };
        }
        var prefs = new MemoryPreferencesStore();
        foreach (var (k, v) in r.Preferences)
        {
            switch (v.Kind)
            {
                case PreferenceKind.Int: prefs.SetInt(k, v.Int); break;
                case PreferenceKind.Float: prefs.SetFloat(k, v.Float); break;
                default: prefs.SetString(k, v.Text ?? ""); break;
            }
        }
        return new ToolSession(o with { Scene = r.Scene }, output, r, path) { Preferences = prefs, _build = build };
    }

    /// <summary>Why the recording could not be written where the command line asks, found before
    /// the run rather than after an hour of it; null when it can.</summary>
    internal static string? RecordProblem(string file)
    {
        string full;
        try { full = Path.GetFullPath(file); }
        catch (Exception e) when (e is ArgumentException or IOException) { return $"--record '{file}' is not a usable file name: {e.Message}"; }
        if (Directory.Exists(full)) return $"--record '{file}' is a folder: name the file to write";
        var dir = Path.GetDirectoryName(full);
        if (dir is not null && !Directory.Exists(dir)) return $"--record: the folder '{dir}' does not exist (it is not created: make it first or name another)";
        // a name of our own, so no file of the player's is touched by the test
        var probe = $"{full}.{Environment.ProcessId}.probe";
        try
        {
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--record: '{file}' cannot be written ({e.Message})";
        }
        return null;
    }

    /// <summary>The log as the run writes it, counted for the soak report.</summary>
    public Action<string> Log(Action<string> sink)
    {
        if (!Options.SoakReport) return sink;
        _soak = new SoakReport();
        return line =>
        {
            _soak.Logged(line);
            sink(line);
        };
    }

    /// <summary>After the build list is set and the start scene asked for.</summary>
    public void Attach(GameHost host, string content, string startScene)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        _startScene = startScene;
        // a headless bot run is the same run for the same seed, as a test would be
        if (Deterministic || (Options.Autoplay && Options.Headless)) host.Scenes.PrepareOnWorkerThread = false;
        DifficultyOverride.Attach(host.Scenes, Difficulty, Challenge);
        if (Options.Autoplay && _replay is null) _autoplay = new AutoplayDriver(_output, Options.Careless);
        if (_replay is not null) _frames = _replay.Frames();
        if (Options.Record is not null)
        {
            _build = BuildIdentity.Of(content);
            _writer = new InputRecordingCodec.Writer();
            _frame = new InputRecordingFrame();
            _startPrefs = [];
            if (host.Context.Preferences is PreferenceTable table)
            {
                foreach (var (k, v) in table.Snapshot) _startPrefs.Add(new(k, v));
                _startPrefs.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
            }
        }
    }

    /// <summary>Frame step 4, after the window (if any) has written the devices and before the poll.</summary>
    public void Device(InputState input)
    {
        if (_frames is null && _autoplay is null && _writer is null && _soak is null) return;
        var host = _host!;
        var screen = host.Context.GetService<ScreenInfo>();
        if (_frames is not null)
        {
            if (_frames.Next())
            {
                screen.Size = _frames.Frame.Screen;
                input.ApplyDevices(_frames.Frame);
            }
            return;
        }
        if (_autoplay is not null)
        {
            // the bot is a tool: what it allocates is counted apart from the game's bytes
            long before = GC.GetAllocatedBytesForCurrentThread();
            _autoplay.Write(input, host.ActiveScene);
            _soak?.ToolAllocated(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        if (_writer is not null)
        {
            input.CaptureDevices(_frame!, screen.Size);
            _writer.Add(_frame!);
            if (_writer.FrameCount >= InputRecording.MaxFrames && !_recordFull)
            {
                _recordFull = true;
                _output.WriteLine($"record: {InputRecording.MaxFrames} frames is as long as a recording goes; the run stops here");
            }
        }
        _soak?.Frame(host.ActiveScene);
    }

    /// <summary>The tools' last word: the recording written, the replay's hash, the figures. Runs
    /// before the scene is unloaded, so the hash is of the scene as play left it.</summary>
    public int End(int exitCode)
    {
        if (_host is null) return exitCode;
        var prefs = _host.Context.Preferences as PreferenceTable;
        if (_writer is not null && _writer.FrameCount > 0)
        {
            var rec = new InputRecording
            {
                Build = _build!,
                Scene = _startScene,
                Seed = Seed,
                FrameDelta = FrameDelta,
                Difficulty = Difficulty,
                Challenge = Challenge,
                Preferences = _startPrefs!,
                FrameCount = _writer.FrameCount,
                FrameBytes = _writer.ToArray(),
            };
            try
            {
                InputRecordingFile.Save(Options.Record!, rec);
                _output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"record: {rec.FrameCount} frames ({rec.FrameCount * rec.FrameDelta:0.0} s) written to {Options.Record}; end state {StateHash.Of(_host.ActiveScene, prefs)}"));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                _output.WriteLine($"record: the recording could not be written to {Options.Record}: {e.Message}");
                return GameRunner.ExitFailed;
            }
        }
        if (_frames is not null)
        {
            if (!_frames.AtEnd)
            {
                _output.WriteLine($"replay: stopped after {_frames.FramesRead} of {_replay!.FrameCount} frames; no end state");
                return exitCode;
            }
            _output.WriteLine($"replay: {_replay!.FrameCount} frames of {_replayPath}; end state {StateHash.Of(_host.ActiveScene, prefs)}");
        }
        if (_autoplay is not null && _soak is not null) _soak.Write(_output, _autoplay.Results);
        else if (_autoplay is not null)
        {
            int won = 0;
            foreach (var r in _autoplay.Results) if (r.Won) won++;
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"autoplay: {_autoplay.Results.Count} levels played, {won} won, in {Time.GameTime:0} s of game time"));
        }
        return exitCode;
    }
}
