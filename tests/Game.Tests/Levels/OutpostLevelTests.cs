using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>The level built on the level shell: it opens like the arenas and can be won, and its
/// own object handed to the shell hears the win.</summary>
public class OutpostLevelTests
{
    [Fact]
    public void The_outpost_opens_in_game_and_is_won_by_sealing_its_three_holes_and_its_banner_goes_up()
    {
        var level = new HoleLevel("Outpost");
        var problems = level.Host.LogLines.Where(l => !l.StartsWith("Analytics:", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(4, level.Scene.BuildIndex);
        Assert.StartsWith("LEVEL ", level.Text("Canvas/InGame/LevelName"), StringComparison.Ordinal);
        Assert.Equal("Six logs plug a hole here, two loads: plug each one four times", level.Text("Canvas/InGame/Hint"));
        Assert.Equal(3, level.Controller.TotalHole);
        Assert.Equal(9, level.Controller.MaxEnemyInScene);
        // the shell's instance position is where the hero starts; the camera frames the yard (the
        // tower in the middle of the view)
        Assert.Equal(-10f, level.Hero.Transform.Position.Z, 3);
        var middle = level.Find("Camera Pivot/Main Camera").GetComponent<HoleDefence.Engine.Rendering.Camera>()!.WorldToViewportPoint(System.Numerics.Vector3.Zero);
        Assert.True(MathF.Abs(middle.X - 0.5f) < 0.05f && MathF.Abs(middle.Y - 0.5f) < 0.15f, $"the yard's middle at {middle} of the view");
        var flag = level.Scene.RootObjects.Single(o => o.Name == "Banner").Transform.Find("Flag")!.SceneObject;
        Assert.False(flag.ActiveSelf);

        var enemies = new HashSet<SceneObject>();
        // a plug is six logs and a hole takes four: a player must keep clear of the brawlers to last
        level.PlayAsBot(400f, () =>
        {
            foreach (var e in level.Controller.EnemyList) enemies.Add(e);
            return level.Won || level.Lost;
        });

        Assert.True(level.Won, "not won: " + level.Describe());
        Assert.All(level.HoleObjects, h => Assert.True(HoleLevel.Sealed(h), h.Name));
        Assert.Empty(level.Controller.EnemyList);
        Assert.True(flag.ActiveSelf, "the banner did not go up");
        // the brawler's death wiring comes from its template: ten points each, on screen
        Assert.True(enemies.Count >= 3, $"{enemies.Count} enemies came out");
        Assert.Equal(10 * enemies.Count, int.Parse(level.Text("Canvas/InGame/Score"), CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_page_new_level_writes_checks_strictly_and_is_won_as_it_is()
    {
        var from = ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder");
        var content = Directory.CreateTempSubdirectory("hd-new-page-");
        try
        {
            foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content.FullName, Path.GetRelativePath(from, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            File.WriteAllText(Path.Combine(content.FullName, "scenes", "Harbour.scene.yaml"), NewLevelPage.Text("Harbour"));
            var build = Path.Combine(content.FullName, "build.yaml");
            File.WriteAllText(build, File.ReadAllText(build).Replace("  - scenes/Outpost.scene.yaml\n", "  - scenes/Outpost.scene.yaml\n  - scenes/Harbour.scene.yaml\n", StringComparison.Ordinal));
            var output = new StringWriter();
            Assert.True(ContentCheck.Run(content.FullName, output, strict: true) == 0, output.ToString());

            var level = new HoleLevel("Harbour", content.FullName);
            Assert.Equal(2, level.Controller.TotalHole);
            level.Play(240f, () => level.Won || level.Lost);
            Assert.True(level.Won, "not won: " + level.Describe());
        }
        finally { content.Delete(true); }
    }
}
