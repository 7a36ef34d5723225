/*
 * Exercises the hook through which a component checks its own settings while content is loaded.
 * OrderedRange is the component under test: its CheckContent reports errors, warnings or a thrown
 * exception depending on its settings. The tests feed it small YAML scenes, then compare the
 * report's file, line, object path and message. Static counters of constructions and Awake calls
 * show whether checking built extra objects or started them; they outlive a test, so a test that
 * asserts one sets it to zero first.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

/// <summary>A range whose two ends must be in order, and a peer that must share its tag.</summary>
public class OrderedRange : Component, IContentChecked
{
    public static int Constructed;
    public static int AwakeCalls;
    public float Low;
    public float High;
    public SceneObject? Peer;
    public BoundAsset? Bound;
    public bool Explode;

    public OrderedRange() => Constructed++;

    protected internal override void Awake() => AwakeCalls++;

    /// <summary>
    /// The conditions are independent, so one run can report an error and a warning together; only
    /// Explode cuts it short. Findings carry no component name here, yet the tests expect the
    /// prefix "OrderedRange: ", which the caller adds.
    /// </summary>
    void IContentChecked.CheckContent(ContentCheckContext context)
    {
        if (Explode) throw new InvalidOperationException("boom");
        if (Low > High) context.Error($"Low {Low} is above High {High}");
        if (Peer is not null && Peer.Tag != SceneObject.Tag) context.Warning($"peer '{Peer.Name}' is tagged {Peer.Tag}");
        // FileOf turns the loaded asset back into its content path, so the message can name the
        // file that holds the limit.
        if (Bound is not null && Bound.Limit < High) context.Error($"High is beyond the limit of {context.FileOf(Bound)}");
    }
}

/// <summary>A data asset a check reads.</summary>
public class BoundAsset : DataAsset
{
    public float Limit = 10f;
}

/// <summary>Counts constructions, without any check of its own.</summary>
public class PlainCounted : Component
{
    public static int Constructed;
    public PlainCounted() => Constructed++;
}

public class ContentCheckHookTests
{
    public ContentCheckHookTests() => Fixture.Register();

    [Fact]
    public void A_failed_check_is_an_error_at_the_component_and_nothing_of_the_scene_starts()
    {
        var yaml = """
            objects:
              - name: Spawner
                children:
                  - name: Gate
                    components:
                      - type: OrderedRange
                        settings: {Low: 5, High: 2}
            """;
        Fixture.Host();
        var error = Assert.Single(ContentLoader.CheckSceneText(yaml).Errors);
        Assert.Equal(("test.scene.yaml", 6, "Spawner/Gate"), (error.File, error.Line, error.ObjectPath));
        Assert.Equal("OrderedRange: Low 5 is above High 2", error.Message);

        // Reset after the check and before the load, so the zero asserted below speaks for the
        // refused load alone.
        OrderedRange.AwakeCalls = 0;
        var thrown = Assert.Throws<ContentException>(() => ContentLoader.LoadSceneText(yaml));
        Assert.Contains("Low 5 is above High 2", thrown.Message, StringComparison.Ordinal);
        Assert.Equal(0, OrderedRange.AwakeCalls);
    }

    [Fact]
    public void The_check_sees_references_filled_in_and_runs_on_a_copy_no_hook_has_touched()
    {
        var files = new MemoryContentFiles { ["assets/Bound.asset.yaml"] = "type: BoundAsset\nsettings: {Limit: 3}\n" };
        var yaml = """
            objects:
              - name: Gate
                tag: Player
                components:
                  - type: OrderedRange
                    settings: {Low: 1, High: 4, Peer: Other, Bound: assets/Bound.asset.yaml}
              - name: Other
            """;
        Fixture.Host();
        OrderedRange.AwakeCalls = 0;
        var report = ContentLoader.CheckSceneText(yaml, files);
        Assert.Equal(0, OrderedRange.AwakeCalls);
        // High 4 is beyond the asset's Limit of 3, while Low 1 is below High, so one error
        // remains. The message proves that Bound was already filled in when the check ran.
        Assert.Equal("OrderedRange: High is beyond the limit of assets/Bound.asset.yaml", Assert.Single(report.Errors).Message);
        Assert.Equal("OrderedRange: peer 'Other' is tagged Untagged", Assert.Single(report.Warnings).Message);
    }

    [Fact]
    public void A_fault_inside_a_template_is_reported_once_however_many_instances_there_are()
    {
        // High is left at its default of 0, so the template's own Low of 9 breaks the rule before
        // an instance adds anything.
        var files = new MemoryContentFiles { ["templates/Gate.template.yaml"] = "name: Gate\ncomponents:\n  - {type: OrderedRange, settings: {Low: 9}}\n" };
        var yaml = """
            objects:
              - {template: templates/Gate.template.yaml, name: Gate 1}
              - {template: templates/Gate.template.yaml, name: Gate 2}
              - {template: templates/Gate.template.yaml, name: Gate 3, overrides: [{component: OrderedRange, settings: {High: 10}}]}
            """;
        // The third instance raises High to 10 and would pass by itself; the first two inherit the
        // same fault. The single error is placed at the component's line in the template, not at
        // the instances in the scene.
        var error = Assert.Single(ContentLoader.CheckSceneText(yaml, files).Errors);
        Assert.Equal(("templates/Gate.template.yaml", 3), (error.File, error.Line));
    }

    [Fact]
    public void A_check_that_throws_is_reported_as_an_error_of_its_component()
    {
        var yaml = "objects:\n  - name: Gate\n    components: [{type: OrderedRange, settings: {Explode: true}}]\n";
        var error = Assert.Single(ContentLoader.CheckSceneText(yaml).Errors);
        Assert.Equal("Gate", error.ObjectPath);
        Assert.Equal("OrderedRange: checking the settings failed: InvalidOperationException: boom", error.Message);
    }

    [Fact]
    public void A_load_with_nothing_to_check_builds_its_objects_once()
    {
        Fixture.Host();
        PlainCounted.Constructed = 0;
        OrderedRange.Constructed = 0;
        ContentLoader.LoadSceneText("objects:\n  - name: A\n    components: [{type: PlainCounted}]\n");
        Assert.Equal(1, PlainCounted.Constructed);

        PlainCounted.Constructed = 0;
        ContentLoader.LoadSceneText("objects:\n  - name: A\n    components: [{type: PlainCounted}, {type: OrderedRange}]\n");
        // One component with a check is enough for the whole scene to be built twice, once as the
        // copy that is checked and once for real. PlainCounted therefore reaches 2 as well,
        // although it has no check itself.
        Assert.Equal(2, PlainCounted.Constructed);
        Assert.Equal(2, OrderedRange.Constructed);
    }
}
