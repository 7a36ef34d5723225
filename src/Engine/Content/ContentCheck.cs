namespace HoleDefence.Engine.Content;

/// <summary>
/// The <c>check</c> command: validates every content file of a folder (the build list, each
/// scene with what it names, and templates and assets no scene uses) and prints the errors, or
/// a one-line summary when there are none. A folder without build.yaml is no content folder: it
/// is refused before any file in it is looked at, so naming an unrelated tree (a home folder)
/// does not walk all of it.
/// </summary>
public static class ContentCheck
{
    /// <summary>0 when the content has no errors, 1 otherwise. <paramref name="strict"/> counts
    /// every warning as an error (CI runs it so; a level with a required setting left empty then
    /// never reaches a player).</summary>
    public static int Run(string folder, TextWriter output, bool strict = false)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!Directory.Exists(folder))
        {
            output.WriteLine($"{folder}: no such content folder");
            return 1;
        }
        if (!File.Exists(Path.Combine(folder, ContentProject.BuildFile)))
        {
            output.WriteLine($"{folder}: no {ContentProject.BuildFile} in this folder, so it is not a content folder; name the folder that holds {ContentProject.BuildFile}");
            return 1;
        }
        var report = Check(new FolderContentFiles(folder), out var counts);
        if (strict) report = report.WarningsAsErrors();
        var text = report.Format();
        if (text.Length > 0) output.WriteLine(text);
        var summary = $"{counts.Scenes} scenes, {counts.Templates} templates, {counts.Assets} data assets checked";
        if (report.HasErrors)
        {
            output.WriteLine($"{report.ErrorCount} error(s), {report.WarningCount} warning(s): {summary}{(strict ? " (--strict: warnings count as errors)" : "")}");
            return 1;
        }
        var hint = !strict && report.WarningCount > 0 ? " (check --strict fails on warnings)" : "";
        output.WriteLine($"content ok{(strict ? " (strict)" : "")}: {summary}, {report.WarningCount} warning(s){hint}");
        return 0;
    }

    public readonly record struct Counts(int Scenes, int Templates, int Assets);

    /// <summary>Every finding for the folder's content files; without a build.yaml only that,
    /// and no file of the folder is read or listed.</summary>
    public static ContentReport Check(IContentFiles files, out Counts counts)
    {
        ArgumentNullException.ThrowIfNull(files);
        var report = new ContentReport();
        var project = ContentProject.Read(files);
        report.AddRange(project.Report);
        counts = default;
        if (!HasBuildFile(files)) return report; // reported by the project; not a content folder to walk
        var all = files.AllFiles().ToList();
        var scenes = new List<string>();
        foreach (var s in project.Scenes) if (!scenes.Contains(s.Path)) scenes.Add(s.Path);
        foreach (var f in all)
            if (f.EndsWith(".scene.yaml", StringComparison.Ordinal) && !scenes.Contains(f)) scenes.Add(f);
        var reached = new HashSet<string>(StringComparer.Ordinal);
        foreach (var scene in scenes)
        {
            var session = new ContentSession(files, project.Settings);
            session.Prepare(scene, null);
            report.AddRange(session.Report);
            foreach (var p in session.FilesTouched) reached.Add(p);
        }
        int templates = 0, assets = 0;
        foreach (var f in all)
        {
            bool isTemplate = f.EndsWith(".template.yaml", StringComparison.Ordinal);
            bool isAsset = f.EndsWith(".asset.yaml", StringComparison.Ordinal);
            if (isTemplate) templates++;
            if (isAsset) assets++;
            if (!(isTemplate || isAsset) || reached.Contains(f)) continue;
            var session = new ContentSession(files, project.Settings);
            session.PrepareStandalone(f);
            report.AddRange(session.Report);
        }
        counts = new Counts(scenes.Count, templates, assets);
        return report;
    }

    private static bool HasBuildFile(IContentFiles files)
    {
        try { return files.Exists(ContentProject.BuildFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
