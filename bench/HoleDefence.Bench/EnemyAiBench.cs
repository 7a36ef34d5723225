/*
 * Times enemy behaviour in two separate headless scenes, both filled by one Setup and sized by
 * Enemies. The first is wired in code and holds only state controllers and a still hero, so
 * stepping it shows the state machine's cost. The second is loaded from content, and each of its
 * frames goes through BrawlersFrame, which moves the hero and then steps the host. Setup warms up
 * both, and the hero's path carries on from where the warm-up left it.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;
using HoleDefence.Game;
using Qor_Tools.AI;

namespace HoleDefence.Bench;

/// <summary>
/// One frame of many AI characters. <see cref="StateMachines"/>: state controllers alone, each
/// in a state with a turn action and three distance transitions (the state machine's own cost).
/// <see cref="Brawlers"/>: the content's brawlers on a floor with a wall, chasing and swinging at a
/// hero who walks a circle (state machine, navigation agents and animators together). Steady
/// state must not allocate.
/// </summary>
[MemoryDiagnoser]
public class EnemyAiBench
{
    private HeadlessHost _machines = null!;
    private HeadlessHost _brawlers = null!;
    private Transform _hero = null!;
    private int _frame;

    [Params(50, 200)]
    public int Enemies;

    [GlobalSetup]
    public void Setup()
    {
        _machines = new HeadlessHost();
        _machines.NewScene(_ =>
        {
            var hero = new SceneObject("hero") { Tag = Tags.Player };
            hero.Transform.Position = new Vector3(0f, 0f, 5f);
            var remain = new State { Name = "Remain" };
            var near = new State { Name = "Near" };
            var far = new State { Name = "Far" };
            var turn = new RotatePlayerAction();
            // A false decision leads to the same remain object that the controllers below get as
            // remainState. Transitions whose true state is also remain never change the state;
            // they only add the cost of their decision.
            Transition T(Decision d, State to) => new() { decision = d, trueState = to, falseState = remain };
            near.actions = [turn];
            far.actions = [turn];
            // Near and far point at each other, so both must exist before either gets its
            // transitions.
            near.transitions = [T(new DistanceGreater { GreaterDistance = 8f }, far), T(new DistanceAttackRange { Distance = 1f }, remain), T(new DistanceLowAndGrtr { LowerDistance = 20f, GreaterDistance = 12f }, far)];
            far.transitions = [T(new DistanceAttackRange { Distance = 8f }, near), T(new WaitTime { WaitTimer = 1f }, remain), T(new RandomWaitTimeDecision(), remain)];
            for (int i = 0; i < Enemies; i++)
            {
                var e = new SceneObject("ai " + i);
                // Rows of 20 start at z = -5, with the hero at z = 5. With 50 enemies all stand
                // more than 8 units from the hero; with 200 the rows reach z = 4 and the nearest
                // is 1 unit away, so the mix of states depends on Enemies.
                e.Transform.Position = new Vector3(i % 20 - 10f, 0f, i / 20 - 5f);
                var c = e.AddComponent<StateController>();
                c.currentstate = i % 2 == 0 ? near : far;
                c.remainState = remain;
                c.TurnPlayer = true;
            }
        });
        _machines.Step(60);

        // The content's types must be registered before the project and the scene text that name
        // them are loaded.
        GameContent.Register();
        _brawlers = new HeadlessHost();
        var project = ContentProject.Load(ContentProject.FindContentFolder() ?? throw new InvalidOperationException("no content folder"), _brawlers.Context);
        // The floor's top is at y = 0, where the hero and foes are placed. The wall covers z 7.5
        // to 8.5, between the hero's circle of radius 5 and the foes' starting rings.
        var yaml = """
            objects:
              - {name: Floor, layer: Ground, position: [0, -0.5, 0], components: [{type: BoxCollider, settings: {size: [80, 1, 80]}}]}
              - {name: Wall, tag: Wall, layer: Wall, position: [0, 1, 8], components: [{type: BoxCollider, settings: {size: [12, 2, 1]}}]}
              - name: Hero
                tag: Player
                layer: Player
                components:
                  - {type: Rigidbody, settings: {isKinematic: true, useGravity: false}}
                  - {type: CapsuleCollider, settings: {center: [0, 1, 0], radius: 0.5, height: 2}}
                  - {type: Qor_Health, settings: {Max: 1000000000, Diffuculty: assets/Difficulty.asset.yaml}}
            """;
        for (int i = 0; i < Enemies; i++)
        {
            float a = i * MathF.Tau / Enemies;
            // Five rings with radii 14, 17, 20, 23 and 26, all on the floor, which reaches 40
            // units each way.
            float r = 14f + i % 5 * 3f;
            yaml += $"\n  - {{template: templates/Enemy.template.yaml, name: Foe {i}, position: [{MathF.Cos(a) * r:0.##}, 0, {MathF.Sin(a) * r:0.##}]}}";
        }
        var scene = ContentLoader.LoadSceneText(yaml, project.Files, settings: project.Settings);
        var hero = scene.RootObjects.Single(o => o.Name == "Hero");
        // Matches Max in the scene text, so that the hero outlasts the swings of the whole run.
        hero.GetComponent<Qor_Health>()!._Health = 1_000_000_000;
        _hero = hero.Transform;
        for (int i = 0; i < 600; i++) BrawlersFrame();
    }

    [Benchmark]
    public void StateMachines() => _machines.Step();

    [Benchmark]
    public void Brawlers() => BrawlersFrame();

    private void BrawlersFrame()
    {
        // One turn takes 1,200 frames, so the 600 warm-up frames cover half the circle. The hero
        // moves before the step, so the foes meet the new position in that same frame.
        float a = _frame++ * (MathF.Tau / 1200f);
        _hero.Position = new Vector3(MathF.Cos(a) * 5f, 0f, MathF.Sin(a) * 5f);
        _brawlers.Step();
    }
}
