using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Bot;

/// <summary>
/// What the bot can see of an arena, as a player sees it on screen: where the hero, its load of
/// wood, the holes and what each one still needs, the wood piles and the enemies are. It only
/// reads; its parts are found once per scene (again on <see cref="Refresh"/> with a rescan) and
/// their values are read live from the components each frame.
/// </summary>
public sealed class ArenaView
{
    /// <summary>One hole: its place, whether it is open and how much wood it holds and takes.</summary>
    public sealed class Hole
    {
        public required SceneObject Object;
        public required HoleCoverAnim Cover;
        public required Stocker Wood;
        public SceneObject? Zone;

        public Vector3 Position => Object.Transform.Position;
        public bool Open => Cover.HoleIsOpen;
        /// <summary>Open, its drop ring out and not yet full of wood.</summary>
        public bool NeedsWood => Open && Wood.StockerActive && (Zone is null || Zone.ActiveInHierarchy) && Wood._CurrentStockNumber < Capacity;
        public int WoodIn => Wood._CurrentStockNumber;
        public int Capacity => Wood._MaxStockLimit.Alive() ? Wood._MaxStockLimit!.Value : 3;
    }

    private Scene? _scene;

    public readonly List<Hole> Holes = [];
    /// <summary>Where wood is taken from (the pick-up rings).</summary>
    public readonly List<SceneObject> Piles = [];
    public SceneObject? Hero;
    public Qor_Health? HeroHealth;
    public Stocker? Pack;
    public HoleCoverController? Controller;

    public bool HasArena => Hero.Alive() && Pack is not null && Holes.Count > 0;

    /// <summary>Finds the arena's parts when the scene changed (or always, with <paramref name="rescan"/>).</summary>
    public void Refresh(Scene scene, bool rescan = false)
    {
        ArgumentNullException.ThrowIfNull(scene);
        if (ReferenceEquals(scene, _scene) && !rescan) return;
        _scene = scene;
        Holes.Clear();
        Piles.Clear();
        Hero = null;
        HeroHealth = null;
        Pack = null;
        Controller = null;
        var all = scene.AllObjects;
        for (int i = 0; i < all.Count; i++)
        {
            var o = all[i];
            if (Hero is null && o.CompareTag(StockerTransfer.PlayerTag) && o.ActiveInHierarchy) Hero = o;
            Controller ??= o.GetComponent<HoleCoverController>();
            if (o.GetComponent<HoleCoverAnim>() is { } cover && cover._Spawner is { } spawner && spawner._Stocker is { } wood)
                Holes.Add(new Hole { Object = o, Cover = cover, Wood = wood, Zone = ZoneOf(o, wood) });
            if (o.GetComponent<StockerTransfer>() is { TargetStockerIsPlayer: true } && o.ActiveInHierarchy) Piles.Add(o);
        }
        if (Hero is not null)
        {
            HeroHealth = Hero.GetComponent<Qor_Health>();
            Pack = Hero.GetComponentInChildren<Stocker>(includeInactive: true);
        }
    }

    public Vector3 HeroPosition => Hero!.Transform.Position;
    public bool HeroDown => HeroHealth is { isDead: true };
    public int Carried => Pack?._CurrentStockNumber ?? 0;
    public int CarryLimit => Pack?._MaxStockLimit is { } l && l.Alive() ? l.Value : 3;

    /// <summary>Live enemies (the level's list; bodies that fell are left out).</summary>
    public IReadOnlyList<SceneObject> Enemies => Controller is not null ? Controller.EnemyList : [];

    private static SceneObject? ZoneOf(SceneObject hole, Stocker wood)
    {
        var children = hole.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i].SceneObject;
            if (c.GetComponent<StockerTransfer>() is { } t && ReferenceEquals(t._TargetStocker, wood)) return c;
        }
        return null;
    }
}
