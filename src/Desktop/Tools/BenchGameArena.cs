using System.Globalization;
using System.Numerics;
using System.Text;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Engine.Motion;
using HoleDefence.Game;
using Qor_Tools.AI;

namespace HoleDefence.Desktop.Tools;

/// <summary>What walks the benchmark arena.</summary>
public enum BenchEnemies
{
    /// <summary>Kinematic capsules moved by the hero's motor, a new heading now and then.</summary>
    Capsules,
    /// <summary>The content's brawlers (templates/Enemy.template.yaml): navigation agent, animator,
    /// health and state controller, wandering until they hear the hero and then chasing it.</summary>
    Brawlers,
}

/// <summary>
/// A walled arena built from the game's content: enemies (see <see cref="BenchEnemies"/>), a
/// pooler of the content's fireballs, and launchers (the game's FireBall, fired by the repeating
/// relay the levels use) that keep the pool nearly dry, so about every copy is in flight. The
/// arena grows with the enemy count, so the density stays the same at every size. With brawlers
/// a hero walks a wide circle through it, so some of them chase and swing while the rest wander.
/// Nobody falls: the enemies' and the hero's health is out of reach of the shots and blows.
/// </summary>
public sealed class StressArena
{
    /// <summary>Floor area per enemy, square metres.</summary>
    private const float AreaPerEnemy = 36f;
    /// <summary>Fireballs in the pool per launcher (two spawn points, a volley every 0.1 s).</summary>
    private const int ShotsPerLauncher = 16;

    private readonly CharacterMotorController[] _drivers;
    private readonly Transform[] _launchers;
    private readonly Qor_ObjectPooler _pooler;
    private int _frame;
    private readonly bool _visuals;
    private readonly BenchEnemies _kind;
    private readonly Transform? _hero;

    public HeadlessHost Host { get; }
    public int Enemies { get; }
    public int Shots { get; }
    public float Side { get; }

    /// <summary>With <paramref name="visuals"/> the arena can be drawn: a ground, a sun, a body
    /// on every enemy (the fireballs have their own), and the game's camera framing over the middle.</summary>
    public StressArena(int enemies, int shots, bool visuals = false, BenchEnemies kind = BenchEnemies.Capsules, string? content = null)
    {
        _visuals = visuals;
        _kind = kind;
        Enemies = enemies;
        Shots = shots;
        Side = MathF.Sqrt(enemies * AreaPerEnemy);
        GameContent.Register();
        Host = new HeadlessHost();
        var project = ContentProject.Load(content ?? ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder"), Host.Context);
        var scene = ContentLoader.LoadSceneText(Yaml(), project.Files, settings: project.Settings);

        var rng = new Random(20);
        var roots = scene.RootObjects;
        var drivers = new List<CharacterMotorController>(enemies);
        var launchers = new List<Transform>();
        Qor_ObjectPooler? pooler = null;
        foreach (var o in roots)
        {
            if (o.Name.StartsWith("Foe ", StringComparison.Ordinal))
            {
                if (kind == BenchEnemies.Capsules) drivers.Add(o.GetComponent<CharacterMotorController>()!);
                else if (o.GetComponent<StateController>()?.Health is { } health) health.Max = health._Health = 1_000_000_000;
            }
            else if (o.Name == "Hero")
            {
                var health = o.GetComponent<Qor_Health>()!;
                health._Health = health.Max;
                _hero = o.Transform;
            }
            else if (o.Name.StartsWith("Launcher ", StringComparison.Ordinal))
            {
                var fire = o.GetComponent<FireBall>()!;
                fire.SetTarget(o.Transform);
                var relay = o.GetComponent<CustomInvokeRepeatEvent>()!;
                relay.StartTime = (float)rng.NextDouble() * 0.1f;
                relay.StartInvoke();
                launchers.Add(o.Transform);
            }
            else if (o.Name == "Pooler") pooler = o.GetComponent<Qor_ObjectPooler>();
        }
        // the effect pool grows a source whenever more hits sound at once than ever before; it starts
        // at the size the busiest moment needs, so the figures show play, not that high-water mark
        var manager = scene.AllObjects.Select(o => o.GetComponent<Qor_Tools.Audio.Qor_AudioSFXManager>()).First(m => m is not null)!;
        for (int i = 0; i < shots / 4; i++) manager.IfAudioSourceIsNullThenCreateNewSource();
        _drivers = [.. drivers];
        _launchers = [.. launchers];
        _pooler = pooler ?? throw new InvalidOperationException("no pooler");
    }

    /// <summary>Copies of the pool in flight now.</summary>
    public int ShotsInFlight
    {
        get
        {
            int n = 0;
            var pool = _pooler.pooledObjects;
            for (int i = 0; i < pool.Count; i++) if (pool[i].ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>One frame: every enemy gets a new heading now and then (its "AI"), the launchers
    /// turn, then the host runs the frame.</summary>
    public void Frame()
    {
        int f = _frame++;
        for (int i = 0; i < _drivers.Length; i++)
        {
            if ((f + i) % 90 != 0) continue;
            float a = (i * 2.399f + f * 0.013f) % MathF.Tau;
            _drivers[i].SetInputs(new CharacterInputs(MathF.Cos(a), MathF.Sin(a), Quaternion.Identity, false, false));
        }
        if (_hero is not null)
        {
            // a lap of the arena's middle ring in about forty seconds
            float a = f * (MathF.Tau / 2400f), r = Side / 4f;
            _hero.Position = new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r);
        }
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.05f);
        for (int i = 0; i < _launchers.Length; i++)
            _launchers[i].Rotation = turn * _launchers[i].Rotation;
        Host.Step();
    }

    private string Yaml()
    {
        var inv = CultureInfo.InvariantCulture;
        float half = Side / 2f;
        var sb = new StringBuilder();
        sb.Append(inv, $$$"""
            objects:
              - {name: Floor, layer: Ground, position: [0, -0.5, 0], components: [{type: BoxCollider, settings: {size: [{{{Side + 2}}}, 1, {{{Side + 2}}}]}}]}
              - {name: Wall N, tag: Wall, layer: Wall, position: [0, 1, {{{half + 0.5f}}}], components: [{type: BoxCollider, settings: {size: [{{{Side + 2}}}, 2, 1]}}]}
              - {name: Wall S, tag: Wall, layer: Wall, position: [0, 1, {{{-half - 0.5f}}}], components: [{type: BoxCollider, settings: {size: [{{{Side + 2}}}, 2, 1]}}]}
              - {name: Wall E, tag: Wall, layer: Wall, position: [{{{half + 0.5f}}}, 1, 0], components: [{type: BoxCollider, settings: {size: [1, 2, {{{Side + 2}}}]}}]}
              - {name: Wall W, tag: Wall, layer: Wall, position: [{{{-half - 0.5f}}}, 1, 0], components: [{type: BoxCollider, settings: {size: [1, 2, {{{Side + 2}}}]}}]}
              - template: templates/AudioRig.template.yaml
              # the level's feel, as every level has it: damage numbers, dropped coins, the hurt edges
              - template: templates/feel/Feel.template.yaml

            """);
        if (_visuals)
            sb.Append(inv, $$$"""
              - {name: Ground, position: [0, 0, 0], scale: [{{{Side + 2}}}, 0.02, {{{Side + 2}}}], components: [{type: MeshRenderer, settings: {Mesh: Box, SharedMaterials: [assets/materials/Ground.asset.yaml]}}]}
              - {name: Sun, rotation: [50, -30, 0], components: [{type: Light}]}
              - name: Main Camera
                tag: MainCamera
                position: [0, 18, -9]
                rotation: [55, 0, 0]
                components: [{type: Camera, settings: {FieldOfView: 55, BackgroundColor: [0.16, 0.2, 0.28]}}]

            """);
        sb.Append(inv, $$$"""
              - name: Pooler
                components:
                  - type: Qor_ObjectPooler
                    settings:
                      PoolerManagerCenter: assets/PoolerHub.asset.yaml
                      CreateUnderThisObject: Pooler
                      itemsToPool:
                        - {objectToPool: {template: templates/Fireball.template.yaml}, amountToPool: {{{Shots}}}, PoolExpand: false}

            """);
        if (_kind == BenchEnemies.Brawlers)
            sb.Append("""
                  - name: Hero
                    tag: Player
                    layer: Player
                    components:
                      - {type: Rigidbody, settings: {isKinematic: true, useGravity: false}}
                      - {type: CapsuleCollider, settings: {center: [0, 1, 0], radius: 0.5, height: 2}}
                      - {type: Qor_Health, settings: {Max: 1000000000, Diffuculty: assets/Difficulty.asset.yaml}}

                """);
        var rng = new Random(7);
        for (int i = 0; i < Enemies; i++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * (Side - 2f), z = ((float)rng.NextDouble() - 0.5f) * (Side - 2f);
            if (_kind == BenchEnemies.Brawlers)
            {
                sb.Append(inv, $"  - {{template: templates/Enemy.template.yaml, name: Foe {i}, position: [{x}, 0, {z}]}}\n");
                continue;
            }
            sb.Append(inv, $$$"""
                  - name: Foe {{{i}}}
                    tag: Enemy
                    layer: Enemy
                    position: [{{{x}}}, 0, {{{z}}}]
                    components:
                      - {type: Rigidbody, settings: {isKinematic: true, useGravity: false}}
                      - {type: CapsuleCollider, settings: {center: [0, 1, 0], radius: 0.5, height: 2}}
                      - {type: CharacterMotorController, settings: {MaxStableMoveSpeed: 3.4, Acceleration: 14, Deceleration: 14}}
                      - {type: CharacterMotor, settings: {Radius: 0.5, Height: 2, CollisionMask: [Wall]}}
                      - {type: Qor_Health, settings: {Max: 1000000000, Diffuculty: assets/Difficulty.asset.yaml}}

                """);
            if (_visuals)
                sb.Append("""
                        children:
                          - {name: Body, position: [0, 1, 0], components: [{type: MeshRenderer, settings: {Mesh: Capsule, SharedMaterials: [assets/materials/EnemyBody.asset.yaml]}}]}

                    """);
        }
        int launchers = Math.Max(1, Shots / ShotsPerLauncher);
        for (int i = 0; i < launchers; i++)
        {
            float x = ((float)rng.NextDouble() - 0.5f) * (Side - 4f), z = ((float)rng.NextDouble() - 0.5f) * (Side - 4f);
            float yaw = (float)rng.NextDouble() * 360f;
            sb.Append(inv, $$$"""
                  - name: Launcher {{{i}}}
                    position: [{{{x}}}, 1, {{{z}}}]
                    rotation: [0, {{{yaw}}}, 0]
                    components:
                      - type: FireBall
                        settings:
                          PoolerCenter: assets/PoolerHub.asset.yaml
                          SpawnThisObject: {template: templates/Fireball.template.yaml}
                          SpawnPoint: [Launcher {{{i}}}/Left, Launcher {{{i}}}/Right]
                          BulletSpeed: 1000
                          FireRate: assets/FireRate.asset.yaml
                      - type: CustomInvokeRepeatEvent
                        settings:
                          RepeatTime: 0.1
                          LaunchEvent:
                            - {target: Launcher {{{i}}}, component: FireBall, call: SpawnIt}
                    children:
                      - {name: Left, position: [-0.25, 0, 0.5]}
                      - {name: Right, position: [0.25, 0, 0.5]}

                """);
        }
        return sb.ToString();
    }
}
