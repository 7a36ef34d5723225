using System.Collections.Concurrent;
using System.Globalization;

namespace HoleDefence.Engine.Preferences;

/// <summary>
/// Preferences kept in one file of the data folder (format: <see cref="PreferencesFileFormat"/>).
/// <para>
/// Writing never touches the current file in place: the bytes go to <c>&lt;file&gt;.tmp</c>, which is
/// flushed to disk and then renamed over the file, the file it replaces becoming
/// <c>&lt;file&gt;.bak</c>; finally the folder itself is flushed. A crash at any moment therefore
/// leaves either the old or the new file, and a failed write (disk full, no permission) leaves
/// the old one byte for byte as it was, the values staying in memory for a later retry. A
/// failure is logged once per kind until a write succeeds again.
/// </para>
/// <para>
/// When to write: <see cref="Tick"/> (once a frame) writes pending changes at most once per
/// <see cref="MinSecondsBetweenWrites"/>, on a worker thread by default so the frame never waits
/// for the disk; <see cref="Save"/> (scene change, quit) and <see cref="Dispose"/> write at once
/// and return when the file is on disk. Writes never overlap and an older snapshot never lands
/// after a newer one.
/// </para>
/// <para>
/// Loading: a damaged or unreadable file is moved aside as <c>&lt;file&gt;.damaged-&lt;time&gt;</c> and the
/// state is taken from the backup, or starts empty; one log line names the file, the reason and
/// what was done. A temporary file left by an interrupted save is moved aside the same way (the
/// save it belonged to never finished, so the current file is the one to trust). The game goes
/// on either way.
/// </para>
/// Values are read and changed on the game thread only.
/// </summary>
public sealed class FilePreferencesStore : PreferenceTable, IPreferencesStore, IDisposable
{
    public const string DefaultFileName = "preferences.dat";

    /// <summary>Bursts of changes reach the disk at most this often (real seconds).</summary>
    public const double MinSecondsBetweenWrites = 0.1;

    /// <summary>After a failed write, the next try from <see cref="Tick"/> waits this long, so a
    /// full disk is not hammered ten times a second. <see cref="Save"/> always tries at once.</summary>
    public const double RetrySecondsAfterFailure = 1.0;

    /// <summary>Anything larger is not one of our files (and is not read into memory).</summary>
    private const long MaxFileBytes = 64L * 1024 * 1024;

    // Frame times are sums of float steps: a hair under 0.1 s counts as 0.1 s.
    private const double TimeEpsilon = 1e-6;

    private readonly Action<string> _log;
    private readonly IPreferencesDisk _disk;
    private readonly string _folder;
    private readonly object _writeLock = new();
    private readonly ConcurrentQueue<string> _pendingLog = new();
    private readonly HashSet<string> _loggedFailureKinds = []; // under _writeLock

    private long _changeGeneration;   // game thread: bumped by every change
    private long _writtenGeneration;  // written under _writeLock: the generation on disk
    private double _lastTickWrite = double.NegativeInfinity;
    private volatile bool _lastWriteFailed;
    private Task? _inFlight;
    private int _writeCount;

    /// <param name="filePath">The preferences file; its folder is created on the first write.</param>
    /// <param name="log">Where problems are reported; by default the current engine context's log.</param>
    public FilePreferencesStore(string filePath, Action<string>? log = null)
        : this(filePath, log, SystemPreferencesDisk.Instance) { }

    internal FilePreferencesStore(string filePath, Action<string>? log, IPreferencesDisk disk)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        BackupPath = FilePath + ".bak";
        TempPath = FilePath + ".tmp";
        _folder = Path.GetDirectoryName(FilePath) ?? ".";
        _disk = disk;
        _log = log ?? (line => EngineContext.Current.WriteLog(line));
        Load();
    }

    /// <summary>The store the game uses: <c>preferences.dat</c> in <paramref name="folder"/>
    /// (e.g. <see cref="DataFolders.DefaultDataFolder"/> or the folder given on the command line).</summary>
    public static FilePreferencesStore OpenInFolder(string folder, Action<string>? log = null) =>
        new(Path.Combine(folder, DefaultFileName), log);

    public string FilePath { get; }
    public string BackupPath { get; }
    public string TempPath { get; }

    /// <summary>When true (default) <see cref="Tick"/> writes on a worker thread; when false it
    /// writes before returning (tests, tools).</summary>
    public bool WriteOnBackgroundThread { get; set; } = true;

    /// <summary>True while some change is not on disk yet.</summary>
    public bool HasUnsavedChanges => _changeGeneration != Volatile.Read(ref _writtenGeneration);

    /// <summary>True when the most recent write failed (and the changes wait for the next one).</summary>
    public bool LastWriteFailed => _lastWriteFailed;

    /// <summary>Successful writes since the store was made.</summary>
    internal int WriteCount => Volatile.Read(ref _writeCount);

    public void SetInt(string key, int value) => Changed(Put(key, PreferenceValue.Of(value)));
    public void SetFloat(string key, float value) => Changed(Put(key, PreferenceValue.Of(value)));
    public void SetString(string key, string value) => Changed(Put(key, PreferenceValue.Of(value ?? "")));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Changed(Values.Remove(key));
    }

    public void DeleteAll()
    {
        if (Values.Count == 0) return;
        Values.Clear();
        Changed(true);
    }

    private void Changed(bool changed)
    {
        if (changed) _changeGeneration++;
    }

    /// <summary>Writes pending changes now and returns when they are on disk, or the write failed
    /// (logged; the values stay in memory and later calls try again).</summary>
    public void Save() => TrySave();

    /// <summary><see cref="Save"/> that tells whether everything is on disk now.</summary>
    public bool TrySave()
    {
        if (HasUnsavedChanges)
            WriteSnapshot(PreferencesFileFormat.Write(Values), _changeGeneration);
        FlushLog();
        return !HasUnsavedChanges;
    }

    /// <summary>Once a frame: starts a write when something changed and the last write from here
    /// began at least <see cref="MinSecondsBetweenWrites"/> ago. Allocates nothing when idle.</summary>
    public void Tick(double realSeconds)
    {
        FlushLog();
        if (!HasUnsavedChanges) return;
        if (_inFlight is { IsCompleted: false }) return;
        double wait = _lastWriteFailed ? RetrySecondsAfterFailure : MinSecondsBetweenWrites;
        double elapsed = realSeconds - _lastTickWrite;
        // A clock that went backwards (a new host) does not hold writes back.
        if (elapsed >= 0 && elapsed < wait - TimeEpsilon) return;
        _lastTickWrite = realSeconds;

        // The snapshot is taken here, on the game thread; only the disk work moves off it.
        byte[] bytes = PreferencesFileFormat.Write(Values);
        long generation = _changeGeneration;
        if (WriteOnBackgroundThread)
        {
            StartBackgroundWrite(bytes, generation);
        }
        else
        {
            WriteSnapshot(bytes, generation);
            FlushLog();
        }
    }

    // Its own method so the closure is only allocated when a write starts, not on every Tick.
    private void StartBackgroundWrite(byte[] bytes, long generation) =>
        _inFlight = Task.Run(() => WriteSnapshot(bytes, generation));

    /// <summary>Waits for a write begun by <see cref="Tick"/>, then writes what is still pending.</summary>
    public void Dispose()
    {
        WaitForBackgroundWrite();
        TrySave();
    }

    /// <summary>Waits for a write started by <see cref="Tick"/> (tests and benchmarks).</summary>
    internal void WaitForBackgroundWrite()
    {
        _inFlight?.Wait();
        FlushLog();
    }

    private void FlushLog()
    {
        while (_pendingLog.TryDequeue(out var line)) _log(line);
    }

    // Any thread. Writes run one at a time; a snapshot older than what is on disk is dropped,
    // so the newest state always wins whatever order the writers reach the lock in.
    private void WriteSnapshot(byte[] bytes, long generation)
    {
        lock (_writeLock)
        {
            if (generation <= _writtenGeneration) return;
            try
            {
                WriteFileReplacingOld(bytes);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                _lastWriteFailed = true;
                TryDeleteTemp();
                string kind = e.GetType().FullName + " " + e.HResult.ToString(CultureInfo.InvariantCulture);
                if (_loggedFailureKinds.Add(kind))
                {
                    _pendingLog.Enqueue($"Preferences: could not save '{FilePath}' ({e.GetType().Name}: {e.Message}). " +
                        "The file on disk is unchanged; the values are kept in memory and saving is retried.");
                }
                return;
            }
            Volatile.Write(ref _writtenGeneration, generation);
            Interlocked.Increment(ref _writeCount);
            _lastWriteFailed = false;
            if (_loggedFailureKinds.Count > 0)
            {
                _loggedFailureKinds.Clear();
                _pendingLog.Enqueue($"Preferences: saved '{FilePath}' again after the earlier failure.");
            }
        }
    }

    private void WriteFileReplacingOld(byte[] bytes)
    {
        _disk.CreateFolder(_folder);
        _disk.WriteDurably(TempPath, bytes);
        if (_disk.Exists(FilePath))
            _disk.Replace(TempPath, FilePath, BackupPath);
        else
            _disk.Move(TempPath, FilePath);
        // The new file is complete and on disk at this point; flushing the folder only makes the
        // rename itself survive a power cut, so a system without the call still saved.
        _disk.FlushFolder(_folder);
    }

    private void TryDeleteTemp()
    {
        try
        {
            if (_disk.Exists(TempPath)) _disk.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next write, which truncates it.
        }
    }

    private void Load()
    {
        if (_disk.Exists(TempPath))
        {
            _log($"Preferences: '{TempPath}' was left by a save that did not finish; '{FilePath}' is used as it was, " +
                $"and the leftover {MoveAside(TempPath)}.");
        }

        var main = ReadFile(FilePath);
        if (main.Outcome == ReadOutcome.Good) return;

        string mainPart;
        if (main.Outcome == ReadOutcome.Missing)
        {
            // No file and no backup is a first start: nothing to say.
            if (!_disk.Exists(BackupPath)) return;
            mainPart = $"Preferences: '{FilePath}' is missing";
        }
        else
        {
            mainPart = $"Preferences: '{FilePath}' is damaged ({main.Problem}); it {MoveAside(FilePath)}";
        }

        var backup = ReadFile(BackupPath);
        string line;
        switch (backup.Outcome)
        {
            case ReadOutcome.Good:
                line = $"{mainPart}; restored the previous good state from '{BackupPath}'.";
                // Put a good file back in place at the next write.
                _changeGeneration = 1;
                break;
            case ReadOutcome.Missing:
                line = $"{mainPart}; there is no backup, starting with empty preferences.";
                break;
            default:
                line = $"{mainPart}; the backup '{BackupPath}' is damaged too ({backup.Problem}) and {MoveAside(BackupPath)}; starting with empty preferences.";
                break;
        }
        _log(line);
    }

    private enum ReadOutcome { Good, Missing, Damaged }

    private readonly record struct ReadResult(ReadOutcome Outcome, string Problem);

    /// <summary>Reads <paramref name="path"/> into the table; the table is left empty unless the file is good.</summary>
    private ReadResult ReadFile(string path)
    {
        Values.Clear();
        byte[] bytes;
        try
        {
            if (!_disk.Exists(path)) return new(ReadOutcome.Missing, "");
            bytes = _disk.ReadAll(path, MaxFileBytes);
        }
        catch (FileNotFoundException)
        {
            return new(ReadOutcome.Missing, "");
        }
        catch (InvalidDataException e)
        {
            return new(ReadOutcome.Damaged, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ReadOutcome.Damaged, $"it cannot be read: {e.Message}");
        }
        return PreferencesFileFormat.TryRead(bytes, Values, out var problem)
            ? new(ReadOutcome.Good, "")
            : new(ReadOutcome.Damaged, problem);
    }

    /// <summary>Renames a damaged file so it can be looked at and is never taken for a good one.</summary>
    private string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'-'HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; _disk.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            _disk.Move(path, target);
            return $"is kept as '{target}'";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"could not be moved aside ({e.Message})";
        }
    }
}
