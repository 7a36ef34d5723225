using System.Globalization;
using HoleDefence.Engine;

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
        Assert.Equal("Three holes around the tower: carry logs to each one and plug it twice", level.Text("Canvas/InGame/Hint"));
        Assert.Equal(3, level.Controller.TotalHole);
        Assert.Equal(9, level.Controller.MaxEnemyInScene);
        // the shell's instance position is where the hero and the camera start
        Assert.Equal(-10f, level.Hero.Transform.Position.Z, 3);
        Assert.Equal(level.Hero.Transform.Position, level.Find("Camera Pivot").Transform.Position);
        var flag = level.Scene.RootObjects.Single(o => o.Name == "Banner").Transform.Find("Flag")!.SceneObject;
        Assert.False(flag.ActiveSelf);

        var enemies = new HashSet<SceneObject>();
        level.Play(300f, () =>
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
}
