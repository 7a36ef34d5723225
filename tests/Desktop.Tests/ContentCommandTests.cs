namespace HoleDefence.Desktop.Tests;

/// <summary>The content commands of the command line: check (strict or not) and docs.</summary>
public class ContentCommandTests
{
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
        Assert.Null(CommandLine.Parse(["--strict"], out var error));
        Assert.Contains("unknown argument '--strict'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Docs_writes_the_reference_to_the_file_named()
    {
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
