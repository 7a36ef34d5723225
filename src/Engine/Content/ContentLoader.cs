namespace HoleDefence.Engine.Content;

/// <summary>
/// Loading content outside the build list: a scene from YAML text or from a file straight into
/// a new active scene (tests, tools), and checking without building.
/// </summary>
public static class ContentLoader
{
    /// <summary>
    /// Replaces the active scene of the current context with one made from <paramref name="yaml"/>.
    /// Creation and enable hooks have run when it returns; first-frame hooks run on the next frame.
    /// Templates, data assets and media it names come from <paramref name="files"/> (none by
    /// default). Throws <see cref="ContentException"/> with every error; then nothing is made.
    /// </summary>
    public static Scene LoadSceneText(string yaml, IContentFiles? files = null, string fileName = "test.scene.yaml", ContentSettings? settings = null)
    {
        var session = new ContentSession(files ?? new MemoryContentFiles(), settings ?? ContentSettings.Current);
        session.PrepareText(yaml, fileName, null);
        return BuildNew(session, ContentSession.FileStem(fileName));
    }

    /// <summary>As <see cref="LoadSceneText"/>, from a scene file of a content folder.</summary>
    public static Scene LoadSceneFile(IContentFiles files, string scenePath, ContentSettings? settings = null)
    {
        var session = new ContentSession(files, settings ?? ContentSettings.Current);
        session.Prepare(scenePath, null);
        return BuildNew(session, ContentSession.FileStem(scenePath));
    }

    /// <summary>Reads and checks a scene from text without making anything.</summary>
    public static ContentReport CheckSceneText(string yaml, IContentFiles? files = null, string fileName = "test.scene.yaml", ContentSettings? settings = null)
    {
        var session = new ContentSession(files ?? new MemoryContentFiles(), settings ?? new ContentSettings());
        session.PrepareText(yaml, fileName, null);
        return session.Report;
    }

    private static Scene BuildNew(ContentSession session, string name)
    {
        if (session.Report.HasErrors) throw new ContentException(session.Report);
        var context = EngineContext.Current;
        var scene = context.Scenes.NewScene(name);
        scene.Build(s => session.Build(s));
        foreach (var w in session.Report.Warnings) context.WriteLog("content " + w);
        return scene;
    }
}
