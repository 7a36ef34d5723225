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

        public Arena(string scene = "Arena01")
        {
            ContentProject.Load(s_content, Host.Context);
            Assert.True(Host.Scenes.LoadScene(scene));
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
        // its body went along: physics queries find the hero where it now stands
        var found = HoleDefence.Engine.Physics.OverlapSphere(moved + Vector3.UnitY, 0.2f, 1 << LayerMask.NameToLayer("Player"));
        Assert.Contains(found, c => c.SceneObject == arena.Hero);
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

    /// <summary>
    /// Plays a level the way a player would with the screen stick: every tenth of a second, look at
    /// the nearest standing target; while it is farther than <paramref name="closeEnough"/> or a wall
    /// stands between, drag toward it (round the end of the wall in the way), otherwise let go and
    /// leave the aiming and firing to the hero. Gives up after <paramref name="seconds"/>.
    /// </summary>
    private static void PlayUntilWon(Arena arena, float closeEnough, float seconds)
    {
        var won = arena.Find("Canvas/Won");
        var basePoint = new Vector2(640f, 200f);
        int walls = 1 << LayerMask.NameToLayer("Wall");
        bool holding = false;
        for (int frame = 0; frame < seconds * 60 && !won.ActiveSelf; frame++)
        {
            if (frame % 6 == 0)
            {
                var hero = arena.Hero.Transform.Position;
                var next = arena.Targets.Where(t => t.ActiveSelf).OrderBy(t => Vector3.Distance(t.Transform.Position, hero)).FirstOrDefault();
                Vector3 goal = next?.Transform.Position ?? hero;
                RaycastHit hit = default;
                bool blocked = next is not null && HoleDefence.Engine.Physics.Linecast(hero + Vector3.UnitY, goal + Vector3.UnitY, out hit, walls);
                if (blocked)
                {
                    // head for the end of the wall nearer the target, at the target's depth
                    var b = hit.Collider.Bounds;
                    float x = MathF.Abs(goal.X - b.Min.X) < MathF.Abs(goal.X - b.Max.X) ? b.Min.X - 1.5f : b.Max.X + 1.5f;
                    goal = new Vector3(x, 0f, goal.Z);
                }
                var to = goal - hero;
                to.Y = 0f;
                if (next is not null && (blocked || to.Length() > closeEnough))
                {
                    if (!holding)
                    {
                        // the press places the stick; the drag comes a frame later
                        arena.Stick.Feed(JoystickFeed.Pointer(basePoint));
                        arena.Host.Step();
                        holding = true;
                    }
                    var dir = Vector3.Normalize(to);
                    // screen x is world x, screen up is world forward (+z)
                    arena.Stick.Feed(JoystickFeed.Pointer(basePoint + new Vector2(dir.X, dir.Z) * arena.Stick.Radius));
                }
                else if (holding)
                {
                    arena.Stick.Feed(JoystickFeed.None);
                    holding = false;
                }
            }
            arena.Host.Step();
        }
    }

    [Theory]
    [InlineData("Arena01", 50)]
    [InlineData("Arena02", 70)]
    public void Steered_toward_the_targets_the_hero_burns_them_all_down_and_the_level_is_won(string scene, int prize)
    {
        var arena = new Arena(scene);
        var targets = arena.Targets;
        int hits = 0;
        foreach (var t in targets) t.GetComponent<Qor_Health>()!.TakeDamage.AddListener(() => hits++);
        var pooler = arena.Find("Pooler").GetComponent<Qor_ObjectPooler>()!;

        PlayUntilWon(arena, closeEnough: 6f, seconds: 90f);

        Assert.True(arena.Find("Canvas/Won").ActiveSelf, $"not won; standing: {string.Join(", ", targets.Where(t => t.ActiveSelf).Select(t => t.Name))}; hero at {arena.Hero.Transform.Position}, {hits} hits, pool {pooler.pooledObjects.Count}, t={Time.GameTime}; log: {string.Join(" | ", arena.Host.LogLines)}");
        Assert.False(arena.Find("Canvas/InGame").ActiveSelf);
        Assert.All(targets, t => Assert.False(t.ActiveSelf));
        Assert.All(targets, t => Assert.True(t.GetComponent<Qor_Health>()!.isDead));
        Assert.All(targets, t => Assert.Equal(0f, t.Transform.Find("HealthBar/Fill")!.SceneObject.GetComponent<HoleDefence.Engine.UI.Image>()!.FillAmount));
        // four fireballs of 25 each per target, all from the pool
        Assert.Equal(targets.Count * 4, hits);
        Assert.InRange(pooler.pooledObjects.Count, 1, 40);
        var shown = prize.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(shown, arena.Find("Canvas/InGame/Score").GetComponent<HoleDefence.Engine.UI.Text>()!.text);
        Assert.Equal(shown, arena.Find("Canvas/Won/Score").GetComponent<HoleDefence.Engine.UI.Text>()!.text);

        // the level is over: the hero no longer takes input and the launcher is silent
        int fired = 0;
        arena.Find("Hero/Launcher").GetComponent<FireBall>()!.Fire.AddListener(() => fired++);
        arena.Stick.Feed(JoystickFeed.FromKeys(1f, 0f));
        var at = arena.Hero.Transform.Position;
        arena.Host.StepSeconds(2f);
        Assert.Equal(0, fired);
        Assert.True(Vector3.Distance(at, arena.Hero.Transform.Position) < 1.5f, "the hero still walks after the win");
    }
}
