/*
 * Checks the rule that ties a tag to a component: an object tagged Respawn without a SpawnMarker
 * gives a warning. Findings puts the object text into a scene, checks it against two small
 * templates and returns the warnings, which the tests expect to be empty or exactly one.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>Every object tagged "Respawn" must carry a spawn marker.</summary>
[RequiredOnTag("Respawn")]
public class SpawnMarker : Component;

/// <summary>
/// A subclass satisfies the rule declared on its base class, as the second passing case shows.
/// </summary>
public class FancySpawnMarker : SpawnMarker;

public class TagRuleTests
{
    public TagRuleTests() => Fixture.Register();

    private static MemoryContentFiles Files() => new()
    {
        ["templates/Spot.template.yaml"] = "name: Spot\ntag: Respawn\ncomponents: [{type: SpawnMarker}]\n",
        ["templates/Bare.template.yaml"] = "name: Bare\ntag: Respawn\n",
    };

    private static List<ContentDiagnostic> Findings(string objects) =>
        [.. ContentLoader.CheckSceneText("objects:\n" + objects, Files()).Warnings];

    [Theory]
    [InlineData("  - {name: A, tag: Respawn, components: [{type: SpawnMarker}]}\n")]
    [InlineData("  - {name: A, tag: Respawn, components: [{type: FancySpawnMarker}]}\n")]
    [InlineData("  - {name: A, tag: Player}\n")]
    [InlineData("  - {template: templates/Spot.template.yaml}\n")]
    [InlineData("  - {template: templates/Bare.template.yaml, components: [{type: SpawnMarker}]}\n")]
    public void A_tagged_object_with_its_component_or_an_untouched_tag_is_fine(string objects) =>
        Assert.Empty(Findings(objects));

    [Theory]
    [InlineData("  - {name: A, tag: Respawn}\n", 2, "A")]
    [InlineData("  - name: A\n    children:\n      - {name: B, tag: Respawn, components: [{type: Target}]}\n", 4, "A/B")]
    [InlineData("  - {template: templates/Bare.template.yaml, name: Here}\n", 2, "Here")]
    [InlineData("  - {template: templates/Spot.template.yaml}\n  - {name: Other, tag: Respawn}\n", 3, "Other")]
    public void A_tagged_object_without_its_component_is_a_warning_at_its_line(string objects, int line, string path)
    {
        var warning = Assert.Single(Findings(objects));
        Assert.Equal(ContentSeverity.Warning, warning.Severity);
        Assert.Equal(line, warning.Line);
        Assert.Equal(path, warning.ObjectPath);
        Assert.Contains("is tagged \"Respawn\" but has no SpawnMarker", warning.Message, StringComparison.Ordinal);
    }
}
