namespace HoleDefence.Engine;

/// <summary>
/// Where a scene in the build list comes from. Loading happens in two halves so that the slow
/// part can run off the main thread: <see cref="Prepare"/> (read and check files; must not touch
/// the running scene) and <see cref="Build"/> (create the objects, on the main thread, at a frame
/// boundary).
/// </summary>
public interface ISceneSource
{
    string Name { get; }

    /// <summary>May run on a worker thread. Reports progress 0..1. Returns what Build needs, or
    /// throws <see cref="SceneLoadException"/> when the scene cannot be made.</summary>
    object? Prepare(Action<float> progress);

    /// <summary>Main thread: creates the objects into <paramref name="scene"/> (hooks are held
    /// back until it returns).</summary>
    void Build(Scene scene, object? prepared);
}

public sealed class SceneLoadException(string message) : Exception(message);

/// <summary>A scene built by code: the seam tests and tools use without content files.</summary>
public sealed class CodeSceneSource(string name, Action<Scene> build) : ISceneSource
{
    public string Name { get; } = name;
    public object? Prepare(Action<float> progress) { progress(1f); return null; }
    public void Build(Scene scene, object? prepared) => build(scene);
}

/// <summary>An asynchronous load in progress.</summary>
public sealed class SceneLoad
{
    internal SceneLoad(int buildIndex, string name) { BuildIndex = buildIndex; SceneName = name; }

    public int BuildIndex { get; }
    public string SceneName { get; }
    private float _prepareProgress;

    /// <summary>0..1: preparing fills 0..0.9, the switch to the new scene the rest.</summary>
    public float Progress => IsDone ? 1f : Volatile.Read(ref _prepareProgress) * 0.9f;
    public bool IsDone { get; internal set; }
    public string? Error { get; internal set; }

    internal void ReportPrepare(float p) => Volatile.Write(ref _prepareProgress, Math.Clamp(p, 0f, 1f));
    internal Task<object?>? Preparation;
    internal object? Prepared;
    internal bool Ready;
}
