/*
 * Runs the content check on a real folder with one scene whose required setting is empty, once
 * normally and once strictly. The same finding must give exit code 0 and the word warning in the
 * first case, and 1 and the word error in the second. The folder is deleted even when an assertion
 * fails.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>check --strict: what would only be a warning fails the check.</summary>
public class StrictCheckTests
{
    public StrictCheckTests() => Fixture.Register();

    [Theory]
    [InlineData(false, 0, "content ok: 1 scenes, 0 templates, 0 data assets checked, 1 warning(s) (check --strict fails on warnings)")]
    [InlineData(true, 1, "1 error(s), 0 warning(s): 1 scenes, 0 templates, 0 data assets checked (--strict: warnings count as errors)")]
    public void A_required_setting_left_empty_fails_only_the_strict_check(bool strict, int code, string summary)
    {
        var folder = Directory.CreateTempSubdirectory("hd-strict-");
        try
        {
            File.WriteAllText(Path.Combine(folder.FullName, "build.yaml"), "scenes: [scenes/Level.scene.yaml]\n");
            Directory.CreateDirectory(Path.Combine(folder.FullName, "scenes"));
            File.WriteAllText(Path.Combine(folder.FullName, "scenes", "Level.scene.yaml"), "objects:\n  - name: Pooler\n    components: [{type: Links}]\n");
            var output = new StringWriter();
            Assert.Equal(code, ContentCheck.Run(folder.FullName, output, strict));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // The scene's third line holds the components, hence the 3. Blank entries and line-end
            // characters are stripped first, so the output must be exactly the finding followed by
            // the summary.
            Assert.Equal(
                [$"scenes/Level.scene.yaml:3: {(strict ? "error" : "warning")}: [Pooler] Links.MustHave is required but left empty", summary],
                lines);
        }
        finally { folder.Delete(true); }
    }
}
