namespace HoleDefence.Engine;

/// <summary>
/// The host tests use: no window, a fixed frame step, a real clock moved by hand, a seeded
/// random generator, an in-memory preferences store (unless one is given) and a captured log.
/// By default each frame also moves the real clock by the frame step, as time would pass.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly List<string> _log;

    public HeadlessHost(int seed = 1, IPreferencesStore? prefs = null, float frameDelta = 1f / 60f, bool echoLog = false)
        : this(new ManualClock(), new List<string>(), seed, prefs, frameDelta, echoLog) { }

    private HeadlessHost(ManualClock clock, List<string> log, int seed, IPreferencesStore? prefs, float frameDelta, bool echoLog)
        : base(new EngineContext(clock, prefs ?? new MemoryPreferencesStore(), line =>
        {
            log.Add(line);
            if (echoLog) Console.WriteLine(line);
        }, seed))
    {
        Clock = clock;
        _log = log;
        FrameDelta = frameDelta;
        Context.RethrowHookExceptions = true;
        Context.Scenes.PrepareOnWorkerThread = false;
        MakeCurrent();
    }

    public ManualClock Clock { get; }

    /// <summary>Real seconds per frame.</summary>
    public float FrameDelta { get; set; }

    /// <summary>When true (default) each frame moves the real clock by <see cref="FrameDelta"/>.</summary>
    public bool RealClockFollowsFrames { get; set; } = true;

    public IReadOnlyList<string> LogLines => _log;
    public void ClearLog() => _log.Clear();

    public void AdvanceRealTime(double seconds) => Clock.Advance(seconds);

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameDelta"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            if (RealClockFollowsFrames) Clock.Advance(FrameDelta);
            RunFrame(FrameDelta);
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of real frame time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling(seconds / FrameDelta - 1e-4);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false when it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Builds a fresh scene by code, with hooks held back until <paramref name="build"/> returns.</summary>
    public Scene NewScene(Action<Scene>? build = null, string name = "Test")
    {
        MakeCurrent();
        var scene = Scenes.NewScene(name);
        if (build is not null) scene.Build(build);
        return scene;
    }
}
