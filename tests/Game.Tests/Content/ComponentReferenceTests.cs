/*
 * Regenerates the component reference from the code and compares it with docs/components.md, then
 * probes the generated text itself. The constructor calls GameContent.Register before each test.
 * The first test needs the written file; the other two look only at what Generate returns, once
 * with the repository root and once with null.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Content;

/// <summary>docs/components.md is what the code says: regenerated here and compared.</summary>
public class ComponentReferenceTests
{
    /// <summary>
    /// The parent of the content folder, so docs is looked for beside content. The search throws
    /// when it finds nothing, which fails the tests early instead of passing null to Generate,
    /// where null has a meaning of its own.
    /// </summary>
    private static readonly string Root = Path.GetDirectoryName(ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder above the test binaries"))!;

    public ComponentReferenceTests() => GameContent.Register();

    [Fact]
    public void The_component_reference_is_in_step_with_the_code()
    {
        var file = Path.Combine(Root, "docs", "components.md");
        var expected = ComponentReference.Generate(Root);
        // A missing file counts as empty text, so it ends in the regenerate message and not in an
        // exception. CRLF becomes LF so that a checkout with Windows line ends still compares
        // equal.
        var written = File.Exists(file) ? File.ReadAllText(file).Replace("\r\n", "\n", StringComparison.Ordinal) : "";
        if (written == expected) return;
        var a = written.Split('\n');
        var b = expected.Split('\n');
        int line = 0;
        while (line < a.Length && line < b.Length && a[line] == b[line]) line++;
        Assert.Fail($"docs/components.md is out of step with the code: regenerate it with `{ComponentReference.Command}`.\n"
            + $"first difference at line {line + 1}:\n  written:   {(line < a.Length ? a[line] : "(end of file)")}\n  generated: {(line < b.Length ? b[line] : "(end of file)")}");
    }

    [Fact]
    public void Every_type_content_can_name_is_in_the_reference_with_its_settings_operations_and_slots()
    {
        var text = ComponentReference.Generate(Root);
        // one heading per type, in the folder it is written in
        Assert.Contains("## Game/Pooling", text, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing heading, and the folder heading is known to be there from
        // the line above, so a missing type fails here too.
        Assert.True(text.IndexOf("### Qor_ObjectPooler", StringComparison.Ordinal) > text.IndexOf("## Game/Pooling", StringComparison.Ordinal));
        Assert.Contains("| `PoolerManagerCenter` | data asset Qor_PoolerManagerCenter | none | *required* |", text, StringComparison.Ordinal);
        Assert.Contains("| `MaxEnemyInScene` | whole number | 20 |  |", text, StringComparison.Ordinal);
        Assert.Contains("`HealthDecrease(int)`", text, StringComparison.Ordinal);
        Assert.Contains("`GameCompletedSuccess (nothing)`", text, StringComparison.Ordinal);
        Assert.Contains("Record `ObjectPoolItem`: `objectToPool` object", text, StringComparison.Ordinal);
        // Types from other assemblies are skipped. The line breaks around the heading make it
        // match a whole line, so "### CustomEvent2" can't stand in for "### CustomEvent".
        foreach (var t in ContentTypes.All)
            if (t.Assembly == typeof(GameContent).Assembly || t.Assembly == typeof(ContentTypes).Assembly)
                Assert.Contains("\n### " + t.Name + "\n", text, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_the_source_tree_the_types_are_still_listed_under_other()
    {
        var text = ComponentReference.Generate(null);
        Assert.Contains("## Other", text, StringComparison.Ordinal);
        Assert.Contains("\n### Qor_Health\n", text, StringComparison.Ordinal);
    }
}
