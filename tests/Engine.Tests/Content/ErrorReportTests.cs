/*
 * Feeds faulty content text to the loader and asserts which errors come back: message, line and,
 * in most tests, object path. Many tests put one fault on a known line of a small scene and call
 * ContentLoader.CheckSceneText, which returns a report instead of throwing. The last two go
 * further: they load content under a HeadlessHost and assert that a refused scene leaves the
 * running one in place. Line numbers in the assertions count lines of the embedded YAML, so adding
 * or moving a line there means changing the expected number too. HookOrder.Log is shared static
 * state, so the tests that read it clear it first.
 */
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public class ErrorReportTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before each one and Register
    /// has to bear being called repeatedly.
    /// </summary>
    public ErrorReportTests() => Fixture.Register();

    /// <summary>
    /// Builds a fresh set on each call, so a test can add its own broken files without other tests
    /// seeing them. The Enemy template has a Target on its root and one child, Head; the override
    /// test relies on it having neither a Legs object nor an AllKinds component.
    /// </summary>
    private static MemoryContentFiles Files() => new()
    {
        ["assets/Score.asset.yaml"] = "type: Counter\n",
        ["templates/Enemy.template.yaml"] = "name: Enemy\ncomponents: [{type: Target}]\nchildren: [{name: Head}]\n",
    };

    /// <summary>Each case: one object "Hero/Body" with a faulty line 6, the message it must give.</summary>
    [Theory]
    [InlineData("- type: Nope", "unknown type 'Nope'")]
    [InlineData("- type: Emiter", "unknown type 'Emiter' (not a registered component or data-asset type) (did you mean 'Emitter'?)")]
    [InlineData("- type: Counter", "Counter is a data asset type, not a component")]
    [InlineData("- {type: AllKinds, settings: {Cuont: 1}}", "AllKinds has no setting 'Cuont' (did you mean 'Count'?)")]
    [InlineData("- {type: AllKinds, settings: {Count: lots}}", "AllKinds.Count: expects a whole number, got 'lots'")]
    [InlineData("- {type: AllKinds, settings: {Count: 3000000000}}", "AllKinds.Count: 3000000000 is out of range")]
    [InlineData("- {type: AllKinds, settings: {Speed: [1]}}", "AllKinds.Speed: expects a number, got a list")]
    [InlineData("- {type: AllKinds, settings: {Mood: angry}}", "AllKinds.Mood: 'angry' is not a Mood; names are case-sensitive: write 'Angry'")]
    [InlineData("- {type: AllKinds, settings: {Mood: Happy}}", "AllKinds.Mood: 'Happy' is not one of Mood: Calm, Angry, Sleepy")]
    [InlineData("- {type: AllKinds, settings: {V3: [1, 2]}}", "AllKinds.V3: expects a list of three numbers [x, y, z], got a list of 2")]
    [InlineData("- {type: AllKinds, settings: {Tint: \"#XYZ\"}}", "AllKinds.Tint: '#XYZ' is not a colour")]
    [InlineData("- {type: AllKinds, settings: {Items: [{amountToPool: x}]}}", "AllKinds.Items[0].amountToPool: expects a whole number, got 'x'")]
    [InlineData("- {type: Ledger, settings: {Table: {hp: 1}}}", "Ledger.Table: settings of type Dictionary`2 cannot be written in content")]
    [InlineData("- {type: Links, settings: {Other: Nobody}}", "no object at the path 'Nobody' in test.scene.yaml")]
    [InlineData("- {type: Links, settings: {Other: Hero/Bodyy}}", "(did you mean 'Hero/Body'?)")]
    [InlineData("- {type: Links, settings: {OtherTarget: Hero}}", "the object 'Hero' has no Target component")]
    [InlineData("- {type: Links, settings: {Other: Twin}}", "the path 'Twin' names more than one object in test.scene.yaml")]
    [InlineData("- {type: Links, settings: {Asset: assets/Missing.asset.yaml}}", "the file assets/Missing.asset.yaml does not exist in the content folder")]
    [InlineData("- {type: Links, settings: {Asset: ../outside.asset.yaml}}", "'../outside.asset.yaml' leads out of the content folder")]
    [InlineData("- {type: Links, settings: {Asset: /etc/passwd.asset.yaml}}", "is an absolute path")]
    [InlineData("- {type: Links, settings: {Prefab: {template: templates/Ghost.template.yaml}}}", "templates/Ghost.template.yaml does not exist")]
    [InlineData("- {type: Links, settings: {Image: art/missing.png}}", "the file art/missing.png does not exist")]
    [InlineData("- {type: Emitter, settings: {Fired: [{target: Twin, component: Target, call: Pnig}]}}", "Target has no operation 'Pnig' (did you mean 'Ping'?)")]
    [InlineData("- {type: Emitter, settings: {Amount: [{target: Twin, component: Target, call: Say}]}}", "Target.Say takes (string) but the slot passes (int)")]
    [InlineData("- {type: Emitter, settings: {Fired: [{target: Twin, component: Target, call: Add, arg: many}]}}", "takes int)")]
    [InlineData("- {type: Emitter, settings: {Fired: [{target: Twin, component: Target, call: Pair, arg: 1}]}}", "Target.Pair takes no single int, float, string, bool or object value")]
    [InlineData("- {type: Emitter, settings: {Fired: [{target: Hero, component: Nope, call: Ping}]}}", "unknown type 'Nope'")]
    [InlineData("- {type: Target, enabled: maybe}", "'enabled' expects true or false")]
    public void Each_kind_of_fault_names_file_line_object_path_and_what_is_wrong(string line6, string expected)
    {
        var yaml = $$"""
            objects:
              - name: Hero
                children:
                  - name: Body
                    components:
                      {{line6}}
              - name: Twin
              - name: Twin
            """;
        var report = ContentLoader.CheckSceneText(yaml, Files());
        // Single also forbids follow-on errors. In the cases with a bad call on Twin, the target
        // is ambiguous as well, yet only the fault in the call may be reported.
        var error = Assert.Single(report.Errors);
        Assert.Equal("test.scene.yaml", error.File);
        Assert.Equal(6, error.Line);
        Assert.Equal("Hero/Body", error.ObjectPath);
        // Contains lets a case give just the telling fragment, such as a suggestion, instead of
        // the full message.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These keys belong to the object and not to a component, so the error carries the line of the
    /// key itself and the path of the object. Layer 32 is the first number past the range 0 to 31,
    /// and 'overrides' is refused because Hero is a plain object, not a template instance.
    /// </summary>
    [Theory]
    [InlineData("tag: Hero", "unknown tag 'Hero'")]
    [InlineData("layer: Lava", "unknown layer 'Lava'")]
    [InlineData("layer: 32", "layers are 0 to 31")]
    [InlineData("rotation: [0, 0, 0, 0]", "a quaternion of length 0 is not a rotation")]
    [InlineData("colour: red", "unknown key 'colour' on an object")]
    [InlineData("overrides: []", "'overrides' belongs to a template instance")]
    public void Faults_of_an_object_itself_are_reported_on_its_line(string line3, string expected)
    {
        var report = ContentLoader.CheckSceneText($$"""
            objects:
              - name: Hero
                {{line3}}
            """);
        var error = Assert.Single(report.Errors);
        Assert.Equal(3, error.Line);
        Assert.Equal("Hero", error.ObjectPath);
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Faults_inside_a_template_name_the_template_file_and_faulty_overrides_the_scene()
    {
        var files = Files();
        files["templates/Broken.template.yaml"] = "name: Broken\ncomponents:\n  - {type: AllKinds, settings: {Count: x}}\n";
        var report = ContentLoader.CheckSceneText("""
            objects:
              - template: templates/Broken.template.yaml
              - template: templates/Enemy.template.yaml
                overrides:
                  - {object: Legs, active: false}
                  - {component: AllKinds, settings: {Count: 1}}
            """, files);
        // Sorting makes the order predictable: "templates/..." comes before "test.scene.yaml",
        // then lines ascend. The first error uses the template's own file, line and root name,
        // because the fault must be mended there. The other two use the scene's lines, with the
        // path 'Enemy' taken from the template's root name since the instance gives none.
        Assert.Collection(report.Errors.OrderBy(e => e.File).ThenBy(e => e.Line),
            e => Assert.Equal(("templates/Broken.template.yaml", 3, "Broken", true), (e.File, e.Line, e.ObjectPath, e.Message.Contains("expects a whole number", StringComparison.Ordinal))),
            e => Assert.Equal((5, "Enemy", true), (e.Line, e.ObjectPath, e.Message.Contains("has no object 'Legs'", StringComparison.Ordinal))),
            e => Assert.Equal((6, "Enemy", true), (e.Line, e.ObjectPath, e.Message.Contains("has no AllKinds to override", StringComparison.Ordinal))));
    }

    /// <summary>
    /// Each template is reached through a scene that instantiates it, so the fault surfaces while
    /// the instance is resolved. Self contains itself and would expand without end if the loader
    /// did not detect the cycle.
    /// </summary>
    [Theory]
    [InlineData("templates/Self.template.yaml", "name: Self\nchildren: [{template: templates/Self.template.yaml}]\n", "contains an instance of itself")]
    [InlineData("templates/Bad.template.yaml", "name: [Bad\n", "not valid YAML")]
    [InlineData("templates/Alias.template.yaml", "name: &a Bad\ntag: *a\n", "aliases (*name) are not supported")]
    [InlineData("templates/Twice.template.yaml", "name: A\nname: B\n", "the key 'name' appears twice")]
    public void Broken_template_files_are_reported(string path, string text, string expected)
    {
        var files = Files();
        files[path] = text;
        var report = ContentLoader.CheckSceneText($"objects:\n  - template: {path}\n", files);
        // Other errors may accompany the expected one; what matters is that it is present and has
        // a real line, since lines count from 1.
        Assert.Contains(report.Errors, e => e.Message.Contains(expected, StringComparison.Ordinal) && e.Line > 0);
    }

    public static TheoryData<string, int, string> HostileFiles() => new()
    {
        { "objects:\n  - name: A\n    components: [{type: AllKinds, settings: {Numbers: " + new string('[', 50_000) + "}}]\n", 3, "nesting deeper than 96 levels" },
        { "objects:\n" + string.Concat(Enumerable.Range(0, 200).Select(i => new string(' ', 2 * i + 2) + "- children:\n")), 49, "nesting deeper than 96 levels" },
        { "objects:\n  - name: " + new string('x', 1_100_000) + "\n", 2, "a value is longer than 1048576 characters" },
        { "objects:\n  - name: A\n---\nobjects: []\n", 3, "a content file holds one document" },
        { "objects:\n  - {name: A, name: B}\n", 2, "the key 'name' appears twice" },
        { "objects:\n  - name: " + new string('n', 300) + "\n", 2, "'name' expects a text without '/' of at most 256 characters" },
        { "objects:\n  - name: a/b\n", 2, "'name' expects a text without '/'" },
        { "", 1, "the file is empty" },
        { "objects: [\n", 2, "not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_are_refused_with_a_placed_error(string yaml, int line, string expected)
    {
        var report = ContentLoader.CheckSceneText(yaml);
        Assert.Contains(report.Errors, e => e.Line == line && e.Message.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// Each file stays within the limits on its own; only the expansion is huge. Sixteen templates
    /// of 40 nested objects give 640 levels, and as each path repeats the names above it, the paths
    /// sum to roughly 640 * 641 / 2 * 252, about 50 million characters.
    /// </summary>
    [Fact]
    public void Long_names_nested_through_many_templates_hit_the_path_budget_not_the_memory()
    {
        var files = new MemoryContentFiles();
        for (int t = 0; t < 16; t++)
        {
            var sb = new System.Text.StringBuilder();
            // Each name is 250 letters plus one or two digits, so under the 256 limit. From the
            // second level on, "children:" is indented two further than the dash to line up with
            // "name". With the final item a file nests 81 YAML levels, below the limit of 96, so
            // the path budget is what trips.
            for (int d = 0; d < 40; d++)
                sb.Append(' ', 4 * d).Append(d == 0 ? "name: " : "- name: ").Append(new string((char)('a' + t), 250)).Append(d).Append('\n')
                  .Append(' ', 4 * d + (d == 0 ? 0 : 2)).Append("children:\n");
            // The innermost child instantiates the next template, which chains T0 to T15; the last
            // one ends in a plain object.
            sb.Append(' ', 4 * 40).Append(t < 15 ? $"- template: templates/T{t + 1}.template.yaml\n" : "- name: end\n");
            files[$"templates/T{t}.template.yaml"] = sb.ToString();
        }
        var report = ContentLoader.CheckSceneText("objects:\n  - template: templates/T0.template.yaml\n", files);
        Assert.Contains(report.Errors, e => e.Line >= 1 && e.Message.Contains("paths add up to more than", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_full_of_faults_keeps_the_first_two_hundred_and_counts_the_rest()
    {
        var yaml = "objects:\n  - name: A\n    components: [{type: AllKinds, settings: {Numbers: [" + string.Join(", ", Enumerable.Range(0, 5000).Select(i => "x" + i)) + "]}}]\n";
        var report = ContentLoader.CheckSceneText(yaml);
        // The count goes on after storing stops: 5000 found, 200 kept, and Format reports the
        // remaining 4800.
        Assert.Equal(5000, report.ErrorCount);
        Assert.Equal(200, report.Errors.Count());
        Assert.EndsWith("... and 4800 more errors", report.Format(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_link_that_leads_out_of_the_content_folder_is_refused()
    {
        var root = Path.Combine(Path.GetTempPath(), "content-link-" + Guid.NewGuid().ToString("N"));
        var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".asset.yaml");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "assets"));
            File.WriteAllText(outside, "type: Counter\n");
            // The path in the scene stays inside the folder as text; only resolving the link shows
            // that its target lies outside. A check of the path string alone would let it pass.
            File.CreateSymbolicLink(Path.Combine(root, "assets", "Link.asset.yaml"), outside);
            var report = ContentLoader.CheckSceneText("objects: [{name: A, components: [{type: Links, settings: {MustHave: assets/Link.asset.yaml}}]}]\n",
                new FolderContentFiles(root));
            var error = Assert.Single(report.Errors);
            Assert.Equal((1, "A"), (error.Line, error.ObjectPath));
            Assert.Contains("leads out of the content folder through a link", error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Deleting the root removes the link but not its target, so the outside file needs its
            // own delete.
            Directory.Delete(root, recursive: true);
            File.Delete(outside);
        }
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_at_once_and_nothing_of_the_scene_is_made()
    {
        var host = new HeadlessHost();
        // Makes a running scene with one object, against which the test can see whether the failed
        // load changed anything.
        var before = host.NewScene(s => _ = new SceneObject("Old", s));
        HookOrder.Log.Clear();
        var yaml = """
            objects:
              - name: A
                components:
                  - {type: HookOrder}
                  - {type: AllKinds, settings: {Count: x, Speed: y}}
              - name: B
                tag: Nope
                components:
                  - {type: Links, settings: {Other: C}}
            """;
        var e = Assert.Throws<ContentException>(() => ContentLoader.LoadSceneText(yaml));
        Assert.Equal([5, 5, 7, 9], e.Report.Errors.Select(x => x.Line).Order());
        Assert.Contains("test.scene.yaml:7: error: [B] unknown tag 'Nope'", e.Message, StringComparison.Ordinal);
        // the running scene is untouched and no hook of the broken one ran
        Assert.Same(before, SceneManager.GetActiveScene());
        Assert.Equal(["Old"], before.RootObjects.Select(o => o.Name));
        Assert.Empty(HookOrder.Log);
    }

    [Fact]
    public void A_broken_scene_in_the_build_list_is_refused_and_the_current_scene_plays_on()
    {
        var host = new HeadlessHost();
        var files = Files();
        files["build.yaml"] = "scenes: [scenes/Good.scene.yaml, scenes/Bad.scene.yaml]\n";
        files["scenes/Good.scene.yaml"] = "objects: [{name: G, components: [{type: HookOrder}]}]\n";
        files["scenes/Bad.scene.yaml"] = "objects: [{name: B, components: [{type: HookOrder}, {type: Nope}]}]\n";
        var project = ContentProject.Read(files);
        // Reading the project finds no errors although Bad.scene.yaml has an unknown type: the
        // fault comes to light when that scene is loaded.
        Assert.False(project.Report.HasErrors, project.Report.Format());
        project.Apply(host.Context);
        HookOrder.Log.Clear();
        SceneManager.LoadScene(0);
        host.Step();
        Assert.Equal("Good", SceneManager.GetActiveScene().Name);
        SceneManager.LoadScene("Bad");
        host.Step();
        Assert.Equal("Good", SceneManager.GetActiveScene().Name);
        // The log holds G's start-up once and nothing from B, although B's HookOrder is valid and
        // precedes the faulty component. So B was refused as a whole, and G was not started a
        // second time.
        Assert.Equal(["G:Awake", "G:OnEnable(peer none)", "G:Start"], HookOrder.Log);
        Assert.Contains(host.LogLines, l => l.Contains("scenes/Bad.scene.yaml:1: error: [B] unknown type 'Nope'", StringComparison.Ordinal));
    }
}
