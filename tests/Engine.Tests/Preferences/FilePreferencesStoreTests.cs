/*
 * Runs the preferences store against real files in a fresh folder, through a disk that can be told
 * to fail. The loading tests save one or two states, damage a file or arm a fault, then open
 * another store on the same path and judge it by its values, the log and the folder's contents.
 * The saving tests pass explicit tick times and count writes. Stores within one test share folder,
 * log and disk, so a fault stays armed and log lines pile up until the test resets them.
 */
using System.Text;

namespace HoleDefence.Engine.Tests.Preferences;

public sealed class FilePreferencesStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so folder, log and disk start
    /// fresh and no case sees another's files or faults.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly List<string> _log = [];
    private readonly FaultyDisk _disk = new();

    public void Dispose() => _dir.Dispose();

    private string MainPath => _dir.File(FilePreferencesStore.DefaultFileName);
    private string BackupPath => MainPath + ".bak";
    private string TempPath => MainPath + ".tmp";

    /// <summary>
    /// Writing on the calling thread means a tick has finished its write when it returns, so write
    /// counts and file contents can be checked on the next line. Each call loads the files anew,
    /// which is how the tests simulate a restart.
    /// </summary>
    private FilePreferencesStore Open() => new(MainPath, _log.Add, _disk) { WriteOnBackgroundThread = false };

    private static Dictionary<string, PreferenceValue> Copy(FilePreferencesStore s) => new(s.Snapshot, StringComparer.Ordinal);

    [Fact]
    public void Every_kind_of_value_survives_a_save_and_reload_exactly()
    {
        using (var s = Open())
        {
            s.SetInt("CurrentSceneIndex", 3);
            s.SetInt("min", int.MinValue);
            s.SetInt("max", int.MaxValue);
            s.SetFloat("Volume", 0.1f);
            s.SetFloat("tiny", float.Epsilon);
            s.SetFloat("big", float.MaxValue);
            s.SetFloat("minus zero", -0f);
            s.SetFloat("nan", float.NaN);
            s.SetFloat("inf", float.NegativeInfinity);
            s.SetString("CurrentSceneName", "Level 2");
            s.SetString("empty", "");
            s.SetString("Float Değeri : ", "çğıöşü ÇĞİÖŞÜ 中文 🎮");
            s.SetString("quotes \"and\" \\ slashes", "line\nbreak\ttab\r\0nul \u007f del");
            // An unpaired surrogate has no UTF-8 form; a plain encoder would replace it with
            // U+FFFD, so the round trip holds only if the file format carries it some other way.
            s.SetString("lone surrogate", "a\ud800b");
            s.SetString("🔑 key", "\"\\\"");
            s.SetInt("deleted", 1);
            s.DeleteKey("deleted");
            Assert.True(s.TrySave());
        }

        var reloaded = Open();
        Assert.Empty(_log);
        // Sixteen keys were set and one deleted before the save.
        Assert.Equal(15, reloaded.Snapshot.Count);
        Assert.Equal(3, reloaded.GetInt("CurrentSceneIndex"));
        Assert.Equal(int.MinValue, reloaded.GetInt("min"));
        Assert.Equal(int.MaxValue, reloaded.GetInt("max"));
        Assert.Equal(0.1f, reloaded.GetFloat("Volume"));
        Assert.Equal(float.Epsilon, reloaded.GetFloat("tiny"));
        Assert.Equal(float.MaxValue, reloaded.GetFloat("big"));
        // -0f equals 0f, so an equality check would pass even if the sign were lost.
        Assert.True(float.IsNegative(reloaded.GetFloat("minus zero")));
        Assert.True(float.IsNaN(reloaded.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, reloaded.GetFloat("inf"));
        Assert.Equal("Level 2", reloaded.GetString("CurrentSceneName"));
        Assert.True(reloaded.HasKey("empty"));
        Assert.Equal("", reloaded.GetString("empty"));
        Assert.Equal("çğıöşü ÇĞİÖŞÜ 中文 🎮", reloaded.GetString("Float Değeri : "));
        Assert.Equal("line\nbreak\ttab\r\0nul \u007f del", reloaded.GetString("quotes \"and\" \\ slashes"));
        Assert.Equal("a\ud800b", reloaded.GetString("lone surrogate"));
        Assert.Equal("\"\\\"", reloaded.GetString("🔑 key"));
        Assert.False(reloaded.HasKey("deleted"));
        // Absent keys and keys read as another kind give the defaults.
        Assert.Equal(0, reloaded.GetInt("absent"));
        Assert.Equal("", reloaded.GetString("absent"));
        Assert.Equal(0, reloaded.GetInt("CurrentSceneName"));
    }

    [Fact]
    public void Delete_all_is_saved_as_an_empty_store_and_the_old_state_stays_as_backup()
    {
        using (var s = Open())
        {
            s.SetInt("Haptic", 1);
            s.Save();
            s.DeleteAll();
            s.Save();
        }
        Assert.Empty(Open().Snapshot);
        // The second save moved the state with Haptic = 1 into the backup. Removing the current
        // file, which holds the empty store, forces the next open to load that backup.
        File.Delete(MainPath);
        _log.Clear();
        Assert.Equal(1, Open().GetInt("Haptic"));
    }

    // State A is the backup, state B the current file; then the current file (or a neighbour) is damaged.
    private void WriteTwoStates()
    {
        // The first save writes A as the current file; the second puts B in its place and turns A
        // into the backup. Volume exists only in B, so its absence after a load shows that A came
        // back whole and not mixed with B. The log is cleared so that tests can count the lines of
        // the next open alone.
        using var s = Open();
        s.SetInt("CurrentSceneIndex", 1);
        s.SetString("CurrentSceneName", "A");
        s.Save();
        s.SetInt("CurrentSceneIndex", 2);
        s.SetString("CurrentSceneName", "B");
        s.SetFloat("Volume", 0.5f);
        s.Save();
        _log.Clear();
    }

    /// <summary>
    /// Changes the file directly, not through the store's disk, except for "unreadable", which
    /// leaves the bytes alone and makes the disk refuse to read them. The file must exist, since
    /// its good bytes are read first for every kind.
    /// </summary>
    private static void Damage(string kind, string path, FaultyDisk disk)
    {
        byte[] good = File.ReadAllBytes(path);
        // The checksum is valid for these bytes, so the version number is the only thing a load
        // can object to.
        byte[] Versioned(int version) => PreferencesFileFormat.AppendChecksum(Encoding.UTF8.GetBytes(
            $"{PreferencesFileFormat.Header}\nversion {version}\nI \"CurrentSceneIndex\" 9\n"));
        switch (kind)
        {
            case "empty": File.WriteAllBytes(path, []); break;
            case "zero-filled": File.WriteAllBytes(path, new byte[good.Length]); break;
            // Keeps the first two thirds: a 90-byte file is cut to 60 bytes.
            case "truncated": File.WriteAllBytes(path, good[..(good.Length * 2 / 3)]); break;
            case "garbage":
                var junk = new byte[good.Length];
                // The fixed seed gives the same junk on every run with the same length, so a
                // failure can be repeated.
                new Random(7).NextBytes(junk);
                File.WriteAllBytes(path, junk);
                break;
            case "flipped bit":
                // XOR with a single-bit mask always changes the byte, and the length stays the
                // same, so a size check could not notice the damage.
                good[good.Length / 2] ^= 0x04;
                File.WriteAllBytes(path, good);
                break;
            case "bad checksum":
                // Picks '1' when the byte is already '0' and '0' otherwise, so the byte is sure to
                // change while the text before it stays intact.
                good[^2] = (byte)(good[^2] == (byte)'0' ? '1' : '0');
                File.WriteAllBytes(path, good);
                break;
            case "invalid syntax":
                // With a correct checksum the load gets as far as parsing, where "three" is not an
                // integer.
                File.WriteAllBytes(path, PreferencesFileFormat.AppendChecksum(Encoding.UTF8.GetBytes(
                    $"{PreferencesFileFormat.Header}\nversion 1\nI \"CurrentSceneIndex\" three\n")));
                break;
            case "newer version": File.WriteAllBytes(path, Versioned(PreferencesFileFormat.Version + 1)); break;
            case "version zero": File.WriteAllBytes(path, Versioned(0)); break;
            case "other format": File.WriteAllText(path, "{\"CurrentSceneIndex\": 2}"); break;
            case "unreadable":
                disk.FailingOperation = nameof(IPreferencesDisk.ReadAll);
                // The fault is tied to this one path, so the backup can still be read from the
                // same disk.
                disk.FailingPath = path;
                disk.Failure = () => new UnauthorizedAccessException($"Access to the path '{path}' is denied.");
                break;
            case "missing": File.Delete(path); break;
            default: throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("zero-filled")]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("flipped bit")]
    [InlineData("bad checksum")]
    [InlineData("invalid syntax")]
    [InlineData("version zero")]
    [InlineData("other format")]
    [InlineData("unreadable")]
    [InlineData("missing")]
    public void A_damaged_file_is_kept_aside_and_the_backup_restored_with_one_log_line(string kind)
    {
        WriteTwoStates();
        Damage(kind, MainPath, _disk);
        // Read before the store opens, because opening moves the damaged file away. Null marks the
        // "missing" case, where there is nothing to keep aside.
        byte[]? damagedBytes = File.Exists(MainPath) ? File.ReadAllBytes(MainPath) : null;

        var s = Open();

        Assert.Equal(1, s.GetInt("CurrentSceneIndex"));
        Assert.Equal("A", s.GetString("CurrentSceneName"));
        Assert.False(s.HasKey("Volume"));
        var line = Assert.Single(_log);
        Assert.Contains(MainPath, line);
        Assert.Contains(kind == "missing" ? "missing" : "damaged", line);
        // The pattern wants ".damaged-" right after the current file's name, so copies of the
        // backup or of the temporary file do not match.
        var kept = _dir.Files(FilePreferencesStore.DefaultFileName + ".damaged-*");
        if (damagedBytes is null)
        {
            Assert.Empty(kept);
        }
        else
        {
            Assert.Equal(damagedBytes, File.ReadAllBytes(Assert.Single(kept)));
            Assert.Contains(kept[0], line);
        }

        // The next save puts a good file back in place.
        _disk.FailingOperation = null;
        // No value was set since the load, yet the save has to write: a restored state must count
        // as unsaved, or the current file would stay missing and the next open would log again.
        Assert.True(s.TrySave());
        _log.Clear();
        Assert.Equal("A", Open().GetString("CurrentSceneName"));
        Assert.Empty(_log);
    }

    /// <summary>
    /// Only one save is made here, and a first save has no earlier file to turn into a backup.
    /// </summary>
    [Theory]
    [InlineData("empty")]
    [InlineData("truncated")]
    [InlineData("flipped bit")]
    [InlineData("unreadable")]
    public void A_damaged_file_without_a_good_backup_gives_an_empty_store_and_loses_no_file(string kind)
    {
        using (var s = Open())
        {
            s.SetInt("CurrentSceneIndex", 4);
            s.Save();
        }
        Damage(kind, MainPath, _disk);
        // Reads past the faulty disk, so it also works for "unreadable", where the bytes
        // themselves are still good.
        byte[] damagedBytes = File.ReadAllBytes(MainPath);

        var store = Open();

        Assert.Empty(store.Snapshot);
        var line = Assert.Single(_log);
        Assert.Contains(MainPath, line);
        Assert.Contains("no backup", line);
        Assert.Equal(damagedBytes, File.ReadAllBytes(Assert.Single(_dir.Files("*.damaged-*"))));
    }

    [Fact]
    public void A_damaged_file_and_a_damaged_backup_are_both_kept_and_the_store_starts_empty()
    {
        WriteTwoStates();
        Damage("truncated", MainPath, _disk);
        Damage("garbage", BackupPath, _disk);

        var store = Open();

        Assert.Empty(store.Snapshot);
        var line = Assert.Single(_log);
        Assert.Contains(MainPath, line);
        Assert.Contains(BackupPath, line);
        Assert.Equal(2, _dir.Files("*.damaged-*").Length);
    }

    [Fact]
    public void A_leftover_temporary_file_is_removed_quietly_and_the_current_file_used()
    {
        WriteTwoStates();
        // Cut off in the middle of a key and without a checksum, as a write stopped halfway would
        // leave it.
        byte[] leftover = Encoding.UTF8.GetBytes(PreferencesFileFormat.Header + "\nversion 1\nI \"CurrentScene");
        File.WriteAllBytes(TempPath, leftover);
        // what earlier builds kept aside of such leftovers: only the newest few stay
        for (int i = 1; i <= 5; i++) File.WriteAllBytes($"{TempPath}.damaged-2024010{i}-120000", leftover);

        var s = Open();

        Assert.Equal("B", s.GetString("CurrentSceneName"));
        Assert.Empty(_log);
        Assert.False(File.Exists(TempPath));
        Assert.Equal(["preferences.dat.tmp.damaged-20240103-120000", "preferences.dat.tmp.damaged-20240104-120000", "preferences.dat.tmp.damaged-20240105-120000"],
            _dir.Files("*.tmp.damaged-*").Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Only_the_newest_damaged_copies_are_kept()
    {
        WriteTwoStates();
        File.WriteAllBytes($"{MainPath}.damaged-20240101-120000", [1]);
        // Copies made in the same second are told apart by a number. Number 10 is newer than
        // number 2, although plain text order puts "-10" before "-2", so the age order has to
        // compare these numbers as numbers.
        File.WriteAllBytes($"{MainPath}.damaged-20240101-120000-2", [2]);
        File.WriteAllBytes($"{MainPath}.damaged-20240101-120000-10", [3]);
        File.WriteAllBytes($"{MainPath}.damaged-20240102-080000", [4]);
        File.WriteAllBytes($"{BackupPath}.damaged-20240101-120000", [5]);
        Damage("truncated", MainPath, _disk);

        var s = Open();

        Assert.Equal("A", s.GetString("CurrentSceneName"));
        var kept = _dir.Files(FilePreferencesStore.DefaultFileName + ".damaged-*").Select(Path.GetFileName).ToList();
        Assert.Equal(FilePreferencesStore.MaxDamagedCopies, kept.Count);
        Assert.Contains("preferences.dat.damaged-20240101-120000-10", kept);
        Assert.Contains("preferences.dat.damaged-20240102-080000", kept);
        // The third survivor is the copy made by this open, stamped with today's date. Stamps
        // start with the year, so an ordinal comparison with "2025" separates it from the planted
        // 2024 files.
        Assert.Contains(kept, k => k!.StartsWith("preferences.dat.damaged-20", StringComparison.Ordinal) && string.CompareOrdinal(k, "preferences.dat.damaged-2025") > 0);
        Assert.Single(_dir.Files("*.bak.damaged-*")); // the backup's copies are counted apart
    }

    [LinuxTheory]
    [InlineData("link to nothing", "it is a symbolic link to nothing")]
    [InlineData("link loop", "it is a symbolic link that loops, not a regular file")]
    [InlineData("named pipe", "it is a named pipe, not a regular file")]
    public void What_is_not_a_regular_file_is_moved_aside_and_the_backup_stays_a_real_file(string kind, string reason)
    {
        WriteTwoStates();
        File.Delete(MainPath);
        switch (kind)
        {
            case "link to nothing": File.CreateSymbolicLink(MainPath, _dir.File("gone.dat")); break;
            case "link loop": File.CreateSymbolicLink(MainPath, MainPath); break;
            default: SpecialFiles.MakeNamedPipe(MainPath); break;
        }

        // Opening a named pipe for reading normally blocks until something writes to it, so the
        // load runs under a time limit; a store that tried to read the pipe would otherwise hang
        // the test run.
        var s = SpecialFiles.WithinSeconds(20, Open, kind == "named pipe" ? MainPath : null);

        Assert.Equal("A", s.GetString("CurrentSceneName"));
        var line = Assert.Single(_log);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        Assert.Contains("restored the previous good state", line, StringComparison.Ordinal);
        // The first save puts the restored A back as the current file, and the second, with C,
        // turns that file into the backup. Had the link or pipe been left in place, it could have
        // ended up as the backup.
        Assert.True(s.TrySave());
        s.SetString("CurrentSceneName", "C");
        Assert.True(s.TrySave());
        foreach (var path in new[] { MainPath, BackupPath })
        {
            Assert.Equal(FileKind.Regular, FileKinds.Of(path));
            Assert.Null(new FileInfo(path).LinkTarget);
        }
        _log.Clear();
        Assert.Equal("C", Open().GetString("CurrentSceneName"));
        File.Delete(MainPath);
        Assert.Equal("A", Open().GetString("CurrentSceneName")); // the backup holds the restored state
    }

    [Theory]
    [InlineData("current file")]
    [InlineData("backup, current file missing")]
    public void A_file_of_a_newer_format_is_left_untouched_and_nothing_is_saved(string where)
    {
        WriteTwoStates();
        Damage("newer version", MainPath, _disk);
        // Moving the newer file over the backup leaves no current file, so the store meets the
        // newer format only when it falls back to the backup.
        if (where != "current file") File.Move(MainPath, BackupPath, overwrite: true);
        // Contents are held as hex text because tuples compare byte arrays by reference, which
        // would make the two lists differ even for equal files.
        var before = _dir.Files("*").Order(StringComparer.Ordinal).Select(f => (f, Convert.ToHexString(File.ReadAllBytes(f)))).ToList();

        using (var s = Open())
        {
            Assert.True(s.SavingHeldForNewerFile);
            Assert.Empty(s.Snapshot);
            var line = Assert.Single(_log);
            Assert.Contains("was written by a newer build of the game", line, StringComparison.Ordinal);
            Assert.Contains("nothing is saved", line, StringComparison.Ordinal);
            Assert.DoesNotContain("damaged", line, StringComparison.Ordinal);
            s.SetInt("CurrentSceneIndex", 5);
            Assert.Equal(5, s.GetInt("CurrentSceneIndex")); // play goes on in memory
            // A first tick with a change pending would normally write at once, so this shows that
            // the hold covers ticks as well as explicit saves.
            s.Tick(10);
            Assert.False(s.TrySave());
        }

        // Compared after the store is disposed, since disposing also writes pending changes and
        // must respect the hold too.
        Assert.Equal(before, _dir.Files("*").Order(StringComparer.Ordinal).Select(f => (f, Convert.ToHexString(File.ReadAllBytes(f)))).ToList());
    }

    [Fact]
    public void A_first_start_with_no_files_is_quiet_and_writes_nothing_until_a_change()
    {
        var s = Open();
        // Neither a tick nor an explicit save may touch the disk while nothing has changed.
        s.Tick(0);
        s.Save();
        Assert.Empty(s.Snapshot);
        Assert.Empty(_log);
        Assert.Equal(0, _disk.WriteCalls);
        Assert.False(File.Exists(MainPath));
    }

    /// <summary>
    /// Each row names the failing disk operation, whether half of the bytes reach the file first,
    /// and the kind of error. A failing Replace comes after the temporary file was written in full,
    /// so that row and the half-written one both check that the temporary file is cleaned up.
    /// </summary>
    public static TheoryData<string, bool, string> WriteFailures => new()
    {
        { nameof(IPreferencesDisk.WriteDurably), true, "disk full" },
        { nameof(IPreferencesDisk.WriteDurably), false, "no permission" },
        { nameof(IPreferencesDisk.Replace), false, "io error" },
        { nameof(IPreferencesDisk.CreateFolder), false, "no permission" },
    };

    /// <summary>
    /// The messages matter: the test expects the text of the exception in the log line.
    /// </summary>
    private static Exception FailureOf(string what) => what switch
    {
        "disk full" => new IOException("No space left on device"),
        "no permission" => new UnauthorizedAccessException("Access to the path is denied."),
        _ => new IOException("Input/output error"),
    };

    [Theory]
    [MemberData(nameof(WriteFailures))]
    public void A_failed_write_leaves_the_files_unchanged_keeps_the_values_and_is_retried(string operation, bool partWritten, string what)
    {
        WriteTwoStates();
        byte[] mainBefore = File.ReadAllBytes(MainPath);
        byte[] backupBefore = File.ReadAllBytes(BackupPath);
        var s = Open();
        // Armed only after the store has loaded, so the fault hits the save and not the opening.
        _disk.FailingOperation = operation;
        _disk.WritePartBeforeFailing = partWritten;
        _disk.Failure = () => FailureOf(what);

        s.SetInt("CurrentSceneIndex", 3);
        s.SetString("CurrentSceneName", "C");

        Assert.False(s.TrySave());
        Assert.True(s.LastWriteFailed);
        Assert.True(s.HasUnsavedChanges);
        Assert.Equal(mainBefore, File.ReadAllBytes(MainPath));
        Assert.Equal(backupBefore, File.ReadAllBytes(BackupPath));
        Assert.False(File.Exists(TempPath));
        Assert.Equal("C", s.GetString("CurrentSceneName"));
        var line = Assert.Single(_log);
        Assert.Contains(MainPath, line);
        Assert.Contains(FailureOf(what).Message, line);

        // The same failure again is not logged again; the file still holds the old state.
        s.Save();
        Assert.Single(_log);
        Assert.Equal(mainBefore, File.ReadAllBytes(MainPath));

        // Once the disk recovers the next save writes everything, and says so.
        _disk.FailingOperation = null;
        Assert.True(s.TrySave());
        // One line for the first failure and one for the recovery; the repeated failure in between
        // added none.
        Assert.Equal(2, _log.Count);
        Assert.Contains("again", _log[1]);
        _log.Clear();
        var reloaded = Open();
        Assert.Equal(3, reloaded.GetInt("CurrentSceneIndex"));
        Assert.Equal("C", reloaded.GetString("CurrentSceneName"));
        Assert.Equal(0.5f, reloaded.GetFloat("Volume"));
    }

    /// <summary>
    /// Tick takes the time in seconds from the caller, so the throttle is tested without waiting.
    /// </summary>
    [Fact]
    public void Ticks_write_changes_at_most_every_100_ms_and_save_and_dispose_write_at_once()
    {
        var s = Open();

        s.SetInt("CurrentScore1", 1);
        s.Tick(10.0);
        Assert.Equal(1, s.WriteCount); // a lone change goes out at the next frame

        s.SetInt("CurrentScore1", 2);
        s.Tick(10.05);
        s.SetInt("CurrentScore1", 3);
        s.Tick(10.09);
        Assert.Equal(1, s.WriteCount);
        Assert.True(s.HasUnsavedChanges);

        // The 100 ms run from the last write at 10.0, not from the last change. As doubles, 10.1 -
        // 10.0 comes out slightly below 0.1, so a throttle that compared that difference with 0.1
        // would miss this tick.
        s.Tick(10.1);
        Assert.Equal(2, s.WriteCount);
        Assert.False(s.HasUnsavedChanges);

        s.Tick(10.5); // nothing changed: nothing written
        Assert.Equal(2, s.WriteCount);

        s.SetInt("CurrentScore1", 3); // same value: not a change
        s.Tick(11.0);
        Assert.Equal(2, s.WriteCount);

        s.SetInt("CurrentScore1", 4);
        // This tick makes the third write, and the save right after it the fourth, although no
        // time has passed between them.
        s.Tick(11.0);
        s.SetInt("CurrentScore1", 5);
        s.Save(); // writes at once whatever the throttle says
        Assert.Equal(4, s.WriteCount);

        s.SetInt("CurrentScore1", 6);
        // Disposing writes the pending 6 without another tick.
        s.Dispose();
        Assert.Equal(5, s.WriteCount);
        Assert.Equal(6, Open().GetInt("CurrentScore1"));
    }

    [Fact]
    public void After_a_failed_write_ticks_retry_once_a_second()
    {
        var s = Open();
        _disk.FailingOperation = nameof(IPreferencesDisk.WriteDurably);
        s.SetInt("Haptic", 1);
        s.Tick(0);
        Assert.Equal(1, _disk.WriteCalls);
        s.Tick(0.5);
        Assert.Equal(1, _disk.WriteCalls);

        _disk.FailingOperation = null;
        // The disk works again, but the second is counted from the failed attempt at 0, so 0.9 is
        // still too early and 1.0 is the first tick to retry. The usual 100 ms throttle would have
        // retried at 0.5.
        s.Tick(0.9);
        Assert.Equal(1, _disk.WriteCalls);
        s.Tick(1.0);
        Assert.Equal(2, _disk.WriteCalls);
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(1, Open().GetInt("Haptic"));
    }

    [Fact]
    public void The_host_ticks_the_store_each_frame_and_quit_writes_the_last_change()
    {
        var store = Open();
        // The static Prefs calls below reach the store handed over here, so the host has to be
        // built before the first of them.
        var host = new HeadlessHost(prefs: store);
        host.NewScene();
        for (int frame = 0; frame < 60; frame++)
        {
            Prefs.SetInt("CurrentScore1", frame);
            host.Step();
        }
        // One second of changes every frame: ten writes, one per 100 ms.
        Assert.InRange(store.WriteCount, 10, 11);
        // No frame follows this change, so only quitting can bring it to the file.
        Prefs.SetString("CurrentSceneName", "Quit");
        host.Quit();

        var reloaded = Open();
        Assert.Equal(59, reloaded.GetInt("CurrentScore1"));
        Assert.Equal("Quit", reloaded.GetString("CurrentSceneName"));
    }

    [Fact]
    public void A_write_on_the_worker_thread_lands_and_a_later_save_is_never_overtaken()
    {
        // Built directly and not with Open, to keep the default of writing on the worker thread.
        var s = new FilePreferencesStore(MainPath, _log.Add, _disk);
        Assert.True(s.WriteOnBackgroundThread);
        s.SetInt("CurrentSceneIndex", 1);
        s.Tick(0);
        s.SetInt("CurrentSceneIndex", 2);
        // The worker may still be writing state 1 when this save starts with state 2. If the older
        // write could land last, the file would end up holding 1.
        s.Save();
        // Waits for the worker before the checks, so that no late write can change the file or the
        // log while they are read.
        s.WaitForBackgroundWrite();

        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(2, Open().GetInt("CurrentSceneIndex"));
        Assert.Empty(_log);
    }
}
