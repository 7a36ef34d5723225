/*
 * Builds the stage for navigation tests: a headless host whose scene has a box floor and a hero,
 * to which tests add enemies and waypoints. Enemy wires a NavMeshAgent and a StateController
 * together before the next host step, so the AI starts with its agent, state and remain state in
 * place. The static helpers measure positions for the checks.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;
using Qor_Tools.AI;

namespace HoleDefence.Game.Tests.AI;

/// <summary>A floor to walk on, a hero tagged Player and AI characters with navigation agents.</summary>
internal sealed class NavAiRig
{
    public readonly HeadlessHost Host;
    public readonly SceneObject Hero;

    public NavAiRig(float floorSize = 40f, Vector3? heroAt = null)
    {
        Host = new HeadlessHost();
        SceneObject hero = null!;
        // The hero passes through a local because a readonly field cannot be assigned inside a
        // lambda.
        Host.NewScene(_ =>
        {
            var floor = new SceneObject("floor");
            // The box is 1 high, so its top lies at height 0, where the characters stand. At the
            // default size it reaches 20 units each way.
            floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
            floor.AddComponent<BoxCollider>().Size = new Vector3(floorSize, 1f, floorSize);
            hero = new SceneObject("hero") { Tag = Tags.Player };
            hero.Transform.Position = heroAt ?? new Vector3(0f, 0f, 15f);
        });
        Hero = hero;
    }

    /// <summary>An AI character standing at <paramref name="at"/>, running <paramref name="state"/>.</summary>
    public StateController Enemy(State state, Vector3 at, string name = "enemy", float speed = 3.5f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var agent = o.AddComponent<NavMeshAgent>();
        agent.Speed = speed;
        // Top speed is reached almost at once (3.5 / 100 = 0.035 seconds), so tests can work out
        // travel times from speed alone.
        agent.Acceleration = 100f;
        var c = o.AddComponent<StateController>();
        c.navMeshAgent = agent;
        c.currentstate = state;
        c.remainState = AiRig.NewState("Remain");
        return c;
    }

    public static Transform Point(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// While a path is pending the answer is false, whatever the remaining distance reads.
    /// </summary>
    public static bool Arrived(NavMeshAgent a) => !a.PathPending && a.RemainingDistance <= a.StoppingDistance + 1e-3f;

    /// <summary>
    /// Ignores height: X and Z become the two parts of the 2D vector.
    /// </summary>
    public static float FlatDistance(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));
}
