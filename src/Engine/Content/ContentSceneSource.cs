namespace HoleDefence.Engine.Content;

/// <summary>
/// A scene of the build list made from a scene file. <see cref="Prepare"/> reads and checks the
/// file and everything it names (any thread; throws <see cref="ContentException"/> with every
/// error, so nothing of a broken scene is made); <see cref="Build"/> creates the objects inside
/// the scene's open load, so every creation hook runs before any enable hook.
/// </summary>
public sealed class ContentSceneSource : ISceneSource
{
    public ContentSceneSource(IContentFiles files, string path, ContentSettings settings, string? name = null)
    {
        Files = files;
        Path = path;
        Settings = settings;
        Name = name ?? ContentSession.FileStem(path);
    }

    public string Name { get; }
    /// <summary>Content-relative path of the scene file.</summary>
    public string Path { get; }
    public IContentFiles Files { get; }
    public ContentSettings Settings { get; }

    /// <summary>The findings of the last preparation (errors and warnings).</summary>
    public ContentReport? LastReport { get; private set; }

    public object? Prepare(Action<float> progress)
    {
        var session = new ContentSession(Files, Settings);
        session.Prepare(Path, progress);
        LastReport = session.Report;
        if (session.Report.HasErrors) throw new ContentException(session.Report);
        return session;
    }

    public void Build(Scene scene, object? prepared)
    {
        var session = (ContentSession)prepared!;
        session.Build(scene);
        foreach (var w in session.Report.Warnings) scene.Context.WriteLog("content " + w);
    }
}
