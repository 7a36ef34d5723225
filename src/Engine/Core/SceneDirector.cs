namespace HoleDefence.Engine;

/// <summary>
/// The build list and the active scene. Every switch, immediate or asynchronous, happens at the
/// start of a frame and replaces the whole scene; the preferences store is saved on the way.
/// </summary>
public sealed class SceneDirector
{
    private readonly EngineContext _context;
    private readonly List<ISceneSource> _buildList = [];
    private SceneLoad? _pending;
    private Scene? _loadingScene;

    internal SceneDirector(EngineContext context)
    {
        _context = context;
        ActiveScene = new Scene(context, "Untitled", -1);
    }

    /// <summary>When true, asynchronous loads prepare on a worker thread; when false (the headless
    /// host's default) they prepare at the frame boundary, so a test sees the same frames every run.</summary>
    public bool PrepareOnWorkerThread { get; set; } = true;

    public Scene ActiveScene { get; private set; }
    public IReadOnlyList<ISceneSource> BuildList => _buildList;
    public int SceneCountInBuildSettings => _buildList.Count;

    /// <summary>Raised after a new scene has been built and its hooks have run.</summary>
    public event Action<Scene>? SceneLoaded;

    internal Scene SceneForNewObjects => _loadingScene ?? ActiveScene;

    public void SetBuildList(IEnumerable<ISceneSource> sources)
    {
        _buildList.Clear();
        _buildList.AddRange(sources);
    }

    public int IndexOf(string name)
    {
        for (int i = 0; i < _buildList.Count; i++)
            if (_buildList[i].Name == name) return i;
        return -1;
    }

    /// <summary>Loads at the next frame boundary. Refused (logged, nothing changes) when the index
    /// is not in the build list.</summary>
    public bool LoadScene(int buildIndex) => Request(buildIndex, async: false) is not null;

    public bool LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            _context.WriteLog($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return false;
        }
        return LoadScene(i);
    }

    /// <summary>Starts preparing the scene now and switches once it is ready.</summary>
    public SceneLoad? LoadSceneAsync(int buildIndex) => Request(buildIndex, async: true);

    public SceneLoad? LoadSceneAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0)
        {
            _context.WriteLog($"Scene '{name}' couldn't be loaded because it is not in the build list");
            return null;
        }
        return LoadSceneAsync(i);
    }

    private SceneLoad? Request(int buildIndex, bool async)
    {
        if (buildIndex < 0 || buildIndex >= _buildList.Count)
        {
            _context.WriteLog($"Scene with build index {buildIndex} couldn't be loaded because it is not in the build list ({_buildList.Count} scenes)");
            return null;
        }
        var source = _buildList[buildIndex];
        var load = new SceneLoad(buildIndex, source.Name);
        if (_pending is { IsDone: false } old && !ReferenceEquals(old, load))
            old.Error ??= "replaced by a later load";
        _pending = load;
        if (async && PrepareOnWorkerThread)
            load.Preparation = Task.Run(() => source.Prepare(load.ReportPrepare));
        return load;
    }

    public bool HasPendingLoad => _pending is not null;

    /// <summary>Blocks until the pending load's worker preparation is over (or the timeout passes), so a
    /// test can step the frame that switches without racing the worker. True when nothing is left to wait for.</summary>
    public bool WaitForPreparation(TimeSpan timeout) =>
        _pending?.Preparation is not { } task || task.IsCompleted || ((IAsyncResult)task).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>Frame step 1: finishes a pending switch whose preparation is over.</summary>
    internal void FinishPendingSwitch()
    {
        var load = _pending;
        if (load is null) return;
        var source = _buildList[load.BuildIndex];
        object? prepared;
        try
        {
            if (load.Preparation is { } task)
            {
                if (!task.IsCompleted) return;
                prepared = task.GetAwaiter().GetResult();
            }
            else prepared = source.Prepare(load.ReportPrepare);
        }
        catch (Exception e)
        {
            _pending = null;
            load.Error = e.Message;
            _context.WriteLog($"Scene '{source.Name}' couldn't be loaded: {e.Message}");
            return;
        }
        _pending = null;
        SwitchTo(load, source, prepared);
    }

    private void SwitchTo(SceneLoad load, ISceneSource source, object? prepared)
    {
        ActiveScene.Unload();
        _context.Preferences.Save();
        var scene = new Scene(_context, source.Name, load.BuildIndex);
        ActiveScene = scene;
        _loadingScene = scene;
        scene.BeginLoad();
        try
        {
            source.Build(scene, prepared);
        }
        catch (Exception e)
        {
            _context.WriteLog($"Scene '{source.Name}' failed while being built: {e.Message}");
        }
        finally
        {
            _loadingScene = null;
        }
        scene.EndLoad();
        load.IsDone = true;
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Replaces the active scene with an empty one made by code (tests, tools).</summary>
    public Scene NewScene(string name = "Untitled")
    {
        ActiveScene.Unload();
        ActiveScene = new Scene(_context, name, -1);
        return ActiveScene;
    }
}

/// <summary>Scene management as the components use it.</summary>
public static class SceneManager
{
    private static SceneDirector D => EngineContext.Current.Scenes;

    public static Scene GetActiveScene() => D.ActiveScene;
    public static int ActiveBuildIndex => D.ActiveScene.BuildIndex;
    public static int SceneCountInBuildSettings => D.SceneCountInBuildSettings;
    public static bool LoadScene(int buildIndex) => D.LoadScene(buildIndex);
    public static bool LoadScene(string name) => D.LoadScene(name);
    public static SceneLoad? LoadSceneAsync(int buildIndex) => D.LoadSceneAsync(buildIndex);
    public static SceneLoad? LoadSceneAsync(string name) => D.LoadSceneAsync(name);
}
