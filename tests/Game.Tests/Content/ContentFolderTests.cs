using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Content;

/// <summary>The project's own content folder: it checks clean and its scenes play.</summary>
public class ContentFolderTests
{
    private static readonly string Folder = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder above the test binaries");

    public ContentFolderTests() => GameContent.Register();

    [Fact]
    public void Every_content_file_checks_without_errors()
    {
        var output = new StringWriter();
        int code = ContentCheck.Run(Folder, output);
        Assert.True(code == 0, output.ToString());
        Assert.StartsWith("content ok", output.ToString().Split('\n').Last(l => l.Length > 0), StringComparison.Ordinal);
    }

    [Fact]
    public void The_example_scene_loads_and_its_button_hurts_the_hero()
    {
        var host = new HeadlessHost();
        var project = ContentProject.Load(Folder);
        // Not a level of the flow, so not in the build list: loaded from its file.
        ContentLoader.LoadSceneFile(project.Files, "scenes/Example.scene.yaml", project.Settings);
        host.Step();
        var scene = SceneManager.GetActiveScene();
        Assert.Equal("Example", scene.Name);
        var hero = SceneObject.FindWithTag("Player")!;
        var health = hero.GetComponent<Qor_Health>()!;
        Assert.Equal(100, health._Health);
        var button = scene.RootObjects.Single(o => o.Name == "Canvas").Transform.Find("Hurt Button")!.SceneObject.GetComponent<Button>()!;
        button.OnClick.Invoke();
        Assert.Equal(90, health._Health);
        Assert.Equal(0.02f, Time.FixedDeltaTime);
        Assert.Equal(6, project.Settings.NameToLayer("Player"));
        // the game's names are its own, declared in its build.yaml (the engine knows only built-in ones)
        Assert.Equal([6, 7, 8, 9, 10], new[] { "Player", "Enemy", "Wall", "Ground", "Bullet" }.Select(project.Settings.NameToLayer));
        Assert.All(new[] { "Player", "Enemy", "Wall", "GroundHole", "Ground", "Bullet", "MainCamera" }, t => Assert.True(project.Settings.HasTag(t), t));
        Assert.Equal(2, SceneObject.FindGameObjectsWithTag("Enemy").Length);
    }
}
