using HoleDefence.Engine.Content;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>
/// Every level of the build list, played for a minute of game time by the scripted player: it
/// loads, its covers open, enemies come out, the hero fights, and nothing goes to the log but the
/// analytics reports.
/// </summary>
public class BuildListLevelTests
{
    public static TheoryData<string> Levels()
    {
        var folder = ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");
        var data = new TheoryData<string>();
        var scenes = ContentProject.Read(new FolderContentFiles(folder)).Scenes;
        // build index 0 is the boot scene; the levels follow
        for (int i = 1; i < scenes.Count; i++) data.Add(scenes[i].Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_minute_of_play_opens_holes_brings_enemies_and_logs_no_error(string scene)
    {
        var level = new HoleLevel(scene);
        var enemies = new HashSet<Engine.SceneObject>();
        int opened = 0;
        level.Play(60f, () =>
        {
            foreach (var e in level.Controller.EnemyList) enemies.Add(e);
            opened = Math.Max(opened, level.HoleObjects.Count(h => h.Transform.Find("Cover") is { } c && !c.SceneObject.ActiveSelf));
            return false;
        });
        var problems = level.Host.LogLines.Where(l => !l.StartsWith("Analytics:", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, scene + ":\n" + string.Join("\n", problems));
        Assert.True(opened >= 2, $"{scene}: {opened} covers burst in a minute");
        Assert.True(enemies.Count >= 3, $"{scene}: {enemies.Count} enemies came out in a minute");
        Assert.True(level.Controller.TotalHole >= 2, $"{scene}: {level.Controller.TotalHole} holes");
    }
}
