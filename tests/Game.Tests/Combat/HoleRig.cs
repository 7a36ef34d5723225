using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Feedback;
using HoleDefence.Game.Tests.Physics;
using HoleDefence.Game.Tests.Progression;

namespace HoleDefence.Game.Tests.Combat;

/// <summary>
/// A level of holes built by code: one controller, <c>holes</c> covers tagged "GroundHole", each
/// with its spawner, spawn point and wood pile (capacity 5), and an enemy template with health.
/// Every event of the holes is written to <see cref="Events"/> with the game time it came at.
/// </summary>
internal sealed class HoleRig
{
    public readonly HeadlessHost Host;
    public readonly SceneObject EnemyTemplate = SceneObject.CreateTemplate("Enemy");
    public HoleCoverController Controller = null!;
    public readonly List<HoleCoverAnim> Covers = [];
    public readonly List<CharacterSpawner> Spawners = [];
    public readonly List<Stocker> Piles = [];
    public readonly List<(string What, float At)> Events = [];
    /// <summary>Each play of a cover's stage effects: which hole, which stage, when.</summary>
    public readonly List<(string Hole, int Stage, float At)> Plays = [];
    public int Wins;

    public HoleRig(int holes = 1, Action<HoleCoverController>? setup = null, bool enemyHealth = true, int seed = 1)
    {
        Host = new HeadlessHost(seed);
        EnemyTemplate.Tag = "Enemy";
        if (enemyHealth)
        {
            // the health sits on a child, as on a character whose body carries it
            var body = SceneObject.CreateTemplate("Body");
            body.Transform.SetParent(EnemyTemplate.Transform, false);
            body.Health(max: 10);
        }
        Host.NewScene(_ =>
        {
            Controller = new SceneObject("Level").AddComponent<HoleCoverController>();
            Controller.HoleAnimRepeat = 1f;
            setup?.Invoke(Controller);
            Controller.GameCompletedSuccess.AddListener(() => Wins++);
            for (int i = 0; i < holes; i++) AddHole($"Hole {i}", new Vector3(i * 6f, 0f, 0f));
        });
        Host.Step();
    }

    private void AddHole(string name, Vector3 at)
    {
        var hole = new SceneObject(name) { Tag = HoleCoverController.GroundHoleTag };
        hole.Transform.Position = at;
        var cover = hole.AddComponent<HoleCoverAnim>();
        var point = new SceneObject(name + " spawn point").Transform;
        point.SetParent(hole.Transform, false);
        point.LocalPosition = new Vector3(0f, 0f, 1f);
        point.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var spawner = hole.AddComponent<CharacterSpawner>();
        spawner.Enemy = EnemyTemplate;
        spawner.SpawnPoint = point;
        var pile = StockRig.Pile(name + " wood", capacity: 5, slots: 5, at: at);
        pile.AddedEvent.AddListener(spawner.CancelSpawnForAWhile);
        spawner._Stocker = pile;
        cover._Spawner = spawner;

        foreach (int stage in new[] { 2, 3 })
        {
            var player = new SceneObject($"{name} stage {stage} effects").AddComponent<FeedbackPlayer>();
            player.OnPlay.AddListener(() => Plays.Add((name, stage, Time.GameTime)));
            if (stage == 2) cover.Level02 = player; else cover.Level03 = player;
        }
        cover.HoleOpenStartEvent.AddListener(() => Note($"{name} picked"));
        cover.Level02Start.AddListener(() => Note($"{name} stage 2"));
        cover.Level03Start.AddListener(() => Note($"{name} stage 3"));
        cover.OpenHole.AddListener(() => Note($"{name} open"));
        spawner.CancelStart.AddListener(() => Note($"{name} pause"));
        spawner.BreakWood.AddListener(() => Note($"{name} wood breaks"));
        spawner.CancelAllSpawnEvent.AddListener(() => Note($"{name} done"));
        Covers.Add(cover);
        Spawners.Add(spawner);
        Piles.Add(pile);
    }

    public void Note(string what) => Events.Add((what, Time.GameTime));

    /// <summary>Steps frames until the game clock reads at least <paramref name="seconds"/>.</summary>
    public void RunUntil(float seconds)
    {
        while (Time.GameTime < seconds - 1e-4f) Host.Step();
    }

    /// <summary>The enemies spawned so far, in spawn order (clones of the template at a spawn point).</summary>
    public List<SceneObject> Spawned => [.. Host.Scenes.ActiveScene.AllObjects.Where(o => o.Name == "Enemy" + SceneObject.CloneSuffix)];

    /// <summary>Opens every cover at once (skipping the schedule) by starting them all and running 3 stages.</summary>
    public void OpenAll()
    {
        foreach (var cover in Covers)
        {
            cover._HoleCoverController = Controller;
            cover.HoleStart();
        }
        Controller.HoleAnim.Clear();
        RunUntil(Time.GameTime + 3f * Controller.ChangeLevelTime + 0.05f);
    }
}
