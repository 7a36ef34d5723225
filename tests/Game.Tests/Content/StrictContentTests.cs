using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Content;

/// <summary>The game's own content is clean enough for check --strict: no warning at all.</summary>
public class StrictContentTests
{
    public StrictContentTests() => GameContent.Register();

    [Fact]
    public void The_game_content_passes_the_strict_check()
    {
        var folder = ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder above the test binaries");
        var output = new StringWriter();
        Assert.True(ContentCheck.Run(folder, output, strict: true) == 0, output.ToString());
        Assert.StartsWith("content ok (strict):", output.ToString().Trim(), StringComparison.Ordinal);
    }
}
