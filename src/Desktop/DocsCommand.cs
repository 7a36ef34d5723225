using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop;

/// <summary>The <c>docs</c> command: writes the component reference (docs/components.md beside
/// the content folder's repository) from the code.</summary>
internal static class DocsCommand
{
    public static int Run(string? file, TextWriter output)
    {
        HoleDefence.Game.GameContent.Register();
        var content = GameRunner.FindContent(null);
        var root = content is null ? null : Path.GetDirectoryName(Path.GetFullPath(content));
        if (root is null || !Directory.Exists(Path.Combine(root, "src")))
        {
            output.WriteLine("no source tree found (looked for src/ beside the content/ folder above the working folder): run docs from the repository");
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
}
