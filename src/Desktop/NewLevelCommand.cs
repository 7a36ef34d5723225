using System.Text.RegularExpressions;
using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop;

/// <summary>
/// The <c>new-level NAME</c> command: writes content/scenes/NAME.scene.yaml, a playable level on
/// the level shell (a walled floor, two holes, two wood piles, the enemy they clone), and adds it
/// at the end of the build list, so a designer starts from a page that passes
/// <c>check --strict</c> rather than from a copy of another level. The name becomes a file name,
/// so it is held to letters, digits, '-' and '_'; an existing scene is never overwritten.
/// </summary>
internal static partial class NewLevelCommand
{
    [GeneratedRegex("^[A-Za-z][A-Za-z0-9_-]{0,63}$")]
    private static partial Regex SafeName();

    public static int Run(string name, string? contentFolder, TextWriter output)
    {
        if (!SafeName().IsMatch(name))
        {
            output.WriteLine($"new-level: '{name}' cannot be a level name: use a letter, then letters, digits, '-' or '_' (at most 64), e.g. Harbour02");
            return GameRunner.ExitUsage;
        }
        var content = GameRunner.FindContent(contentFolder);
        if (content is null)
        {
            output.WriteLine("new-level: no content folder found (looked for content/build.yaml above the working folder); name one with --content DIR");
            return GameRunner.ExitUsage;
        }
        var relative = $"scenes/{name}.scene.yaml";
        var file = Path.Combine(content, "scenes", name + ".scene.yaml");
        if (File.Exists(file))
        {
            output.WriteLine($"new-level: {relative} exists already; nothing was changed");
            return GameRunner.ExitFailed;
        }
        var build = Path.Combine(content, ContentProject.BuildFile);
        var buildText = File.ReadAllText(build);
        var project = ContentProject.Read(new FolderContentFiles(content));
        if (project.Scenes.Any(s => s.Name == name))
        {
            output.WriteLine($"new-level: the build list already has a scene named '{name}'; nothing was changed");
            return GameRunner.ExitFailed;
        }
        var updated = AppendScene(buildText, relative);
        if (updated is null)
        {
            output.WriteLine($"new-level: {ContentProject.BuildFile} has no block list under 'scenes:' to add to; nothing was changed (add '- {relative}' by hand)");
            return GameRunner.ExitFailed;
        }
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, HoleDefence.Game.NewLevelPage.Text(name));
        File.WriteAllText(build, updated);
        output.WriteLine($"wrote {relative} and added it at the end of the build list (build index {project.Scenes.Count}); play it with --scene {name}");
        return GameRunner.ExitOk;
    }

    /// <summary>build.yaml with one more line at the end of its block list under "scenes:"; null
    /// when the list is not written as one item per line.</summary>
    internal static string? AppendScene(string buildText, string scenePath)
    {
        var lines = buildText.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n').ToList();
        int start = lines.FindIndex(l => l.TrimEnd() == "scenes:");
        if (start < 0) return null;
        int last = -1;
        string indent = "  ";
        for (int i = start + 1; i < lines.Count; i++)
        {
            var l = lines[i];
            var t = l.TrimStart();
            if (t.Length == 0 || t.StartsWith('#')) continue;
            if (!char.IsWhiteSpace(l[0]) && !t.StartsWith('-')) break; // the next top-level key
            if (!t.StartsWith("- ", StringComparison.Ordinal)) break;
            last = i;
            indent = l[..(l.Length - t.Length)];
        }
        if (last < 0) return null;
        lines.Insert(last + 1, indent + "- " + scenePath);
        return string.Join('\n', lines);
    }
}
