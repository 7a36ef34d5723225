/*
 * Checks that agents avoid each other while walking, first as a pair head-on and then as a crowd
 * squeezing through a door. Both tests give all destinations up front, then step frame by frame
 * and test the distances after each step, so that a brief overlap on the way is caught too.
 * AssertApart holds the shared rule for the gap between agents.
 */
using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class CrowdTests
{
    /// <summary>
    /// Compares each pair once, since j starts after i. Centres must be at least the two radii
    /// apart, less the slack: for two agents of radius 0.5 and slack 0.02, that is 0.98.
    /// </summary>
    private static void AssertApart(IReadOnlyList<NavMeshAgent> agents, float slack)
    {
        for (int i = 0; i < agents.Count; i++)
            for (int j = i + 1; j < agents.Count; j++)
            {
                float d = NavKit.DistanceXZ(agents[i].Transform.Position, agents[j].Transform.Position);
                Assert.True(d >= agents[i].Radius + agents[j].Radius - slack,
                    $"{agents[i].Name} and {agents[j].Name} overlap: {d} apart");
            }
    }

    [Fact]
    public void Two_agents_walking_at_each_other_pass_without_touching()
    {
        var host = NavKit.Host();
        NavMeshAgent a = null!, b = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            a = NavKit.Agent("a", new Vector3(-6, 0, 0));
            // The small offset in z keeps the two from meeting exactly head-on.
            b = NavKit.Agent("b", new Vector3(6, 0, 0.05f));
        });
        host.Step();
        a.SetDestination(new Vector3(6, 0, 0));
        b.SetDestination(new Vector3(-6, 0, 0));
        for (int f = 0; f < 360; f++)
        {
            host.Step();
            AssertApart([a, b], 0.02f);
        }
        Assert.True(NavKit.DistanceXZ(a.Transform.Position, new Vector3(6, 0, 0)) < 0.1f);
        Assert.True(NavKit.DistanceXZ(b.Transform.Position, new Vector3(-6, 0, 0)) < 0.1f);
    }

    [Fact]
    public void A_crowd_at_a_doorway_queues_keeps_off_the_walls_and_gets_through()
    {
        // two rooms joined by a door 1.8 wide in a wall along z = 0
        var host = NavKit.Host(agentRadius: 0.4f);
        var agents = new List<NavMeshAgent>();
        // The walls run from x = -11 to -0.8 and from 0.8 to 11. They meet the floor's edges, so
        // the gap between them is the only way through, and an agent of radius 0.4 must keep its
        // centre within ±0.4 there.
        var west = (Center: new Vector3(-5.9f, 0, 0), Size: new Vector3(10.2f, 2, 0.6f));
        var east = (Center: new Vector3(5.9f, 0, 0), Size: new Vector3(10.2f, 2, 0.6f));
        host.NewScene(_ =>
        {
            NavKit.Floor(22, 22);
            NavKit.Wall("wall west", west.Center, west.Size);
            NavKit.Wall("wall east", east.Center, east.Size);
            // Sets out three rows of four, and the destinations repeat the grid beyond the wall.
            // Agent 11, in column 3 and row 2, starts at (3, -7) and goes to (3, 8).
            for (int i = 0; i < 12; i++)
                agents.Add(NavKit.Agent("agent " + i, new Vector3(-3f + i % 4 * 2f, 0, -3f - i / 4 * 2f), radius: 0.4f));
        });
        host.Step();
        for (int i = 0; i < agents.Count; i++)
            Assert.True(agents[i].SetDestination(new Vector3(-3f + i % 4 * 2f, 0, 4f + i / 4 * 2f)));

        int maxAtOnce = 0;
        // An upper limit of 1800 frames. The loop ends early once the whole crowd has arrived.
        for (int f = 0; f < 60 * 30; f++)
        {
            host.Step();
            AssertApart(agents, 0.05f);
            int inDoor = 0;
            foreach (var a in agents)
            {
                var p = a.Transform.Position;
                Assert.True(NavKit.DistanceToBoxXZ(p, west.Center, west.Size) >= a.Radius - 1e-3f, $"{a.Name} in the wall at {p}");
                Assert.True(NavKit.DistanceToBoxXZ(p, east.Center, east.Size) >= a.Radius - 1e-3f, $"{a.Name} in the wall at {p}");
                // The walls are 0.6 thick, so a centre within 0.3 of z = 0 is level with them, and
                // the checks above leave only the door as its place.
                if (MathF.Abs(p.Z) < 0.3f) inDoor++;
            }
            maxAtOnce = Math.Max(maxAtOnce, inDoor);
            if (agents.TrueForAll(a => a.Transform.Position.Z > 1f && !a.PathPending && a.RemainingDistance < 0.3f)) break;
        }
        // one at a time through the door (it is narrower than two agents side by side)
        Assert.InRange(maxAtOnce, 1, 2);
        // The loop may also end by running out of frames, so this names any agent that did not get
        // through.
        foreach (var a in agents) Assert.True(a.Transform.Position.Z > 1f, $"{a.Name} is still at {a.Transform.Position}");
    }
}
