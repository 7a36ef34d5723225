/*
 * Checks how references written in scene text become links between live objects, components,
 * templates, data assets and media, and when a required setting left empty is reported. The tests
 * pass scene text, mostly together with the in-memory files from Files, to ContentLoader. They
 * either load it and follow the links from object to object, or only check it and compare the
 * warnings. The test framework builds a new instance of the class for each test, so the
 * constructor registers the fixture before any content is read.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public class ReferenceTests
{
    public ReferenceTests() => Fixture.Register();

    /// <summary>
    /// Each call builds a new set. The references in it form loops: Score and Other name each other
    /// through Next, Score and Bullet name each other through Prefab and MustHave, and Bullet also
    /// names itself. Loading one of them therefore meets files whose own load has already begun.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["assets/Score.asset.yaml"] = """
            type: Counter
            settings:
              Value: 5
              Next: assets/Other.asset.yaml
              Prefab: {template: templates/Bullet.template.yaml}
            """,
        ["assets/Other.asset.yaml"] = """
            type: Counter
            name: Second
            settings:
              Next: assets/Score.asset.yaml
            """,
        ["templates/Bullet.template.yaml"] = """
            name: Bullet
            tag: Bullet
            components:
              - type: Target
              - type: Links
                settings:
                  Other: Bullet/Tip
                  MustHave: assets/Score.asset.yaml
                  Prefab: {template: templates/Bullet.template.yaml}
            children:
              - name: Tip
            """,
        ["art/hero.png"] = "not really a png",
    };

    [Fact]
    public void References_reach_objects_transforms_components_templates_assets_and_media()
    {
        var host = Fixture.Host();
        var files = Files();
        var scene = ContentLoader.LoadSceneText("""
            objects:
              - name: Hero
                components:
                  - type: Links
                    settings:
                      Other: Enemy/Head
                      OtherTransform: Enemy/Head
                      OtherTarget: Enemy
                      SecondTarget: {object: Enemy, index: 1}
                      Prefab: {template: templates/Bullet.template.yaml}
                      PrefabTarget: {template: templates/Bullet.template.yaml}
                      Asset: assets/Score.asset.yaml
                      SameAsset: {asset: assets/Score.asset.yaml}
                      MustHave: assets/Other.asset.yaml
                      Image: art/hero.png
                      Many: [Enemy, Enemy/Head, Hero]
              - name: Enemy
                components:
                  - type: Target
                  - type: Target
                children:
                  - name: Head
            """, files);
        var links = scene.RootObjects[0].GetComponent<Links>()!;
        var enemy = scene.RootObjects[1];
        var head = enemy.Transform.GetChild(0).SceneObject;
        Assert.Same(head, links.Other);
        Assert.Same(head.Transform, links.OtherTransform);
        // A bare path gives the first Target on Enemy. The form with an index counts from zero, so
        // index 1 gives the second.
        Assert.Same(enemy.GetComponents<Target>()[0], links.OtherTarget);
        Assert.Same(enemy.GetComponents<Target>()[1], links.SecondTarget);

        // a template is an object outside the scene; its inside references point into it
        var bullet = links.Prefab!;
        Assert.True(bullet.IsTemplate);
        Assert.Equal("Bullet", bullet.Name);
        // Prefab and PrefabTarget name the same file, yet one receives the template object and the
        // other the Target on it: what arrives depends on the setting, not on the reference text.
        Assert.Same(bullet.GetComponent<Target>(), links.PrefabTarget);
        var inner = bullet.GetComponent<Links>()!;
        Assert.Same(bullet.Transform.GetChild(0).SceneObject, inner.Other);
        Assert.Same(bullet, inner.Prefab);

        // one asset per file per load, shared by reference, cycles allowed
        Assert.Same(links.Asset, links.SameAsset);
        Assert.Same(links.Asset, inner.MustHave);
        Assert.Equal(5, links.Asset!.Value);
        // Score.asset.yaml writes no name, so the asset is named after its file. Other.asset.yaml
        // writes Second, and that wins over its file name.
        Assert.Equal("Score", links.Asset.Name);
        Assert.Same(links.MustHave, links.Asset.Next);
        Assert.Equal("Second", links.MustHave!.Name);
        Assert.Same(links.Asset, links.MustHave.Next);
        Assert.Same(bullet, links.Asset.Prefab);
        // Asset, SameAsset, Bullet's MustHave and Other's Next all lead to Score, but the count
        // stays at one.
        Assert.Equal(1, links.Asset.LoadedCalls);

        Assert.Equal("art/hero.png", links.Image!.Path);
        Assert.Equal(["Enemy", "Head", "Hero"], links.Many.Select(o => o.Name));

        // cloning the template keeps working with the loaded references
        var clone = SceneObject.Instantiate(bullet);
        Assert.Same(clone.Transform.GetChild(0).SceneObject, clone.GetComponent<Links>()!.Other);
        Assert.DoesNotContain(host.LogLines, l => l.Contains("error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Assets are shared within one load, not between loads. The 99 written to the first asset must
    /// not show up in the second, which has the file's 5 again.
    /// </summary>
    [Fact]
    public void A_new_load_reads_the_assets_again()
    {
        _ = Fixture.Host();
        var files = Files();
        const string yaml = """
            objects:
              - name: A
                components: [{type: Links, settings: {Asset: assets/Score.asset.yaml, MustHave: assets/Score.asset.yaml}}]
            """;
        var first = ContentLoader.LoadSceneText(yaml, files).RootObjects[0].GetComponent<Links>()!.Asset!;
        first.Value = 99;
        var second = ContentLoader.LoadSceneText(yaml, files).RootObjects[0].GetComponent<Links>()!.Asset!;
        Assert.NotSame(first, second);
        Assert.Equal(5, second.Value);
    }

    [Fact]
    public void A_required_setting_left_empty_is_a_warning_naming_component_and_setting()
    {
        var host = Fixture.Host();
        ContentLoader.LoadSceneText("""
            objects:
              - name: Hero
                children:
                  - name: Gun
                    components: [{type: Links}]
            """);
        var line = Assert.Single(host.LogLines, l => l.Contains("warning", StringComparison.Ordinal));
        Assert.Contains("test.scene.yaml:5", line, StringComparison.Ordinal);
        Assert.Contains("[Hero/Gun]", line, StringComparison.Ordinal);
        Assert.Contains("Links.MustHave is required", line, StringComparison.Ordinal);
    }

    [Theory]
    // records the file does not write are not checked, as components it does not write are not
    [InlineData("{}", "")]
    [InlineData("{Entries: []}", "")]
    [InlineData("{Entries: [{Money: assets/Score.asset.yaml, Price: [1]}]}", "")]
    [InlineData("{Entries: [{Money: assets/Score.asset.yaml, Price: [1]}, {LevelName: b}]}",
        "5 Shop.Entries[1].Money|5 Shop.Entries[1].Price")]
    [InlineData("\n            Single:\n              Money: null\n              Price: []",
        "7 Shop.Single.Money|8 Shop.Single.Price")]
    [InlineData("{Shelves: [{Entry: {Price: [2]}}]}", "5 Shop.Shelves[0].Entry.Money")]
    public void A_required_setting_left_empty_inside_a_written_record_is_a_warning_with_its_path(string settings, string expected)
    {
        var yaml = $"""
            objects:
              - name: Market
                components:
                  - type: Shop
                    settings: {settings}
            """;
        var report = ContentLoader.CheckSceneText(yaml, Files(), settings: Fixture.Settings());
        Assert.Empty(report.Errors);
        // Splitting an empty text would give one empty entry and so expect a warning, hence the
        // separate branch for cases that expect none.
        var want = expected.Length == 0 ? [] : expected.Split('|').Select(e => e + " is required but left empty").ToArray();
        // Sorting makes the comparison independent of the order in which warnings are found. The
        // expected entries must therefore be written in ordinal order.
        var got = report.Warnings.Select(w =>
        {
            Assert.Equal(("test.scene.yaml", "Market"), (w.File, w.ObjectPath));
            return $"{w.Line} {w.Message}";
        }).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(want, got);
    }
}
