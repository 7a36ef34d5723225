/*
 * Turns build.yaml into a project: one settings object, the scene sources in build order and a
 * report of what was wrong. Read parses the file and hands the root to ReadBuild, which gives each
 * top-level key to its own reader; these readers fill the same settings, scene list and report in
 * place and go on after a bad entry, so one run finds many errors. Load is Read, then a stop on
 * errors, then Apply, which is the step that touches the engine context. The checker calls Read
 * alone and takes the findings from Report.
 */
using System.Globalization;

namespace HoleDefence.Engine.Content;

/// <summary>
/// A content folder: <c>build.yaml</c> (the build list and the project settings) and the files it
/// leads to. <see cref="Load"/> reads it, applies the settings to the engine context and sets the
/// scene director's build list.
/// <code>
/// scenes:                      # build index 0, 1, 2 ... in this order
///   - scenes/Menu.scene.yaml
///   - { file: scenes/Level01.scene.yaml, name: Level01 }
/// layers: { 0: Default, 6: Player, 7: Enemy }
/// tags: [Player, Enemy, Wall]
/// physics: { step: 0.02, gravity: [0, -9.81, 0], ignore: [[Player, Bullet]] }
/// navigation: { walkable: [Default, Ground], agentRadius: 0.5 }   # see NavigationBuildSettings
/// </code>
/// </summary>
public sealed class ContentProject
{
    /// <summary>
    /// Also the mark of a content folder: FindContentFolder and the checker both recognise one by
    /// this file.
    /// </summary>
    public const string BuildFile = "build.yaml";

    private ContentProject(IContentFiles files, ContentSettings settings, List<ContentSceneSource> scenes, ContentReport report)
    {
        Files = files;
        Settings = settings;
        Scenes = scenes;
        Report = report;
    }

    public IContentFiles Files { get; }
    public ContentSettings Settings { get; }
    public IReadOnlyList<ContentSceneSource> Scenes { get; }
    /// <summary>What reading build.yaml found.</summary>
    public ContentReport Report { get; }

    /// <summary>Reads build.yaml; errors are in <see cref="Report"/> (the project is still returned).</summary>
    public static ContentProject Read(IContentFiles files)
    {
        var report = new ContentReport();
        // The instance is passed on to each scene source while build.yaml is still being read,
        // often before layers and tags are known. Fill it in place; swapping it for a new object
        // later would leave the sources with the old one.
        var settings = new ContentSettings();
        var scenes = new List<ContentSceneSource>();
        ContentNode? root = null;
        try
        {
            if (!files.Exists(BuildFile)) report.Error(BuildFile, 1, null, $"the content folder {files.Root} has no {BuildFile}");
            else root = ContentYaml.Parse(files.ReadAllText(BuildFile), BuildFile, report);
        }
        catch (ContentTextException e)
        {
            report.Error(BuildFile, e.Line, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ContentValueException)
        {
            report.Error(BuildFile, 1, null, $"{BuildFile} cannot be read: {e.Message}");
        }
        if (root is not null) ReadBuild(root, files, settings, scenes, report);
        return new ContentProject(files, settings, scenes, report);
    }

    /// <summary>Reads the project in <paramref name="contentFolder"/>, applies its settings to the
    /// context (the current one by default) and sets its build list. Throws
    /// <see cref="ContentException"/> when build.yaml has errors.</summary>
    public static ContentProject Load(string contentFolder, EngineContext? context = null)
    {
        var project = Read(new FolderContentFiles(contentFolder));
        // The check comes before Apply, so a build.yaml with errors leaves the context as it was.
        // Warnings do not stop the load and stay in Report.
        if (project.Report.HasErrors) throw new ContentException(project.Report);
        project.Apply(context ?? EngineContext.Current);
        return project;
    }

    /// <summary>Settings into the context, build list into its scene director.</summary>
    public void Apply(EngineContext context)
    {
        // Does not look at Report itself: a caller that got the project from Read must check
        // HasErrors first, as Load does.
        context.SetService(Settings);
        context.TimeState.FixedDeltaTime = Settings.PhysicsStep;
        Settings.ApplyTo(context.GetService<PhysicsSettings>());
        context.SetService(Settings.Navigation);
        context.Scenes.SetBuildList(Scenes);
    }

    /// <summary>The nearest "content" folder with a build.yaml at or above <paramref name="start"/>
    /// (the program's folder by default); null when there is none.</summary>
    public static string? FindContentFolder(string? start = null)
    {
        // Climbs until a folder has no parent. From /a/b it tries /a/b/content, /a/content and
        // /content; a "content" folder without build.yaml is passed over. Starting inside
        // /a/content also works: /a/content/content fails, then the step up to /a finds
        // /a/content.
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = System.IO.Path.Combine(dir.FullName, "content");
            if (File.Exists(System.IO.Path.Combine(candidate, BuildFile))) return candidate;
        }
        return null;
    }

    private static void ReadBuild(ContentNode root, IContentFiles files, ContentSettings settings, List<ContentSceneSource> scenes, ContentReport report)
    {
        if (!root.IsMapping)
        {
            report.Error(root, null, "build.yaml is a mapping with scenes, layers, tags and physics");
            return;
        }
        // Held back until the loop ends, because the keys may come in any order and the layer
        // table must be set before names are looked up in it.
        ContentNode? physics = null, navigation = null;
        foreach (var (k, v) in root.Pairs)
        {
            switch (k.Text)
            {
                case "scenes": ReadScenes(v, files, settings, scenes, report); break;
                case "layers": ReadLayers(v, settings, report); break;
                case "tags":
                    // An empty 'tags:' leaves the settings' tags alone, while 'tags: []' goes on
                    // and sets an empty list.
                    if (v.IsNull) break;
                    if (!v.IsSequence) { report.Error(v, null, $"'tags' expects a list of tag names, got {v.Describe()}"); break; }
                    var tags = new List<string>();
                    foreach (var t in v.Items)
                    {
                        // A bad tag is reported and left out, and the others are still set.
                        // Unquoted null or ~ is no name, but the quoted text "null" is one.
                        if (t.IsScalar && !t.IsNull && t.Text.Length <= ContentLimits.MaxNameLength) tags.Add(t.Text);
                        else report.Error(t, null, $"a tag is a name, got {t.Describe()}");
                    }
                    settings.SetTags(tags);
                    break;
                case "physics":
                    // Unlike 'tags:' and 'scenes:', a 'physics:' with nothing under it is an
                    // error, since an empty value is a scalar and not a mapping.
                    if (!v.IsMapping) { report.Error(v, null, $"'physics' expects a mapping (step, gravity, ignore, queriesHitTriggers), got {v.Describe()}"); break; }
                    physics = v;
                    break;
                case "navigation":
                    if (!v.IsMapping) { report.Error(v, null, $"'navigation' expects a mapping (walkable, agentRadius, agentHeight, maxSlope, stepHeight, tileSize, areas), got {v.Describe()}"); break; }
                    navigation = v;
                    break;
                default:
                    report.Error(k, null, $"unknown key '{ContentNode.Shorten(k.Text)}' in build.yaml (scenes, layers, tags, physics, navigation)");
                    break;
            }
        }
        if (physics is not null) ReadPhysics(physics, settings, report);
        if (navigation is not null) NavigationBuildSettings.Read(navigation, settings, report);
    }

    /// <summary>Read after the layer table, whatever the order of the keys, since 'ignore' names layers.</summary>
    private static void ReadPhysics(ContentNode v, ContentSettings settings, ContentReport report)
    {
        foreach (var (pk, pv) in v.Pairs)
        {
            switch (pk.Text)
            {
                case "step":
                    // Both ends are allowed, and the range is tested before narrowing to float:
                    // 0.1 as a float is slightly above 0.1 and would be refused. A refused step
                    // such as 0.2 leaves PhysicsStep unchanged.
                    if (pv.IsScalar && ValueReader.ParseReal(pv.Text) is { } d && d >= 0.001 && d <= 0.1) settings.PhysicsStep = (float)d;
                    else report.Error(pv, null, $"the physics step is seconds between 0.001 and 0.1, got {pv.Describe()}");
                    break;
                case "gravity":
                    // All three items must parse before any is converted, which is what makes the
                    // null-forgiving casts below hold. [0, -9.81, 0] passes; two numbers, or a
                    // part of 1000000 or more either way, do not.
                    if (pv.IsSequence && pv.Items.Count == 3 && pv.Items.All(i => i.IsScalar && ValueReader.ParseReal(i.Text) is { } g && Math.Abs(g) < 1e6))
                        settings.Gravity = new System.Numerics.Vector3((float)ValueReader.ParseReal(pv.Items[0].Text)!, (float)ValueReader.ParseReal(pv.Items[1].Text)!, (float)ValueReader.ParseReal(pv.Items[2].Text)!);
                    else report.Error(pv, null, $"gravity expects three numbers [x, y, z], got {pv.Describe()}");
                    break;
                case "queriesHitTriggers":
                    // Only these exact lower-case words count; True or yes is an error.
                    if (pv.IsScalar && pv.Text is "true" or "false") settings.QueriesHitTriggers = pv.Text == "true";
                    else report.Error(pv, null, $"queriesHitTriggers expects true or false, got {pv.Describe()}");
                    break;
                case "ignore":
                    if (pv.IsNull) break;
                    if (!pv.IsSequence) { report.Error(pv, null, $"'ignore' expects a list of layer pairs such as [Player, Bullet], got {pv.Describe()}"); break; }
                    foreach (var pair in pv.Items)
                    {
                        if (!pair.IsSequence || pair.Items.Count != 2) { report.Error(pair, null, $"a layer pair is a list of two layers, got {pair.Describe()}"); continue; }
                        // Both layers are looked up before either result is tested, so a pair with
                        // two unknown names gives two errors. With 6: Player and 8: Bullet,
                        // [Player, Bullet] is stored as (6, 8).
                        int a = LayerOf(pair.Items[0], settings, report), b = LayerOf(pair.Items[1], settings, report);
                        if (a >= 0 && b >= 0) settings.IgnoredLayerPairs.Add((a, b));
                    }
                    break;
                default:
                    report.Error(pk, null, $"unknown key '{ContentNode.Shorten(pk.Text)}' under physics (step, gravity, ignore, queriesHitTriggers)");
                    break;
            }
        }
    }

    /// <summary>
    /// Returns 0 to 31, or a negative number after reporting the error itself, so callers need not
    /// report again. Digits are tried first: "6" is layer 6 even when the table gives it no name,
    /// while "32" is too large and is looked up as a name.
    /// </summary>
    private static int LayerOf(ContentNode n, ContentSettings settings, ContentReport report)
    {
        if (n.IsScalar && int.TryParse(n.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i <= 31) return i;
        int l = n.IsScalar ? settings.NameToLayer(n.Text) : -1;
        if (l < 0) report.Error(n, null, $"unknown layer {n.Describe()}: layer names are listed under 'layers'");
        return l;
    }

    private static void ReadScenes(ContentNode v, IContentFiles files, ContentSettings settings, List<ContentSceneSource> scenes, ContentReport report)
    {
        if (v.IsNull) return;
        if (!v.IsSequence) { report.Error(v, null, $"'scenes' expects a list of scene files, got {v.Describe()}"); return; }
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in v.Items)
        {
            ContentNode? fileNode = item;
            string? name = null;
            if (item.IsMapping)
            {
                fileNode = item["file"];
                if (item["name"] is { IsScalar: true, IsNull: false } n) name = n.Text;
                // An unknown key is reported without dropping the entry, so its file is still
                // checked below.
                foreach (var (ik, _) in item.Pairs)
                    if (ik.Text is not ("file" or "name")) report.Error(ik, null, $"unknown key '{ContentNode.Shorten(ik.Text)}' in a build list entry (file, name)");
                if (fileNode is null) { report.Error(item, null, "the build list entry has no 'file'"); continue; }
            }
            if (!fileNode.IsScalar || fileNode.IsNull) { report.Error(fileNode, null, $"a build list entry is a scene file path, got {fileNode.Describe()}"); continue; }
            var path = ContentPaths.Normalize(fileNode.Text, out var problem);
            if (path is null) { report.Error(fileNode, null, problem!); continue; }
            if (!path.EndsWith(".scene.yaml", StringComparison.Ordinal)) { report.Error(fileNode, null, $"{ContentNode.Shorten(path)} is not a scene file (*.scene.yaml)"); continue; }
            bool exists;
            // A lookup that throws becomes an error on this entry, so the entries after it are
            // still read.
            try { exists = files.Exists(path); }
            catch (Exception e) when (e is UnauthorizedAccessException or IOException) { report.Error(fileNode, null, e.Message); continue; }
            if (!exists) { report.Error(fileNode, null, $"the scene file {ContentNode.Shorten(path)} does not exist"); continue; }
            var source = new ContentSceneSource(files, path, settings, name);
            // A scene with a repeated name is reported but still listed, so the checker goes
            // through its content too. Entries skipped above take no place: if the second of three
            // fails, the third sits at index 1.
            if (!names.Add(source.Name)) report.Error(fileNode, null, $"two scenes of the build list are named '{source.Name}'");
            scenes.Add(source);
        }
    }

    private static void ReadLayers(ContentNode v, ContentSettings settings, ContentReport report)
    {
        if (!v.IsMapping) { report.Error(v, null, $"'layers' expects a mapping of layer number to name, got {v.Describe()}"); return; }
        var table = new Dictionary<int, string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (k, n) in v.Pairs)
        {
            // NumberStyles.None refuses signs and spaces, so the number cannot be negative and
            // only the upper end needs a test: "31" passes, "32" and "-1" do not.
            if (!int.TryParse(k.Text, NumberStyles.None, CultureInfo.InvariantCulture, out int i) || i > 31)
            {
                report.Error(k, null, $"a layer number is 0 to 31, got '{ContentNode.Shorten(k.Text)}'");
                continue;
            }
            if (!n.IsScalar || n.IsNull || n.Text.Length > ContentLimits.MaxNameLength) { report.Error(n, null, $"a layer name is a text, got {n.Describe()}"); continue; }
            // Each name may stand for one number only, or looking a layer up by name would have
            // two answers.
            if (!seen.Add(n.Text)) { report.Error(n, null, $"the layer name '{ContentNode.Shorten(n.Text)}' is used twice"); continue; }
            table[i] = n.Text;
        }
        // Set once with every row that passed, even when others failed. The name of a refused row
        // is missing from it, so an 'ignore' pair using that name is reported as well.
        settings.SetLayers(table);
    }
}
