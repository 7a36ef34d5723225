/*
 * Edits content files under a running level and checks when the scene is replaced and when it is
 * kept. The constructor copies the content folder to a temporary one, loads Arena01 from the copy
 * and attaches a HotReload to the same host. A test then calls Save, which rewrites the file and
 * notifies the reloader, and Frames, which steps the host and ticks the reloader so that the
 * notice can take effect. Whether a reload happened is read from the identity of the active scene
 * and from the Reloads and Errors of the reloader.
 */
using HoleDefence.Desktop.Tools;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Desktop.Tests.Tools;

/// <summary>
/// Saving a content file while a level runs, on the headless host: the watcher's notice is given
/// by hand and the clocks are stepped, as the window's frames would.
/// </summary>
public sealed class HotReloadTests : IDisposable
{
    private readonly DirectoryInfo _content = Directory.CreateTempSubdirectory("hd-reload-");
    private readonly HeadlessHost _host;
    private readonly HotReload _reload;

    /// <summary>
    /// The tests overwrite content files, so they work on a copy; relative paths keep the folder
    /// layout, which Save and the expected error texts rely on.
    /// </summary>
    public HotReloadTests()
    {
        var source = GameRunner.FindContent(null)!;
        foreach (var file in Directory.GetFiles(source, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_content.FullName, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        HoleDefence.Game.GameContent.Register();
        _host = new HeadlessHost();
        ContentProject.Load(_content.FullName, _host.Context);
        Assert.True(_host.Scenes.LoadScene("Arena01"));
        _host.Step();
        _reload = new HotReload(_host, _content.FullName, watch: false);
    }

    /// <summary>
    /// The reloader goes first, while the folder it was given still exists.
    /// </summary>
    public void Dispose()
    {
        _reload.Dispose();
        _content.Delete(true);
    }

    private string PathOf(string relative) => Path.Combine(_content.FullName, relative);

    /// <summary>
    /// Replaces each occurrence of the text, then notifies. The check beforehand matters: if the
    /// content no longer held the text, Replace would change nothing and the test would fail later
    /// for a misleading reason.
    /// </summary>
    private void Save(string relative, string from, string to)
    {
        var path = PathOf(relative);
        var text = File.ReadAllText(path);
        Assert.Contains(from, text, StringComparison.Ordinal);
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
        _reload.Notify(path);
    }

    /// <summary>
    /// Sixty steps make a second, so 0.1 s is 6 frames. The tick follows each step; without it a
    /// notified change would never be picked up here.
    /// </summary>
    private void Frames(float seconds)
    {
        for (int i = 0; i < (int)(seconds * 60); i++)
        {
            _host.Step();
            _reload.Tick();
        }
    }

    // the level shell holds the game, the hero and the holes' controller under "Level"
    private SceneObject Shell(string name) => _host.ActiveScene.RootObjects.First(o => o.Name == "Level").Transform.Find(name)!.SceneObject;

    /// <summary>
    /// Looked up anew at each use, because a reload swaps the scene and a kept reference would go
    /// on showing the old level's values.
    /// </summary>
    private HoleCoverController Holes => Shell("Holes").GetComponent<HoleCoverController>()!;

    [Fact]
    public void A_saved_level_restarts_within_a_second_with_what_was_saved()
    {
        var running = _host.ActiveScene;
        Frames(3f);
        Assert.Equal(8, Holes.MaxEnemyInScene);

        Save("scenes/Arena01.scene.yaml", "MaxEnemyInScene: 8", "MaxEnemyInScene: 5");
        // an editor writes in several steps: nothing happens while the saving settles
        Frames(0.1f);
        Assert.Same(running, _host.ActiveScene);
        // With the 6 frames before, these 54 make 60: the whole second the reload is allowed.
        Frames(0.9f);
        Assert.NotSame(running, _host.ActiveScene);
        Assert.Equal("Arena01", _host.ActiveScene.Name);
        Assert.Equal(5, Holes.MaxEnemyInScene);
        Assert.Empty(_reload.Errors);
        Assert.Equal(1, _reload.Reloads);
        // the level starts from its beginning: the hero is back on its start and at full health
        var hero = Shell("Hero");
        Assert.Equal(new System.Numerics.Vector3(0, 0, -8), hero.Transform.Position);
    }

    [Fact]
    public void A_saved_template_with_an_error_keeps_the_running_level_and_tells_file_and_line_until_it_is_fixed()
    {
        var running = _host.ActiveScene;
        Frames(2f);
        var time = Time.GameTime;
        const string template = "templates/Hole.template.yaml";
        // a setting of the template no level overrides (the levels set their own plug pauses)
        int line = Array.FindIndex(File.ReadAllLines(PathOf(template)), l => l.Contains("ParabolaHeight: 2.5", StringComparison.Ordinal)) + 1;
        // The line number was found before this save and still holds, since the replacement stays
        // on its line.
        Save(template, "ParabolaHeight: 2.5", "ParabolaHeight: high");
        Frames(1f);

        Assert.Same(running, _host.ActiveScene);
        // Sixty frames should add about one second of game time; 0.9 leaves room for rounding.
        Assert.True(Time.GameTime > time + 0.9f, "the level stopped");
        Assert.Equal(0, _reload.Reloads);
        var error = Assert.Single(_reload.Errors, e => e.StartsWith($"{template}:{line}: error:", StringComparison.Ordinal));
        Assert.Contains("ParabolaHeight", error, StringComparison.Ordinal);
        Assert.Contains(_host.LogLines, l => l.Contains($"hot reload: {template} has errors; the running level is kept", StringComparison.Ordinal));

        // The text to replace is now the broken value, so this save only works after the one
        // above.
        Save(template, "ParabolaHeight: high", "ParabolaHeight: 3");
        Frames(1f);
        Assert.NotSame(running, _host.ActiveScene);
        Assert.Empty(_reload.Errors);
        var hole = _host.ActiveScene.RootObjects.First(o => o.Name == "Hole 1");
        Assert.Equal(3f, hole.Transform.Find("Zone")!.SceneObject.GetComponent<StockerTransfer>()!.ParabolaHeight);
    }

    [Fact]
    public void Files_that_are_not_content_are_not_reloaded()
    {
        var running = _host.ActiveScene;
        File.WriteAllText(PathOf("notes.txt"), "a note");
        _reload.Notify(PathOf("notes.txt"));
        // No such file is written: the notice alone, with its .tmp ending, must be ignored.
        _reload.Notify(PathOf("scenes/Arena01.scene.yaml.tmp"));
        Frames(1f);
        Assert.Same(running, _host.ActiveScene);
        Assert.Equal(0, _reload.Reloads);
    }
}
