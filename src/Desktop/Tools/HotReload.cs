using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop.Tools;

/// <summary>
/// Reloads the running level when one of its content files is saved. The watcher only notes that
/// something changed (its events come on another thread); <see cref="Tick"/>, on the main thread
/// once a frame, waits until the saving has settled (<see cref="SettleSeconds"/> of real time
/// without a new change: an editor writes a file in several steps), reads the level anew, and
/// either restarts it from the new files or, when they have errors, keeps the running level and
/// holds the errors (file:line) for the screen.
/// </summary>
internal sealed class HotReload : IDisposable
{
    /// <summary>Real seconds without a further change before the files are read.</summary>
    public const double SettleSeconds = 0.25;

    private readonly GameHost _host;
    private readonly FileSystemWatcher? _watcher;
    private readonly object _gate = new();
    private string? _changed;
    private double _changedAt = double.NaN;
    private bool _pendingNotice;

    public HotReload(GameHost host, string contentRoot, bool watch)
    {
        _host = host;
        ContentRoot = Path.GetFullPath(contentRoot);
        if (!watch) return;
        try
        {
            _watcher = new FileSystemWatcher(ContentRoot)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
            };
            _watcher.Changed += OnFileEvent;
            _watcher.Created += OnFileEvent;
            _watcher.Renamed += OnFileEvent;
            _watcher.EnableRaisingEvents = true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // no watcher (too many watches, an odd file system): play on without reloading
            host.Context.WriteLog($"hot reload is off: the content folder cannot be watched ({e.Message})");
            _watcher?.Dispose();
            _watcher = null;
        }
    }

    public string ContentRoot { get; }

    /// <summary>The errors of the last reload that failed (file:line: message), empty after one that worked.</summary>
    public IReadOnlyList<string> Errors { get; private set; } = [];

    /// <summary>Number of reloads that restarted the level.</summary>
    public int Reloads { get; private set; }

    /// <summary>A content file changed (the watcher's notice; tests call it directly). Any thread.</summary>
    public void Notify(string path)
    {
        if (!IsContentFile(path)) return;
        lock (_gate)
        {
            _changed = path;
            _pendingNotice = true;
        }
    }

    /// <summary>Once a frame, on the main thread.</summary>
    public void Tick()
    {
        double now = _host.Context.RealClock.Seconds;
        string? changed;
        lock (_gate)
        {
            if (_pendingNotice)
            {
                // every new notice restarts the wait
                _pendingNotice = false;
                _changedAt = now;
            }
            if (double.IsNaN(_changedAt) || now - _changedAt < SettleSeconds) return;
            changed = _changed;
            _changed = null;
            _changedAt = double.NaN;
        }
        Reload(changed!);
    }

    private void Reload(string changed)
    {
        var scenes = _host.Scenes;
        int index = scenes.ActiveScene.BuildIndex;
        if (index < 0 || index >= scenes.BuildList.Count || scenes.BuildList[index] is not ContentSceneSource source) return;
        string name = Relative(changed);
        try
        {
            // read now so a broken file is seen before the running level is thrown away
            source.Prepare(static _ => { });
        }
        catch (ContentException e)
        {
            var lines = new List<string>();
            foreach (var d in e.Report.Errors) lines.Add(d.ToString());
            Errors = lines;
            _host.Context.WriteLog($"hot reload: {name} has errors; the running level is kept");
            foreach (var l in lines) _host.Context.WriteLog("  " + l);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Errors = [$"{name}: cannot be read ({e.Message})"];
            return;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a fault of the loader itself must not take the running level (and the window) down
            Errors = [$"{name}: the level could not be read again ({e.GetType().Name}: {e.Message})"];
            _host.Context.WriteLog($"hot reload: {Errors[0]}; the running level is kept");
            return;
        }
        Errors = [];
        Reloads++;
        _host.Context.WriteLog($"hot reload: {name} saved; {source.Name} starts again");
        scenes.LoadScene(index);
    }

    private void OnFileEvent(object sender, FileSystemEventArgs e) => Notify(e.FullPath);

    private static bool IsContentFile(string path) =>
        path.EndsWith(".yaml", StringComparison.OrdinalIgnoreCase) && !path.EndsWith(".tmp", StringComparison.Ordinal);

    private string Relative(string path)
    {
        try { return Path.GetRelativePath(ContentRoot, Path.GetFullPath(path)).Replace('\\', '/'); }
        catch (ArgumentException) { return path; }
    }

    public void Dispose() => _watcher?.Dispose();
}
