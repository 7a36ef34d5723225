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
/// Loading: a damaged or unreadable file, or something that is not a regular file (a named pipe,
/// a symbolic link to nothing), is moved aside as <c>&lt;file&gt;.damaged-&lt;time&gt;</c> and the state is
/// taken from the backup, or starts empty; one log line names the file, the reason and what was
/// done. Only the newest <see cref="MaxDamagedCopies"/> damaged copies of each file are kept. A
/// temporary file left by an interrupted save is no damage (the save it belonged to never
/// finished, so the current file is the one to trust): it is removed without a word. The game
/// goes on either way.
/// </para>
/// <para>
/// A file written by a newer build (a later format version) is not damage either: it is left
/// where it is, untouched, one log line says so, the store starts empty and nothing is written
/// while this build runs, so going back to the newer build loses nothing.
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

    /// <summary>Damaged copies kept of each file (the newest ones); older ones are removed at load.</summary>
    public const int MaxDamagedCopies = 3;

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
    private bool _newerFileOnDisk; // set at load only: nothing is ever written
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

    /// <summary>True when a file of a newer format was found: it is kept as it is and nothing is saved.</summary>
    public bool SavingHeldForNewerFile => _newerFileOnDisk;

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
        if (HasUnsavedChanges && !_newerFileOnDisk)
            WriteSnapshot(PreferencesFileFormat.Write(Values), _changeGeneration);
        FlushLog();
        return !HasUnsavedChanges;
    }

    /// <summary>Once a frame: starts a write when something changed and the last write from here
    /// began at least <see cref="MinSecondsBetweenWrites"/> ago. Allocates nothing when idle.</summary>
    public void Tick(double realSeconds)
    {
        FlushLog();
        if (!HasUnsavedChanges || _newerFileOnDisk) return;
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
        // The backup is always a regular file the store made: a link or anything else in its
        // place goes first, so the replace below does not keep it.
        if (_disk.IsLink(BackupPath) || _disk.KindOf(BackupPath) is not (FileKind.Regular or FileKind.Missing))
            _disk.Delete(BackupPath);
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
        RemoveLeftoverTemp();
        var main = ReadFile(FilePath);
        if (main.Outcome == ReadOutcome.Good) return;
        if (main.Outcome == ReadOutcome.Newer)
        {
            HoldForNewerFile($"Preferences: '{FilePath}' was written by a newer build of the game ({main.Problem})");
            return;
        }

        string mainPart;
        if (main.Outcome == ReadOutcome.Missing)
        {
            // No file and no backup is a first start: nothing to say.
            if (!_disk.Exists(BackupPath) && !_disk.IsLink(BackupPath)) return;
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
            case ReadOutcome.Newer:
                HoldForNewerFile($"{mainPart}; the backup '{BackupPath}' was written by a newer build of the game ({backup.Problem})");
                return;
            default:
                line = $"{mainPart}; the backup '{BackupPath}' is damaged too ({backup.Problem}) and {MoveAside(BackupPath)}; starting with empty preferences.";
                break;
        }
        _log(line);
        RemoveOldDamagedCopies(FilePath);
        RemoveOldDamagedCopies(BackupPath);
    }

    private void HoldForNewerFile(string what)
    {
        _newerFileOnDisk = true;
        Values.Clear();
        _log($"{what}. It is left as it is and nothing is saved while this build runs, so that build loses nothing; " +
             $"this game starts from defaults. To play on here with saving, move the file out of '{_folder}'.");
    }

    /// <summary>A temporary file is only ever a save that did not finish: the current file is the
    /// one to trust, so it goes without a word. Leftovers that earlier builds kept aside go too,
    /// but for the newest few.</summary>
    private void RemoveLeftoverTemp()
    {
        try
        {
            if (_disk.Exists(TempPath) || _disk.IsLink(TempPath) || _disk.KindOf(TempPath) != FileKind.Missing) _disk.Delete(TempPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Truncated by the next write.
        }
        RemoveOldDamagedCopies(TempPath);
    }

    /// <summary>Keeps the newest <see cref="MaxDamagedCopies"/> of <c>path.damaged-*</c>.</summary>
    private void RemoveOldDamagedCopies(string path)
    {
        string prefix = Path.GetFileName(path) + ".damaged-";
        string[] names;
        try { names = _disk.List(_folder, prefix + "*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        if (names.Length <= MaxDamagedCopies) return;
        // "<stamp>" or "<stamp>-<n>": oldest first by time, then by number
        Array.Sort(names, (a, b) => CompareCopies(a[prefix.Length..], b[prefix.Length..]));
        for (int i = 0; i < names.Length - MaxDamagedCopies; i++)
        {
            try { _disk.Delete(Path.Combine(_folder, names[i])); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* kept: no harm */ }
        }
    }

    private static int CompareCopies(string a, string b)
    {
        static (string stamp, int n) Split(string s)
        {
            // the stamp itself is "yyyyMMdd-HHmmss"; a third part is the number
            int dash = s.IndexOf('-', StringComparison.Ordinal);
            int second = dash < 0 ? -1 : s.IndexOf('-', dash + 1);
            if (second < 0) return (s, 1);
            return (s[..second], int.TryParse(s.AsSpan(second + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0);
        }
        var (sa, na) = Split(a);
        var (sb, nb) = Split(b);
        int c = string.CompareOrdinal(sa, sb);
        return c != 0 ? c : na.CompareTo(nb);
    }

    private enum ReadOutcome { Good, Missing, Damaged, Newer }

    private readonly record struct ReadResult(ReadOutcome Outcome, string Problem);

    /// <summary>Reads <paramref name="path"/> into the table; the table is left empty unless the file is good.</summary>
    private ReadResult ReadFile(string path)
    {
        Values.Clear();
        byte[] bytes;
        try
        {
            // Only a regular file is opened: a named pipe would hold the start until someone wrote to it.
            var kind = _disk.KindOf(path);
            if (kind == FileKind.Missing)
            {
                return _disk.IsLink(path)
                    ? new(ReadOutcome.Damaged, "it is a symbolic link to nothing")
                    : new(ReadOutcome.Missing, "");
            }
            if (kind != FileKind.Regular) return new(ReadOutcome.Damaged, $"it is {FileKinds.Describe(kind)}, not a regular file");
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
        if (PreferencesFileFormat.TryRead(bytes, Values, out var problem, out bool newer)) return new(ReadOutcome.Good, "");
        return new(newer ? ReadOutcome.Newer : ReadOutcome.Damaged, problem);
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
