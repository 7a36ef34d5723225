using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;

namespace HoleDefence.Bench;

/// <summary>
/// What the preferences store costs. <see cref="SnapshotOnFrame"/> is all a frame pays when
/// <c>Tick</c> starts a write (the disk work runs on a worker thread); <see cref="IdleTick"/> is
/// every other frame; <see cref="SaveToDisk"/> is a whole synchronous write with its fsyncs, as
/// a scene switch or quit does it.
/// </summary>
[MemoryDiagnoser]
public class PreferencesBench
{
    private string _folder = null!;
    private FilePreferencesStore _store = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "HoleDefence.Bench", Guid.NewGuid().ToString("N"));
        _store = FilePreferencesStore.OpenInFolder(_folder, _ => { });
        _store.WriteOnBackgroundThread = false;
        foreach (var key in new[] { "CurrentSceneIndex", "CurrentRandomSceneIndex", "OutputSceneIndexNumber",
                     "CurrentScore1", "CurrentScore2", "Haptic", "MuteAudio", "GameStartFirstTime" })
            _store.SetInt(key, 3);
        _store.SetString("CurrentSceneName", "Level 3");
        for (int i = 0; i < 20; i++) _store.SetInt("Upgrade Level " + i, i);
        _store.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark]
    public byte[] SnapshotOnFrame() => PreferencesFileFormat.Write(_store.Snapshot);

    [Benchmark]
    public void IdleTick() => _store.Tick(1.0);

    [Benchmark]
    public void SaveToDisk()
    {
        _store.SetInt("CurrentScore1", ++_n);
        _store.Save();
    }
}
