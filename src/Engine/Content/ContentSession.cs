namespace HoleDefence.Engine.Content;

/// <summary>
/// One load of content: the scene file and every template, data asset and media file it leads
/// to, each read once. <see cref="Prepare"/> (any thread, touches no running scene) runs the
/// phases read (ContentSession.Read.cs), expand (.Expand.cs) and validate (.Validate.cs);
/// <see cref="Build"/> (.Build.cs) makes the objects on the main thread. This file holds the
/// files of the load and the order of the phases. A new session per load means data assets are
/// read afresh for every scene.
/// </summary>
internal sealed partial class ContentSession
{
    private readonly Dictionary<string, TemplateFile> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetFile> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, Type), MediaFile?> _media = [];
    private readonly Dictionary<string, string?> _missing = new(StringComparer.Ordinal);
    private readonly Queue<Action> _pendingFiles = new();
    private readonly List<Action> _deferred = [];
    private int _filesRead;
    private bool _standalone;

    public ContentSession(IContentFiles files, ContentSettings settings, ContentReport? report = null)
    {
        Files = files;
        Settings = settings;
        Report = report ?? new ContentReport();
    }

    public IContentFiles Files { get; }
    public ContentSettings Settings { get; }
    public ContentReport Report { get; }

    /// <summary>The scene's top-level objects as written.</summary>
    public List<ObjectDef> SceneObjects { get; } = [];
    public string? SceneFile { get; private set; }

    public void Defer(Action action) => _deferred.Add(action);

    // ---- files ----

    /// <summary>Reads and parses a content file; reports a missing or unreadable one at the
    /// reference (file, line) that asked for it.</summary>
    private ContentNode? ParseFile(string path, ContentNode? from, string? fromPath, ContentReport report)
    {
        string text;
        try
        {
            if (++_filesRead > ContentLimits.MaxFiles)
            {
                ReportAt(report, from, fromPath, path, $"more than {ContentLimits.MaxFiles} content files in one load");
                return null;
            }
            if (!Files.Exists(path))
            {
                ReportAt(report, from, fromPath, path, $"the file {ContentNode.Shorten(path)} does not exist in the content folder");
                return null;
            }
            text = Files.ReadAllText(path);
        }
        catch (ContentTextException e)
        {
            report.Error(path, e.Line, null, e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentValueException)
        {
            ReportAt(report, from, fromPath, path, $"the file {ContentNode.Shorten(path)} cannot be read: {e.Message}");
            return null;
        }
        return ContentYaml.Parse(text, path, Report);
    }

    private static void ReportAt(ContentReport report, ContentNode? from, string? fromPath, string path, string message)
    {
        if (from is null) report.Error(path, 1, null, message);
        else report.Error(from, fromPath, message);
    }

    /// <summary>A template file, read once per load (queued, so long chains of templates need no deep stack).</summary>
    public TemplateFile? GetTemplate(string path, ContentNode at, string what, ReadContext ctx, bool forReference)
    {
        if (!_templates.TryGetValue(path, out var file))
        {
            if (!path.EndsWith(".template.yaml", StringComparison.Ordinal))
            {
                ctx.Error(at, $"{what}: {ContentNode.Shorten(path)} is not a template file (*.template.yaml)");
                return null;
            }
            file = new TemplateFile(path);
            _templates[path] = file;
            _pendingFiles.Enqueue(() => ReadTemplate(file, at, ctx.DisplayPath, ctx.Report));
        }
        if (forReference) file.Referenced = true;
        return file;
    }

    public AssetFile? GetAsset(string path, ContentNode at, string what, ReadContext ctx)
    {
        if (!_assets.TryGetValue(path, out var file))
        {
            if (!path.EndsWith(".asset.yaml", StringComparison.Ordinal))
            {
                ctx.Error(at, $"{what}: {ContentNode.Shorten(path)} is not a data asset file (*.asset.yaml)");
                return null;
            }
            file = new AssetFile(path);
            _assets[path] = file;
            _pendingFiles.Enqueue(() => ReadAsset(file, at, ctx.DisplayPath, ctx.Report));
        }
        return file;
    }

    public MediaFile? GetMedia(string path, Type type, ContentNode at, string what, ReadContext ctx)
    {
        if (_media.TryGetValue((path, type), out var cached))
        {
            if (cached is null) ctx.Error(at, $"{what}: {_missing[path + "|" + type.Name]}");
            return cached;
        }
        string? problem = null;
        MediaFile? file = null;
        try
        {
            if (!Files.Exists(path)) problem = $"the file {ContentNode.Shorten(path)} does not exist in the content folder";
            else
            {
                var full = ContentPaths.ToFull(Files.Root, path);
                if (FileKinds.Of(full) is var kind and not (FileKind.Regular or FileKind.Missing))
                    throw new ContentValueException(FileKinds.NotRegular(path, kind));
                file = new MediaFile(path) { Asset = MediaTypes.Create(new MediaRequest(type, path, full, Files)) };
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a media factory is another part's code: whatever it throws is this file's fault
            problem = e is IOException or UnauthorizedAccessException or ContentValueException
                ? $"{ContentNode.Shorten(path)}: {e.Message}"
                : $"{ContentNode.Shorten(path)} cannot be read as {type.Name}: {e.GetType().Name}: {e.Message}";
        }
        _media[(path, type)] = file;
        if (problem is not null)
        {
            _missing[path + "|" + type.Name] = problem;
            ctx.Error(at, $"{what}: {problem}");
        }
        return file;
    }

    private void DrainFiles(Action<float>? progress, float from, float to)
    {
        int done = 0;
        // a deferred binding may name more files (a fixed template argument), so go round until both are empty
        while (_pendingFiles.Count > 0 || _deferred.Count > 0)
        {
            while (_pendingFiles.Count > 0)
            {
                _pendingFiles.Dequeue()();
                done++;
                progress?.Invoke(from + (to - from) * done / (done + _pendingFiles.Count));
            }
            var deferred = _deferred.ToArray();
            _deferred.Clear();
            foreach (var d in deferred) d();
        }
    }

    /// <summary>Template and asset files this load read.</summary>
    public IEnumerable<string> FilesTouched => _templates.Keys.Concat(_assets.Keys);

    /// <summary>Checks a template or data asset file on its own (one that no scene names).</summary>
    public void PrepareStandalone(string path)
    {
        SceneFile = path;
        _standalone = true;
        var ctx = new ReadContext(this, Report, null, inAsset: false);
        var at = new ContentNode(ContentNodeKind.Scalar, path, 1, 1);
        if (path.EndsWith(".template.yaml", StringComparison.Ordinal)) GetTemplate(path, at, "template", ctx, forReference: true);
        else GetAsset(path, at, "asset", ctx);
        DrainFiles(null, 0, 1);
        Expand();
        Validate();
    }

    // ---- scene files ----

    /// <summary>Reads a scene file and everything it names, expands template instances and
    /// checks every reference. Errors land in <see cref="Report"/>.</summary>
    public void Prepare(string scenePath, Action<float>? progress)
    {
        SceneFile = scenePath;
        progress?.Invoke(0f);
        var root = ParseFile(scenePath, null, null, Report);
        if (root is not null) ReadSceneRoot(root, scenePath);
        progress?.Invoke(0.3f);
        DrainFiles(progress, 0.3f, 0.7f);
        Expand();
        progress?.Invoke(0.85f);
        Validate();
        progress?.Invoke(1f);
    }

    /// <summary>Reads a scene from text (tests and tools): <paramref name="name"/> stands for its file.</summary>
    public void PrepareText(string text, string name, Action<float>? progress)
    {
        SceneFile = name;
        var root = ContentYaml.Parse(text, name, Report);
        if (root is not null) ReadSceneRoot(root, name);
        DrainFiles(progress, 0.3f, 0.7f);
        Expand();
        Validate();
        progress?.Invoke(1f);
    }
}
