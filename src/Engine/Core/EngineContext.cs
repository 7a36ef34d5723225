namespace HoleDefence.Engine;

/// <summary>
/// Everything one running game owns: clocks, random generator, log sink, preferences store,
/// scene director and services. The engine runs on one thread; the host makes its context
/// current before it steps a frame, and the static facades (<see cref="Time"/>, <see cref="Rng"/>,
/// <see cref="Log"/>, <see cref="Prefs"/>, <see cref="SceneManager"/>) read from it.
/// </summary>
public sealed class EngineContext
{
    private static EngineContext? s_current;
    private readonly Dictionary<Type, object> _services = [];
    private readonly Action<string> _logSink;

    public EngineContext(IRealClock clock, IPreferencesStore prefs, Action<string> logSink, int seed = 0)
    {
        RealClock = clock;
        Preferences = prefs;
        _logSink = logSink;
        Random = new RandomSource(seed);
        Scenes = new SceneDirector(this);
    }

    /// <summary>The context the engine is running in. A bare context is made on first use so
    /// code that runs outside any host (a content check, a benchmark) still has clocks and a log.</summary>
    public static EngineContext Current
    {
        get => s_current ??= new EngineContext(new StopwatchClock(), new MemoryPreferencesStore(), Console.WriteLine);
        set => s_current = value;
    }

    public TimeState TimeState { get; } = new();
    public IRealClock RealClock { get; }
    public RandomSource Random { get; }
    public IPreferencesStore Preferences { get; set; }
    public SceneDirector Scenes { get; }

    /// <summary>Where the game keeps its files (preferences, analytics); null when it keeps none.</summary>
    public string? DataFolder { get; set; }

    /// <summary>When true an exception in a hook escapes to the host (tests); otherwise it is
    /// logged with the component and hook, and the frame goes on.</summary>
    public bool RethrowHookExceptions { get; set; }

    public void WriteLog(string line) => _logSink(line);

    /// <summary>A service shared by the whole game (input, audio mixer, haptics...).</summary>
    public T GetService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        return created;
    }

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;

    public bool TryGetService<T>(out T? service) where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s)) { service = (T)s; return true; }
        service = null;
        return false;
    }
}
