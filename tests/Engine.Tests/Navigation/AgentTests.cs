using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class AgentTests
{
    [Fact]
    public void An_agent_walks_round_a_wall_to_its_destination_and_stops_there()
    {
        var host = NavKit.Host();
        NavMeshAgent a = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            NavKit.Wall("wall", Vector3.Zero, new Vector3(10, 2, 1));
            a = NavKit.Agent("a", new Vector3(0, 0, -5));
        });
        host.Step();
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(a.PathPending);
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);

        bool arrived = host.StepUntil(() =>
        {
            var p = a.Transform.Position;
            // the agent's body never enters the wall
            Assert.True(NavKit.DistanceToBoxXZ(p, Vector3.Zero, new Vector3(10, 2, 1)) >= a.Radius - 1e-3f, $"in the wall at {p}");
            return !a.PathPending && a.RemainingDistance <= a.StoppingDistance + 1e-3f;
        }, 600);
        Assert.True(arrived);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.PathStatus);
        Assert.True(NavKit.DistanceXZ(a.Transform.Position, new Vector3(0, 0, 5)) < 0.01f);
        host.Step(30);
        Assert.True(a.Velocity.Length() < 1e-3f);
    }
}
