using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop;

/// <summary>The <c>docs</c> command: writes the component reference (docs/components.md beside
/// the content folder's repository) from the code.</summary>
internal static class DocsCommand
{
    public static int Run(string? file, TextWriter output)
    {
        HoleDefence.Game.GameContent.Register();
        var root = FindRepository(Directory.GetCurrentDirectory()) ?? FindRepository(AppContext.BaseDirectory);
        if (root is null)
        {
            output.WriteLine("no source tree found (looked for a folder with src/ and content/build.yaml above the working folder): run docs from the repository");
            return GameRunner.ExitFailed;
        }
        var target = file ?? Path.Combine(root, "docs", "components.md");
        var folder = Path.GetDirectoryName(Path.GetFullPath(target));
        if (folder is null || !Directory.Exists(folder))
        {
            output.WriteLine($"docs: the folder '{folder}' does not exist");
            return GameRunner.ExitUsage;
        }
        var text = ComponentReference.Generate(root);
        File.WriteAllText(target, text);
        output.WriteLine($"wrote {Path.GetRelativePath(Directory.GetCurrentDirectory(), target)} ({text.Split('\n').Length - 1} lines)");
        return GameRunner.ExitOk;
    }

    /// <summary>The nearest folder at or above <paramref name="start"/> that holds the sources and
    /// the content (a build's own copy of the content has no sources beside it).</summary>
    private static string? FindRepository(string start)
    {
        for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "src")) && File.Exists(Path.Combine(dir.FullName, "content", "build.yaml")))
                return dir.FullName;
        return null;
    }
}
