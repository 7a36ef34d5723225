/*
 * Covers build.yaml and the folder-wide check. ContentProject.Read parses the build file into
 * settings and a report, Apply puts them into force in the host, and only then can scenes be
 * loaded by index or name. ContentCheck goes further and examines the content files in the folder,
 * including ones no scene uses. The tests share the in-memory Project set; those of ContentCheck
 * write a temporary folder and delete it in a finally block.
 */
using System.Numerics;
using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Tests.Content;

public class ProjectTests
{
    public ProjectTests() => Fixture.Register();

    /// <summary>
    /// The two Lonely files are faulty on purpose and no scene refers to them: ContentProject.Read
    /// reports nothing about them, while ContentCheck must. Menu needs a build file that defines
    /// the tag Lava.
    /// </summary>
    private static MemoryContentFiles Project(string build) => new()
    {
        ["build.yaml"] = build,
        ["scenes/Menu.scene.yaml"] = "objects: [{name: Menu, layer: Water, tag: Lava}]\n",
        ["scenes/Level01.scene.yaml"] = "objects: [{name: L1}]\n",
        ["templates/Lonely.template.yaml"] = "name: Lonely\ncomponents: [{type: AllKinds, settings: {Count: zero}}]\n",
        ["assets/Lonely.asset.yaml"] = "type: Counter\nsettings: {Valeu: 1}\n",
    };

    /// <summary>
    /// Layer names are used under physics before the layers table appears, so reading must not
    /// depend on the order of the keys. An ignore pair takes names or numbers, as in [Water, 0].
    /// Enemy is left out of the table, and a test relies on that.
    /// </summary>
    private const string Build = """
        physics:
          step: 0.01
          gravity: [0, -20, 0]
          ignore: [[Player, Bullet], [Water, 0]]
        scenes:
          - scenes/Menu.scene.yaml
          - {file: scenes/Level01.scene.yaml, name: Level 1}
        layers: {0: Default, 4: Water, 6: Player, 10: Bullet}
        tags: [Lava]
        """;

    [Fact]
    public void The_engine_knows_only_its_built_in_names_until_a_project_adds_its_own()
    {
        // Settings made without a project hold just the engine's names. Layer 3 has no name among
        // those tested, hence the jump from 2 to 4, and an unknown layer gives -1 instead of
        // throwing.
        var engine = new ContentSettings();
        Assert.Equal([0, 1, 2, 4, 5], new[] { "Default", "TransparentFX", "Ignore Raycast", "Water", "UI" }.Select(engine.NameToLayer));
        Assert.All(new[] { "Player", "Enemy", "Wall", "Ground", "Bullet" }, l => Assert.Equal(-1, engine.NameToLayer(l)));
        Assert.Equal(ContentSettings.BuiltInTags.Order(StringComparer.Ordinal), engine.Tags.Order(StringComparer.Ordinal));
        Assert.False(engine.HasTag("GroundHole"));
        var report = ContentLoader.CheckSceneText("objects: [{name: Cover, tag: GroundHole, layer: Ground}]", settings: engine);
        Assert.Equal(["unknown tag 'GroundHole': tags are listed in build.yaml", "unknown layer 'Ground': layer names are listed in build.yaml"],
            report.Errors.Select(e => e.Message));

        // The same scene text that gave two errors above passes once the project's tables define
        // its tag and layer, so the settings alone make the difference.
        var project = ContentProject.Read(new MemoryContentFiles { ["build.yaml"] = "layers: {9: Ground}\ntags: [GroundHole]\n" }).Settings;
        Assert.Empty(ContentLoader.CheckSceneText("objects: [{name: Cover, tag: GroundHole, layer: Ground}]", settings: project).Errors);
        Assert.True(project.HasTag(Tags.MainCamera)); // built-in tags stay whatever the table says
    }

    [Fact]
    public void Build_yaml_sets_the_build_list_layers_tags_and_physics()
    {
        var host = new HeadlessHost();
        var project = ContentProject.Read(Project(Build));
        Assert.False(project.Report.HasErrors, project.Report.Format());
        // Apply changes static state (Time, PhysicsSettings.Current, LayerMask), which is why the
        // assertions below read those and not the project.
        project.Apply(host.Context);
        // A scene without a name key is named after its file, so Menu; Level01.scene.yaml goes by
        // the name it is given, 'Level 1'.
        Assert.Equal(["Menu", "Level 1"], host.Context.Scenes.BuildList.Select(s => s.Name));
        Assert.Equal(0.01f, Time.FixedDeltaTime);
        var physics = PhysicsSettings.Current;
        Assert.Equal(6, physics.NameToLayer("Player"));
        Assert.Equal(-1, physics.NameToLayer("Enemy")); // not in this table
        Assert.Equal(new Vector3(0, -20, 0), physics.Gravity);
        Assert.True(physics.GetIgnoreLayerCollision(6, 10));
        // The file says [Water, 0] and the question is asked as (0, 4), so an ignored pair holds
        // in both directions.
        Assert.True(physics.GetIgnoreLayerCollision(0, 4));
        Assert.False(physics.GetIgnoreLayerCollision(6, 6));
        Assert.Equal(6, LayerMask.NameToLayer("Player"));

        SceneManager.LoadScene(0);
        host.Step();
        var menu = Assert.Single(SceneManager.GetActiveScene().RootObjects);
        Assert.Equal((4, "Lava"), (menu.Layer, menu.Tag));
        SceneManager.LoadScene("Level 1");
        host.Step();
        Assert.Equal(1, SceneManager.ActiveBuildIndex);
    }

    /// <summary>
    /// Each case replaces the whole build file. Two scenes clash by name, and listing one file
    /// twice is enough to cause it. The step of 5 lies outside 0.001 to 0.1, and the ignore case
    /// spans two lines to prove that the line is not simply 1.
    /// </summary>
    [Theory]
    [InlineData("scenes: [scenes/Nope.scene.yaml]", 1, "the scene file scenes/Nope.scene.yaml does not exist")]
    [InlineData("scenes: [../x.scene.yaml]", 1, "leads out of the content folder")]
    [InlineData("scenes: [scenes/Menu.scene.yaml, scenes/Menu.scene.yaml]", 1, "two scenes of the build list are named 'Menu'")]
    [InlineData("layers: {40: Deep}", 1, "a layer number is 0 to 31")]
    [InlineData("layers: {3: A, 4: A}", 1, "the layer name 'A' is used twice")]
    [InlineData("physics: {step: 5}", 1, "the physics step is seconds between 0.001 and 0.1")]
    [InlineData("physics:\n  ignore: [[Water, Lava]]", 2, "unknown layer 'Lava'")]
    [InlineData("levels: []", 1, "unknown key 'levels' in build.yaml")]
    public void Faults_in_build_yaml_name_the_line(string build, int line, string expected)
    {
        var report = ContentProject.Read(Project(build)).Report;
        // Single also shows that Read leaves scene contents alone: most of these build files do
        // not define Menu's tag Lava, yet no error about it appears.
        var error = Assert.Single(report.Errors);
        Assert.Equal(("build.yaml", line), (error.File, error.Line));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Check_does_not_follow_a_link_that_loops_back_into_the_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "content-loop-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllText(Path.Combine(folder, "build.yaml"), "scenes: [scenes/A.scene.yaml]\n");
            File.WriteAllText(Path.Combine(folder, "scenes", "A.scene.yaml"), "objects: [{name: A}]\n");
            // The link points back at its own root, so a walk that followed it would find
            // scenes/loop/scenes/A.scene.yaml and so on, deeper each time. The expected count of 1
            // scene shows that the link is skipped.
            Directory.CreateSymbolicLink(Path.Combine(folder, "scenes", "loop"), folder);
            var output = new StringWriter();
            Assert.Equal(0, ContentCheck.Run(folder, output));
            Assert.Equal("content ok: 1 scenes, 0 templates, 0 data assets checked, 0 warning(s)", output.ToString().Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Check_reports_every_file_with_errors_including_files_no_scene_uses()
    {
        var folder = Path.Combine(Path.GetTempPath(), "content-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Writes the in-memory project to disk, as ContentCheck.Run takes a folder path.
            foreach (var path in Project(Build).AllFiles())
            {
                var full = Path.Combine(folder, path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllText(full, Project(Build).ReadAllText(path));
            }
            var output = new StringWriter();
            Assert.Equal(1, ContentCheck.Run(folder, output));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // The lines come in a fixed order, assets before templates, with the totals last. Run
            // returns 1 when there are errors and 0 when there are none.
            Assert.Collection(lines,
                l => Assert.Equal("assets/Lonely.asset.yaml:2: error: [Lonely] Counter has no setting 'Valeu' (did you mean 'Value'?)", l),
                l => Assert.StartsWith("templates/Lonely.template.yaml:2: error: [Lonely] AllKinds.Count: expects a whole number", l, StringComparison.Ordinal),
                l => Assert.Equal("2 error(s), 0 warning(s): 2 scenes, 1 templates, 1 data assets checked", l));

            // Mending just the two Lonely files must turn the result to 0, which shows that the
            // errors came from nowhere else.
            File.WriteAllText(Path.Combine(folder, "assets/Lonely.asset.yaml"), "type: Counter\n");
            File.WriteAllText(Path.Combine(folder, "templates/Lonely.template.yaml"), "name: Lonely\n");
            output = new StringWriter();
            Assert.Equal(0, ContentCheck.Run(folder, output));
            Assert.Equal("content ok: 2 scenes, 1 templates, 1 data assets checked, 0 warning(s)", output.ToString().Trim());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Folder files that count how often the whole folder is listed.</summary>
    private sealed class ListingCounter(string root) : FolderContentFiles(root)
    {
        public int Listings;

        public override IEnumerable<string> AllFiles()
        {
            // This is not an iterator method, so the count rises at the call itself, even if the
            // caller does not enumerate the result.
            Listings++;
            return base.AllFiles();
        }
    }

    [Fact]
    public void Check_of_a_folder_without_build_yaml_says_so_and_reads_nothing_below_it()
    {
        var folder = Path.Combine(Path.GetTempPath(), "not-content-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "deep", "er"));
            // The unknown tag would be reported if the check went on into the subfolders.
            File.WriteAllText(Path.Combine(folder, "deep", "er", "Broken.scene.yaml"), "objects: [{name: A, tag: Nope}]\n");
            var output = new StringWriter();
            Assert.Equal(1, ContentCheck.Run(folder, output));
            Assert.Equal($"{folder}: no build.yaml in this folder, so it is not a content folder; name the folder that holds build.yaml",
                output.ToString().Trim());

            var files = new ListingCounter(folder);
            var report = ContentCheck.Check(files, out var counts);
            Assert.Contains("has no build.yaml", Assert.Single(report.Errors).Message, StringComparison.Ordinal);
            // No listing at all and zero counts: the check stops at the missing build.yaml, so
            // naming a large unrelated folder by mistake does not cause a walk through it.
            Assert.Equal((0, default(ContentCheck.Counts)), (files.Listings, counts));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
