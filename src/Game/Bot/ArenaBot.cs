using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Bot;

/// <summary>What the bot does with the controls this frame: the stick, and the pointer for presses.</summary>
public struct BotInput
{
    /// <summary>Left stick, −1..1 each way (up is forward).</summary>
    public Vector2 Stick;
    /// <summary>When true the pointer is moved to <see cref="Pointer"/> with the primary button as <see cref="PointerHeld"/>.</summary>
    public bool UsesPointer;
    public Vector2 Pointer;
    public bool PointerHeld;
}

/// <summary>How a level ended for the bot, and after how many seconds of game time.</summary>
public readonly record struct BotResult(string Scene, bool Won, float GameSeconds);

/// <summary>
/// Plays an arena the way a player does, by looking at it: it fills up at a wood pile, carries the
/// logs to the open hole that is closest to being plugged, stands in its ring until they are in,
/// stays clear of enemies (the hero shoots by itself), and presses NEXT, RETRY, CLAIM or PLAY when
/// a screen offers one. It decides; the caller turns its <see cref="BotInput"/> into device input,
/// so the game cannot tell it from a person.
/// </summary>
public sealed class ArenaBot
{
    // what a result or home screen offers, in the order a player takes it: the won screen's CLAIM
    // (its coins) comes before its NEXT shows
    private static readonly (string Word, int Outcome)[] s_presses = [("NEXT", 1), ("RETRY", -1), ("CLAIM", 1), ("PLAY", 0)];

    /// <summary>Seconds a screen is shown before the bot presses (a person reads it first).</summary>
    public const double PressDelay = 0.6;

    /// <summary>Seconds before the same screen is pressed again when nothing came of a press (a
    /// level may take a while to load; pressing again would start its load over).</summary>
    public const double PressAgainAfter = 10;

    private readonly ScreenButtons _buttons = new();
    private Scene? _scene;
    private float _sceneStart;
    private bool _reported;
    private string? _seenWord;
    private double _seenSince;
    private int _pressFrames;
    private Vector2 _pressAt;
    private double _lastPress = double.NegativeInfinity;
    private Vector3 _goal;
    private float _arrive;
    private bool _hasGoal;
    private int _frame;

    public ArenaView View { get; } = new();

    /// <summary>Called once per level played, when its result screen shows.</summary>
    public Action<BotResult>? LevelEnded { get; set; }

    /// <summary>Enemies nearer than this are walked away from (farther while the hero is hurt).</summary>
    public float KeepAway { get; set; } = 3.2f;

    /// <summary>
    /// Plays as a careless player does: it walks straight at its goal (round walls, as anyone
    /// would) and lets the hero's own aim do the fighting, never stepping away from an enemy, not
    /// even when hurt, and drops its wood into the nearest open hole rather than finishing the one
    /// nearest to being plugged. It carries wood as diligently as the skilled bot, so what it loses
    /// to is the enemies, not idleness.
    /// </summary>
    public bool Careless { get; set; }

    public BotInput Think(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _sceneStart = Time.GameTime;
            _lastPress = double.NegativeInfinity;
            _reported = false;
            _seenWord = null;
            _pressFrames = 0;
            _hasGoal = false;
        }
        View.Refresh(scene, rescan: !View.HasArena && _frame % 60 == 0);
        _frame++;

        var input = default(BotInput);
        if (Press(scene, ref input)) return input;
        if (!View.HasArena || View.HeroDown) return input;
        if (_frame % 6 == 1 || !_hasGoal) ChooseGoal();
        input.Stick = Steer();
        return input;
    }

    // ---- screens ----

    private bool Press(Scene scene, ref BotInput input)
    {
        double now = Time.RealTimeAsDouble;
        if (_pressFrames > 0)
        {
            // down one frame, up the next, on the same spot: a click
            input.UsesPointer = true;
            input.Pointer = _pressAt;
            input.PointerHeld = _pressFrames == 2;
            _pressFrames--;
            return true;
        }
        for (int i = 0; i < s_presses.Length; i++)
        {
            var (word, outcome) = s_presses[i];
            if (!_buttons.TryFind(scene, word, out var at, out _)) continue;
            if (_seenWord != word)
            {
                _seenWord = word;
                _seenSince = now;
                if (outcome != 0 && !_reported)
                {
                    _reported = true;
                    LevelEnded?.Invoke(new BotResult(scene.Name, outcome > 0, Time.GameTime - _sceneStart));
                }
            }
            if (now - _seenSince < PressDelay || now - _lastPress < PressAgainAfter) return true;
            _pressAt = at;
            _pressFrames = 2;
            _lastPress = now;
            input.UsesPointer = true;
            input.Pointer = at;
            return true;
        }
        _seenWord = null;
        return false;
    }

    // ---- play ----

    private void ChooseGoal()
    {
        var hero = View.HeroPosition;
        var target = NeediestHole(hero);
        int carried = View.Carried, limit = View.CarryLimit;
        var pile = NearestPile(target is not null ? target.Position : hero);
        _hasGoal = true;
        if (target is not null && carried > 0)
        {
            bool inRing = Flat(target.Position - hero) < 2.3f;
            bool enough = carried >= target.Capacity - target.WoodIn || carried >= limit || pile is null;
            if (inRing || enough)
            {
                _goal = DropPoint(target);
                _arrive = inRing ? 2.3f : 0.6f;
                return;
            }
        }
        if (pile is not null && carried < limit)
        {
            _goal = pile.Transform.Position;
            _arrive = 1.7f;
            return;
        }
        // loaded with nowhere to go: wait by a pile and let the hero shoot
        if (pile is not null)
        {
            _goal = pile.Transform.Position;
            _arrive = 2.5f;
            return;
        }
        _hasGoal = false;
    }

    /// <summary>The open hole closest to being plugged (most wood in it), the nearer of equals;
    /// careless, simply the nearest open hole that takes wood.</summary>
    private ArenaView.Hole? NeediestHole(Vector3 hero)
    {
        ArenaView.Hole? best = null;
        float bestScore = float.PositiveInfinity;
        var holes = View.Holes;
        for (int i = 0; i < holes.Count; i++)
        {
            var h = holes[i];
            if (!h.NeedsWood) continue;
            float score = (Careless ? 0f : -h.WoodIn * 100f) + Flat(h.Position - hero);
            if (score < bestScore) (best, bestScore) = (h, score);
        }
        return best;
    }

    private SceneObject? NearestPile(Vector3 from)
    {
        SceneObject? best = null;
        float bestDistance = float.PositiveInfinity;
        var piles = View.Piles;
        for (int i = 0; i < piles.Count; i++)
        {
            if (!piles[i].ActiveInHierarchy) continue;
            float d = Flat(piles[i].Transform.Position - from);
            if (d < bestDistance) (best, bestDistance) = (piles[i], d);
        }
        return best;
    }

    /// <summary>Inside the hole's ring but off its middle, where enemies climb out; on the side of the nearest pile.</summary>
    private Vector3 DropPoint(ArenaView.Hole hole)
    {
        var at = hole.Position;
        var pile = NearestPile(at);
        var away = (pile is not null ? pile.Transform.Position : View.HeroPosition) - at;
        away.Y = 0f;
        if (away.LengthSquared() < 1e-4f) away = -Vector3.UnitZ;
        return at + Vector3.Normalize(away) * 2f;
    }

    private Vector2 Steer()
    {
        var hero = View.HeroPosition;
        var move = Vector3.Zero;
        var toGoal = Vector3.Zero;
        bool arrived = !_hasGoal || Flat(_goal - hero) < _arrive;
        if (!arrived)
        {
            var to = AroundWalls(hero, _goal) - hero;
            to.Y = 0f;
            if (to.LengthSquared() > 1e-6f) move = toGoal = Vector3.Normalize(to);
        }

        // stay clear of enemies; standing in a ring to load or unload, only when hurt
        float health = View.HeroHealth is { } h && h.Max > 0 ? (float)h._Health / h.Max : 1f;
        float keep = health < 0.4f ? KeepAway * 1.6f : KeepAway;
        if (!Careless && (!arrived || health < 0.6f))
        {
            var push = Vector3.Zero;
            var enemies = View.Enemies;
            for (int i = 0; i < enemies.Count; i++)
            {
                var e = enemies[i];
                if (!e.Alive() || !e.ActiveInHierarchy) continue;
                var d = hero - e.Transform.Position;
                d.Y = 0f;
                float len = d.Length();
                if (len >= keep || len < 1e-3f) continue;
                push += d / len * ((keep - len) / keep);
            }
            move += push * 2f;
        }
        if (move.LengthSquared() < 0.01f) return Vector2.Zero;
        move = Vector3.Normalize(move);
        move = AlongWalls(hero, move, toGoal);
        // the stick's x is world x, its up is world forward (+z)
        return new Vector2(move.X, move.Z);
    }

    /// <summary>A way that does not run into a wall: backed against one (fleeing into a corner, say)
    /// the hero slides along it, and with no room left that way breaks out toward its goal.</summary>
    private static Vector3 AlongWalls(Vector3 hero, Vector3 move, Vector3 toGoal)
    {
        int wall = LayerMask.NameToLayer("Wall");
        if (wall < 0) return move;
        int walls = 1 << wall;
        var eye = Vector3.UnitY * 0.5f;
        for (int i = 0; i < 2; i++)
        {
            if (!Physics.Linecast(hero + eye, hero + eye + move * 1.2f, out var hit, walls, QueryTriggerInteraction.Ignore)) return move;
            var n = hit.Normal;
            n.Y = 0f;
            if (n.LengthSquared() < 1e-6f) return move;
            n = Vector3.Normalize(n);
            var slide = move - n * Vector3.Dot(move, n);
            if (slide.LengthSquared() < 0.04f) return toGoal.LengthSquared() > 0f ? toGoal : n;
            move = Vector3.Normalize(slide);
        }
        return toGoal.LengthSquared() > 0f ? toGoal : move;
    }

    /// <summary>The goal, or the corner (kept off the wall) of the wall or pile in the way that makes the shorter way round.</summary>
    private static Vector3 AroundWalls(Vector3 hero, Vector3 goal)
    {
        int walls = Obstacles();
        if (walls == 0) return goal;
        var eye = Vector3.UnitY * 0.5f;
        if (!Physics.Linecast(hero + eye, goal + eye, out var hit, walls, QueryTriggerInteraction.Ignore)) return goal;
        // what stands at the goal (the pile it is going to) is the goal, not in the way
        if (Flat(hit.Point - goal) < 1.5f) return goal;
        var b = hit.Collider.Bounds;
        var best = goal;
        float bestLength = float.PositiveInfinity;
        bool bestSees = false;
        for (int i = 0; i < 4; i++)
        {
            var c = new Vector3((i & 1) == 0 ? b.Min.X - 1.2f : b.Max.X + 1.2f, 0f, (i & 2) == 0 ? b.Min.Z - 1.2f : b.Max.Z + 1.2f);
            float length = Flat(c - hero) + Flat(goal - c);
            if (Flat(c - hero) < 0.8f || Physics.Linecast(hero + eye, c + eye, walls, QueryTriggerInteraction.Ignore)) continue;
            bool sees = !Physics.Linecast(c + eye, goal + eye, walls, QueryTriggerInteraction.Ignore);
            if ((bestSees && !sees) || (bestSees == sees && length >= bestLength)) continue;
            (best, bestLength, bestSees) = (c, length, sees);
        }
        return best;
    }

    /// <summary>What the way round is planned about: the walls, and the solid things on the
    /// default layer such as a wood pile standing between the hero and a hole.</summary>
    private static int Obstacles()
    {
        int wall = LayerMask.NameToLayer("Wall"), other = LayerMask.NameToLayer("Default");
        return (wall < 0 ? 0 : 1 << wall) | (other < 0 ? 0 : 1 << other);
    }

    private static float Flat(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);
}
