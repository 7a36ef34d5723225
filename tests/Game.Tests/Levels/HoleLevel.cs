using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Motion;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Levels;

/// <summary>
/// A hole-defence level played headless from its content files, and a scripted player for it
/// that only uses the screen stick (<see cref="VirtualJoystick.Feed"/>): fill up at the nearest
/// wood pile, carry the logs to the nearest open hole that is not plugged, stand in its ring (off
/// the middle, where enemies climb out) until they are in, and so on; with nowhere to drop them it
/// waits by the pile and lets the hero shoot. Walls in the way are walked round by a corner.
/// </summary>
internal sealed class HoleLevel
{
    private static readonly string s_content = ContentProject.FindContentFolder()
        ?? throw new InvalidOperationException("no content folder with a build.yaml above the test binaries");

    public readonly HeadlessHost Host;
    private readonly Vector2 _stickBase = new(640f, 200f);
    private bool _holding;
    private int _frame;

    public HoleLevel(string scene, int seed = 1) : this(scene, s_content, seed) { }

    /// <summary>A level of another content folder (a copy with a scene added).</summary>
    public HoleLevel(string scene, string contentFolder, int seed = 1)
    {
        GameContent.Register();
        Host = new HeadlessHost(seed);
        ContentProject.Load(contentFolder, Host.Context);
        Assert.True(Host.Scenes.LoadScene(scene));
        Host.Step();
    }

    /// <summary>Plays the level already running on <paramref name="host"/>.</summary>
    public HoleLevel(HeadlessHost host) => Host = host;

    public Scene Scene => Host.Scenes.ActiveScene;
    public HoleCoverController Controller => Find("Holes").GetComponent<HoleCoverController>()!;
    public SceneObject Hero => Find("Hero");
    public Qor_Health HeroHealth => Hero.GetComponent<Qor_Health>()!;
    public Stocker Pack => Find("Hero/Pack").GetComponent<Stocker>()!;
    public VirtualJoystick Stick => Find("Joystick").GetComponent<VirtualJoystick>()!;
    public List<SceneObject> HoleObjects => [.. Scene.RootObjects.Where(o => o.CompareTag(HoleCoverController.GroundHoleTag))];
    public List<SceneObject> Piles => [.. Scene.RootObjects.Where(o => o.Name.StartsWith("Wood Pile", StringComparison.Ordinal))];
    public bool Won => Find("Canvas/Won").ActiveSelf;
    public bool Lost => Find("Canvas/Lost").ActiveSelf;

    public SceneObject Find(string path) => Find(Scene, path);

    /// <summary>The object at <paramref name="path"/> (names from a root object down), in any scene of
    /// the build: a level built on the level shell keeps its game, hero, camera and interface under
    /// "Level", so a first name not at the root is looked for there.</summary>
    public static SceneObject Find(Scene scene, string path)
    {
        var parts = path.Split('/');
        var obj = scene.RootObjects.FirstOrDefault(o => o.Name == parts[0])
            ?? scene.RootObjects.FirstOrDefault(o => o.Name == "Level")?.Transform.Find(parts[0])?.SceneObject
            ?? throw new InvalidOperationException($"no '{parts[0]}' in {scene.Name}");
        foreach (var part in parts.Skip(1))
            obj = obj.Transform.Children.Select(t => t.SceneObject).FirstOrDefault(o => o.Name == part)
                ?? throw new InvalidOperationException($"no '{part}' under '{obj.Name}' in {scene.Name}");
        return obj;
    }

    public static Stocker HolePile(SceneObject hole) => hole.Transform.Find("Wood")!.SceneObject.GetComponent<Stocker>()!;
    public static bool Sealed(SceneObject hole) => hole.Transform.Find("Lid")!.SceneObject.ActiveSelf;

    /// <summary>Lets go of the stick and lets the game run.</summary>
    public void Idle(float seconds)
    {
        Release();
        Host.StepSeconds(seconds);
    }

    /// <summary>Plays as described above until <paramref name="until"/> holds or <paramref name="seconds"/> have passed.</summary>
    public void Play(float seconds, Func<bool> until)
    {
        var goal = (Vector3?)null;
        for (int i = 0; i < seconds * 60 && !until(); i++)
        {
            if (_frame++ % 6 == 0) goal = NextGoal();
            Steer(goal);
            Host.Step();
        }
    }

    /// <summary>Plays as the skilled bot does (the autoplay's <see cref="HoleDefence.Game.Bot.ArenaBot"/>:
    /// it keeps clear of enemies), through the on-screen joystick, until <paramref name="until"/>
    /// holds or the time is up. For the levels that a player who never dodges cannot win.</summary>
    public void PlayAsBot(float seconds, Func<bool> until)
    {
        var bot = new HoleDefence.Game.Bot.ArenaBot();
        for (int i = 0; i < seconds * 60 && !until(); i++)
        {
            var stick = bot.Think(Scene).Stick;
            if (stick.LengthSquared() < 1e-4f) Release();
            else
            {
                if (!_holding)
                {
                    Stick.Feed(JoystickFeed.Pointer(_stickBase));
                    Host.Step();
                    _holding = true;
                }
                if (stick.LengthSquared() > 1f) stick = Vector2.Normalize(stick);
                Stick.Feed(JoystickFeed.Pointer(_stickBase + stick * Stick.Radius));
            }
            Host.Step();
        }
    }

    private Vector3? NextGoal()
    {
        var hero = Hero.Transform.Position;
        var open = HoleObjects.Where(h => h.GetComponent<HoleCoverAnim>()!.HoleIsOpen && !Sealed(h)).ToList();
        var pile = Piles.OrderBy(p => Flat(p.Transform.Position - hero)).First().Transform.Position;
        if (Pack._CurrentStockNumber < Pack._MaxStockLimit!.Value)
        {
            // go and fill up unless standing in a hole's ring with logs still going in
            var dropping = open.FirstOrDefault(h => Flat(DropPoint(h) - hero) < 1.5f && HolePile(h)._CurrentStockNumber < 3 && Pack._CurrentStockNumber > 0);
            if (dropping is not null) return DropPoint(dropping);
            return pile;
        }
        var target = open.Where(h => HolePile(h)._CurrentStockNumber < HolePile(h)._MaxStockLimit!.Value).OrderBy(h => Flat(h.Transform.Position - hero)).FirstOrDefault();
        // full and nowhere to drop: wait by the pile, away from where enemies come out
        return target is not null ? DropPoint(target) : pile;
    }

    /// <summary>Where to stand to drop logs in a hole: inside its ring, off the middle where enemies
    /// climb out, on the side of the nearest pile.</summary>
    private Vector3 DropPoint(SceneObject hole)
    {
        var at = hole.Transform.Position;
        var pile = Piles.OrderBy(p => Flat(p.Transform.Position - at)).First().Transform.Position;
        var away = pile - at;
        away.Y = 0f;
        return at + Vector3.Normalize(away) * 2f;
    }

    private void Steer(Vector3? goal)
    {
        var hero = Hero.Transform.Position;
        if (goal is not { } g || Flat(g - hero) < 0.6f)
        {
            Release();
            return;
        }
        int walls = 1 << LayerMask.NameToLayer("Wall");
        var eye = Vector3.UnitY * 0.5f;
        if (HoleDefence.Engine.Physics.Physics.Linecast(hero + eye, g + eye, out var hit, walls, QueryTriggerInteraction.Ignore))
        {
            // round the wall in the way by its corner (kept off it) that makes the shorter way among those in sight
            var b = hit.Collider.Bounds;
            var best = g;
            float bestLength = float.PositiveInfinity;
            bool bestSees = false;
            foreach (var (cx, cz) in new[] { (b.Min.X - 1.2f, b.Min.Z - 1.2f), (b.Max.X + 1.2f, b.Min.Z - 1.2f), (b.Min.X - 1.2f, b.Max.Z + 1.2f), (b.Max.X + 1.2f, b.Max.Z + 1.2f) })
            {
                var c = new Vector3(cx, 0f, cz);
                float length = Flat(c - hero) + Flat(g - c);
                if (Flat(c - hero) < 0.8f || HoleDefence.Engine.Physics.Physics.Linecast(hero + eye, c + eye, walls, QueryTriggerInteraction.Ignore)) continue;
                bool sees = !HoleDefence.Engine.Physics.Physics.Linecast(c + eye, g + eye, walls, QueryTriggerInteraction.Ignore);
                if (bestSees && !sees || bestSees == sees && length >= bestLength) continue;
                (best, bestLength, bestSees) = (c, length, sees);
            }
            g = best;
        }
        var to = g - hero;
        to.Y = 0f;
        if (!_holding)
        {
            // the press places the stick; the drag comes a frame later
            Stick.Feed(JoystickFeed.Pointer(_stickBase));
            Host.Step();
            _holding = true;
        }
        var dir = Vector3.Normalize(to);
        // screen x is world x, screen up is world forward (+z)
        Stick.Feed(JoystickFeed.Pointer(_stickBase + new Vector2(dir.X, dir.Z) * Stick.Radius));
    }

    private void Release()
    {
        if (!_holding) return;
        Stick.Feed(JoystickFeed.None);
        _holding = false;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();

    public string Describe() =>
        $"t={Time.GameTime:F1} hero {HeroHealth._Health} hp at {Hero.Transform.Position}, pack {Pack._CurrentStockNumber}, " +
        $"covers left {Controller.HoleAnim.Count}, done {Controller.CurrenHole}/{Controller.TotalHole}, enemies {Controller.EnemyList.Count}; " +
        string.Join("; ", HoleObjects.Select(h => $"{h.Name}: open {h.GetComponent<HoleCoverAnim>()!.HoleIsOpen}, wood {HolePile(h)._CurrentStockNumber}, sealed {Sealed(h)}")) +
        (Host.LogLines.Count > 0 ? "; log: " + string.Join(" | ", Host.LogLines.Where(l => !l.StartsWith("Analytics", StringComparison.Ordinal))) : "");

    public string Text(string path) => Find(path).GetComponent<Text>()!.Content;
}
