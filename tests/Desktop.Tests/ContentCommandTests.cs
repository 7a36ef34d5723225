/*
 * Tests the check, docs and new-level commands, from parsing their arguments to the files they
 * write. The parser tests touch no files, and the docs test writes to a temporary file of its own.
 * The new-level tests run the command on a temporary copy of the real content folder, then read
 * the result back through the content loader and the strict check. Each test that writes deletes
 * its files in a finally block, so a failed check leaves nothing behind. The placing of the new
 * line in the build list is also tested alone, on plain strings.
 */
namespace HoleDefence.Desktop.Tests;

/// <summary>The content commands of the command line: check (strict or not) and docs.</summary>
public class ContentCommandTests
{
    /// <summary>
    /// The last two cases give the same result in either order, so the flag must not be mistaken
    /// for the folder. Without a folder the value stays null rather than becoming a default path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "check" }, false, null)]
    [InlineData(new[] { "check", "--strict" }, true, null)]
    [InlineData(new[] { "check", "--strict", "content" }, true, "content")]
    [InlineData(new[] { "check", "content", "--strict" }, true, "content")]
    public void Check_takes_strict_before_or_after_the_folder(string[] args, bool strict, string? folder)
    {
        var o = CommandLine.Parse(args, out var error);
        Assert.True(o is not null, error);
        Assert.Equal((true, strict, folder), (o.Check, o.Strict, o.CheckFolder));
    }

    [Fact]
    public void Docs_takes_an_optional_file_and_strict_belongs_to_check()
    {
        var o = CommandLine.Parse(["docs", "out.md"], out _)!;
        Assert.Equal((true, "out.md"), (o.Docs, o.DocsFile));
        Assert.True(CommandLine.Parse(["docs"], out _)!.Docs);
        // Without check before it, the flag makes the whole parse fail: the result is null and the
        // error names the argument.
        Assert.Null(CommandLine.Parse(["--strict"], out var error));
        Assert.Contains("unknown argument '--strict'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Docs_writes_the_reference_to_the_file_named()
    {
        // The GUID keeps test runs that share the temporary folder from writing to the same file.
        var file = Path.Combine(Path.GetTempPath(), $"hd-components-{Guid.NewGuid():N}.md");
        try
        {
            var output = new StringWriter();
            Assert.Equal(GameRunner.ExitOk, DocsCommand.Run(file, output));
            var text = File.ReadAllText(file);
            Assert.StartsWith("# Components and data assets", text, StringComparison.Ordinal);
            Assert.Contains("\n### Qor_ObjectPooler\n", text, StringComparison.Ordinal);
            Assert.Contains("wrote ", output.ToString(), StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }
}

/// <summary>new-level: a page on the level shell, added to the build list, that checks strictly.</summary>
public class NewLevelCommandTests
{
    /// <summary>
    /// Copies the content folder file by file into a fresh temporary folder and hands that to the
    /// caller, who must delete it.
    /// </summary>
    private static DirectoryInfo CopyOfContent()
    {
        var from = HoleDefence.Engine.Content.ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder");
        var to = Directory.CreateTempSubdirectory("hd-new-level-");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, so scenes/A.scene.yaml lands in scenes/ of
            // the copy as well.
            var target = Path.Combine(to.FullName, Path.GetRelativePath(from, f));
            // File.Copy does not create folders, so the target's folder is made first; for one
            // that exists the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(f, target);
        }
        return to;
    }

    [Fact]
    public void A_new_level_is_written_added_at_the_end_of_the_build_list_and_passes_the_strict_check()
    {
        var content = CopyOfContent();
        try
        {
            // Read before the command runs, since the command rewrites this file and the line
            // count is compared with the old one.
            var before = File.ReadAllText(Path.Combine(content.FullName, "build.yaml"));
            var output = new StringWriter();
            Assert.Equal(GameRunner.ExitOk, NewLevelCommand.Run("Harbour", content.FullName, output));
            var project = HoleDefence.Engine.Content.ContentProject.Read(new HoleDefence.Engine.Content.FolderContentFiles(content.FullName));
            // The last place in the list is checked, not mere presence: a new level must not shift
            // the scenes before it.
            Assert.Equal("scenes/Harbour.scene.yaml", project.Scenes[^1].Path);
            // only the one line is added
            Assert.Equal(before.Split('\n').Length + 1, File.ReadAllText(Path.Combine(content.FullName, "build.yaml")).Split('\n').Length);
            var check = new StringWriter();
            // The check's own output serves as the failure message, so a broken level shows what
            // was wrong with it.
            Assert.True(GameRunner.Check(content.FullName, check, strict: true) == 0, check.ToString());
            Assert.Contains($"play it with --scene Harbour", output.ToString(), StringComparison.Ordinal);

            // a second time nothing is overwritten
            var again = new StringWriter();
            // The added line marks the file as edited by hand. If the second run wrote the level
            // again, the mark would be gone from its end.
            File.AppendAllText(Path.Combine(content.FullName, "scenes", "Harbour.scene.yaml"), "# mine\n");
            Assert.Equal(GameRunner.ExitFailed, NewLevelCommand.Run("Harbour", content.FullName, again));
            Assert.Contains("exists already; nothing was changed", again.ToString(), StringComparison.Ordinal);
            Assert.EndsWith("# mine\n", File.ReadAllText(Path.Combine(content.FullName, "scenes", "Harbour.scene.yaml")), StringComparison.Ordinal);
        }
        finally { content.Delete(true); }
    }

    /// <summary>
    /// Two names contain a folder separator, one starts with a digit and one is empty. They end
    /// with the usage exit code, unlike a level that exists already, which ends with the failure
    /// code.
    /// </summary>
    [Theory]
    [InlineData("../Evil")]
    [InlineData("scenes/Evil")]
    [InlineData("1st")]
    [InlineData("")]
    public void A_name_that_is_no_plain_file_name_is_refused_and_nothing_is_written(string name)
    {
        var content = CopyOfContent();
        try
        {
            // The count is taken on the copy before the run, so one file more or less in the
            // content folder afterwards shows up.
            var files = Directory.GetFiles(content.FullName, "*", SearchOption.AllDirectories).Length;
            var output = new StringWriter();
            Assert.Equal(GameRunner.ExitUsage, NewLevelCommand.Run(name, content.FullName, output));
            Assert.Contains("cannot be a level name", output.ToString(), StringComparison.Ordinal);
            Assert.Equal(files, Directory.GetFiles(content.FullName, "*", SearchOption.AllDirectories).Length);
        }
        finally { content.Delete(true); }
    }

    /// <summary>
    /// The new entry follows the last item and takes over its indent, two spaces in the first case
    /// and none in the second. A blank line or a comment after the list stays behind the new entry.
    /// A list written inline in brackets gives null instead of a changed text.
    /// </summary>
    [Theory]
    [InlineData("scenes:\n  - a.scene.yaml\n  - b.scene.yaml\n\nlayers:\n  0: Default\n", "scenes:\n  - a.scene.yaml\n  - b.scene.yaml\n  - scenes/N.scene.yaml\n\nlayers:\n  0: Default\n")]
    [InlineData("scenes:\n- a.scene.yaml\n# more later\ntags: [x]\n", "scenes:\n- a.scene.yaml\n- scenes/N.scene.yaml\n# more later\ntags: [x]\n")]
    [InlineData("scenes: [a.scene.yaml]\n", null)]
    public void The_scene_goes_at_the_end_of_the_block_list(string build, string? expected) =>
        Assert.Equal(expected, NewLevelCommand.AppendScene(build, "scenes/N.scene.yaml"));
}
