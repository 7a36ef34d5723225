/*
 * Puts odd things on disk where content files belong (looping links, named pipes, bytes that are
 * not UTF-8) and asserts that checking or loading reports them instead of hanging. The constructor
 * writes a sound folder, each test replaces something in it, and Dispose removes it. Real files
 * are needed here because an in-memory set cannot stand for a pipe or a link.
 */
using System.Text;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>A content folder with something other than a readable text file where a file should be.</summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates one instance per case, so the random part gives each case a folder of its own.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "content-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileFileTests()
    {
        Fixture.Register();
        Directory.CreateDirectory(Path.Combine(_folder, "scenes"));
        File.WriteAllText(Path.Combine(_folder, "build.yaml"), "scenes: [scenes/A.scene.yaml]\n");
        File.WriteAllText(Path.Combine(_folder, "scenes", "A.scene.yaml"), "objects:\n  - name: A\n  - name: B\n");
        // Not in the build list, so it shows whether the check also covers scenes that the game
        // would not load.
        File.WriteAllText(Path.Combine(_folder, "scenes", "Unused.scene.yaml"), "objects: [{name: U}]\n");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Full(string relative) => Path.Combine(_folder, relative);

    /// <summary>
    /// A looping link is reported against build.yaml, which names the scene, while a pipe or a bad
    /// byte is reported against the file itself.
    /// </summary>
    [LinuxTheory]
    [InlineData("scenes/A.scene.yaml", "loop", "build.yaml", 1, "'scenes/A.scene.yaml' is a symbolic link that loops")]
    [InlineData("scenes/A.scene.yaml", "pipe", "scenes/A.scene.yaml", 1, "'scenes/A.scene.yaml' is a named pipe, not a regular file: only regular files are read")]
    [InlineData("build.yaml", "pipe", "build.yaml", 1, "'build.yaml' is a named pipe, not a regular file")]
    [InlineData("scenes/Unused.scene.yaml", "pipe", "scenes/Unused.scene.yaml", 1, "'scenes/Unused.scene.yaml' is a named pipe, not a regular file")]
    [InlineData("scenes/A.scene.yaml", "latin1", "scenes/A.scene.yaml", 3, "byte 0xE7 at column 13 of line 3 is not valid UTF-8")]
    public void Check_refuses_what_is_not_a_text_file_naming_the_file_and_line(string target, string damage, string file, int line, string message)
    {
        var path = Full(target);
        File.Delete(path);
        switch (damage)
        {
            case "loop": File.CreateSymbolicLink(path, Path.GetFileName(path)); break;
            case "pipe": SpecialFiles.MakeNamedPipe(path); break;
            default: File.WriteAllBytes(path, [.. "objects:\n  - name: A\n  - name: Ba"u8, 0xE7, .. "ka\n"u8]); break; // "Baçka" in Latin-1
        }
        var output = new StringWriter();
        // Opening a pipe with no writer blocks, so the time limit turns a hang into a failed test.
        int code = SpecialFiles.WithinSeconds(20, () => ContentCheck.Run(_folder, output), damage == "pipe" ? path : null);
        Assert.Equal(1, code);
        var first = output.ToString().Split('\n')[0];
        Assert.StartsWith($"{file}:{line}: error: ", first, StringComparison.Ordinal);
        Assert.Contains(message, first, StringComparison.Ordinal);
    }

    [LinuxFact]
    public void A_scene_that_is_a_named_pipe_fails_to_load_in_the_game_instead_of_waiting()
    {
        var host = new HeadlessHost();
        ContentProject.Load(_folder, host.Context);
        // The pipe replaces the scene after the project has loaded, so the fault is met by the
        // scene load within Step and not by ContentProject.Load.
        File.Delete(Full("scenes/A.scene.yaml"));
        SpecialFiles.MakeNamedPipe(Full("scenes/A.scene.yaml"));
        SceneManager.LoadScene(0);
        SpecialFiles.WithinSeconds(20, () => { host.Step(); return 0; }, Full("scenes/A.scene.yaml"));
        // -1 shows that no scene of the build list became active.
        Assert.Equal(-1, SceneManager.ActiveBuildIndex);
        Assert.Contains(host.LogLines, l => l.Contains("'scenes/A.scene.yaml' is a named pipe", StringComparison.Ordinal));
    }

    [Fact]
    public void Text_with_a_byte_order_mark_or_in_utf16_still_reads()
    {
        File.WriteAllBytes(Full("scenes/A.scene.yaml"), [.. Encoding.UTF8.GetPreamble(), .. "objects: [{name: Çukur}]\n"u8]);
        File.WriteAllBytes(Full("scenes/Unused.scene.yaml"), [.. Encoding.Unicode.GetPreamble(), .. Encoding.Unicode.GetBytes("objects: [{name: Ü}]\n")]);
        var files = new FolderContentFiles(_folder);
        // The comparison is exact, so a byte order mark left at the start of the text would fail
        // it.
        Assert.Equal("objects: [{name: Çukur}]\n", files.ReadAllText("scenes/A.scene.yaml"));
        Assert.Equal("objects: [{name: Ü}]\n", files.ReadAllText("scenes/Unused.scene.yaml"));
    }
}
