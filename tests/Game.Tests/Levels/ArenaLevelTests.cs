using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Motion;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>The first arena, played headless from its content file with scripted joystick input.</summary>
public class ArenaLevelTests
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    public ArenaLevelTests() => GameContent.Register();

    private sealed class Arena
    {
        public readonly HeadlessHost Host = new();

        public Arena()
        {
            ContentProject.Load(s_content, Host.Context);
            Assert.True(Host.Scenes.LoadScene("Arena01"));
            Host.Step();
        }

        public Scene Scene => Host.Scenes.ActiveScene;
        public SceneObject Hero => SceneObject.FindWithTag("Player")!;
        public VirtualJoystick Stick => Find("Joystick").GetComponent<VirtualJoystick>()!;
        public List<SceneObject> Targets => Scene.AllObjects.Where(o => o.CompareTag("Enemy")).ToList();

        public SceneObject Find(string path) =>
            Scene.RootObjects.Select(r => r.Name == path.Split('/')[0] ? (path.Contains('/') ? r.Transform.Find(path[(path.IndexOf('/') + 1)..])?.SceneObject : r) : null)
                .FirstOrDefault(o => o is not null) ?? throw new InvalidOperationException($"no '{path}' in {Scene.Name}");
    }

    [Fact]
    public void The_arena_opens_in_game_with_the_level_name_and_the_hero_still_until_steered()
    {
        var arena = new Arena();
        var problems = arena.Host.LogLines.Where(l => !l.StartsWith("Analytics:", StringComparison.Ordinal)).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        Assert.Equal(1, arena.Scene.BuildIndex);
        Assert.True(arena.Find("Canvas/InGame").ActiveInHierarchy);
        Assert.False(arena.Find("Canvas/Won").ActiveSelf);
        Assert.Equal("LEVEL 1", arena.Find("Canvas/InGame/LevelName").GetComponent<HoleDefence.Engine.UI.Text>()!.text);
        Assert.Equal(5, arena.Targets.Count);

        var start = arena.Hero.Transform.Position;
        arena.Host.StepSeconds(1f);
        Assert.Equal(start, arena.Hero.Transform.Position);
        Assert.Null(arena.Hero.GetComponent<AutoEnemyFinder>()!.ClosestEnemy);

        // push up (forward, +z) on the screen stick: the hero walks toward the targets and the
        // camera pivot comes along
        arena.Stick.Feed(JoystickFeed.Pointer(new Vector2(300f, 200f)));
        arena.Host.Step();
        arena.Stick.Feed(JoystickFeed.Pointer(new Vector2(300f, 290f)));
        arena.Host.StepSeconds(1.2f);
        var moved = arena.Hero.Transform.Position;
        Assert.True(moved.Z > start.Z + 5f && MathF.Abs(moved.X - start.X) < 0.01f, $"hero at {moved}");
        Assert.Equal(moved.X, arena.Find("Camera Pivot").Transform.Position.X, 3);
        Assert.NotNull(arena.Hero.GetComponent<AutoEnemyFinder>()!.ClosestEnemy);
        Assert.True(arena.Hero.GetComponent<CharacterMotor>()!.Velocity.Z > 6f);
    }

    [Fact]
    public void The_arena_walls_keep_the_hero_in()
    {
        var arena = new Arena();
        arena.Stick.Feed(JoystickFeed.FromKeys(-1f, -1f));
        arena.Host.StepSeconds(6f);
        var p = arena.Hero.Transform.Position;
        Assert.InRange(p.X, -12f + 0.5f - 0.05f, -11f);
        Assert.InRange(p.Z, -12f + 0.5f - 0.05f, -11f);
    }
}
