/*
 * Checks how one NavMeshAgent carries out its orders: walking to a destination, stopping, dropping
 * its path, warping, refusing orders, turning, and exposing its path for drawing. The tests build
 * a scene through NavKit and step the host once, so that the agent stands on the mesh. They then
 * give an order and step frames until a condition holds or a frame count runs out. Open does that
 * start-up for the tests that need only bare floor. Each test makes its own host, so no state
 * passes between them.
 */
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
        // While a search is pending the distance reads as infinite, so a plain comparison with the
        // stopping distance cannot mistake waiting for arrival.
        Assert.Equal(float.PositiveInfinity, a.RemainingDistance);

        // The clearance assertion sits inside the condition, so it is tested along the way and not
        // just at the end. The wait gives up after 600 frames and returns false, which the next
        // assertion reports.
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
        // Arrival only means being within the stopping distance, so some speed may be left. The
        // extra frames let it die away before the velocity is read.
        host.Step(30);
        Assert.True(a.Velocity.Length() < 1e-3f);
    }

    /// <summary>
    /// Puts one agent at the given point on a 30 × 30 floor, whose edges lie at ±15 in x and z. The
    /// agent is assigned inside the scene callback, and the single step afterwards readies it for
    /// orders.
    /// </summary>
    private static (HeadlessHost Host, NavMeshAgent Agent) Open(Vector3 at)
    {
        var host = NavKit.Host();
        NavMeshAgent a = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 30);
            a = NavKit.Agent("a", at);
        });
        host.Step();
        return (host, a);
    }

    [Fact]
    public void The_stop_flag_keeps_the_path_and_holds_the_agent_until_cleared()
    {
        var (host, a) = Open(new Vector3(-10, 0, 0));
        a.SetDestination(new Vector3(10, 0, 0));
        host.Step(30);
        a.IsStopped = true;
        // These frames are for braking. The position is recorded only after them, so the exact
        // comparison 30 frames later tests standing still and not slowing down.
        host.Step(60);
        var held = a.Transform.Position;
        host.Step(30);
        Assert.Equal(held, a.Transform.Position);
        Assert.True(a.HasPath);
        Assert.True(a.RemainingDistance > 5f);
        Assert.Equal(Vector3.Zero, a.Velocity);
        a.IsStopped = false;
        // The destination is not set again: the path kept during the stop must carry the agent the
        // rest of the way.
        Assert.True(host.StepUntil(() => a.RemainingDistance < 0.01f, 600));
    }

    [Fact]
    public void Reset_path_drops_the_way_and_the_agent_brakes_where_it_is()
    {
        var (host, a) = Open(new Vector3(-10, 0, 0));
        a.SetDestination(new Vector3(10, 0, 0));
        host.Step(30);
        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);
        Assert.Equal(NavMeshPathStatus.PathInvalid, a.PathStatus);
        // ResetPath clears the path at once but not the motion, so the agent gets 60 frames to
        // brake before its position is compared over ten more. Ending at x below 0 shows that it
        // stopped in the first half of its way from -10 to 10.
        host.Step(60);
        var p = a.Transform.Position;
        host.Step(10);
        Assert.Equal(p, a.Transform.Position);
        Assert.True(p.X < 0f);
    }

    [Fact]
    public void Warp_moves_to_the_mesh_and_searches_the_same_destination_again()
    {
        var (host, a) = Open(new Vector3(-10, 0, 0));
        a.SetDestination(new Vector3(10, 0, 0));
        host.Step(10);
        // The target hangs 0.5 above the floor, and the agent lands on the mesh below it at height
        // 0. The old path no longer starts where the agent stands, so a search for the unchanged
        // destination is pending straight away.
        Assert.True(a.Warp(new Vector3(0, 0.5f, 8)));
        Assert.Equal(new Vector3(0, 0, 8), a.Transform.Position);
        Assert.True(a.PathPending);
        Assert.True(host.StepUntil(() => !a.PathPending && a.RemainingDistance < 0.01f, 600));
        // far from any mesh: nothing moves
        var before = a.Transform.Position;
        Assert.False(a.Warp(new Vector3(100, 0, 0)));
        Assert.Equal(before, a.Transform.Position);
    }

    [Fact]
    public void An_agent_off_the_mesh_or_switched_off_refuses_a_destination()
    {
        var (host, a) = Open(new Vector3(0, 0, 0));
        // The floor ends at x = 15, so this point is 85 units from any ground and the order is
        // refused with false, not an exception.
        Assert.False(a.SetDestination(new Vector3(100, 0, 0)));
        // Switching off takes the agent off the mesh at once, and switching on puts it back, both
        // without a step in between.
        a.Enabled = false;
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.SetDestination(new Vector3(5, 0, 0)));
        Assert.Equal(Vector3.Zero, a.DesiredVelocity);
        a.Enabled = true;
        Assert.True(a.IsOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(5, 0, 0)));

        var lost = NavKit.Agent("lost", new Vector3(0, 0, 100));
        host.Step();
        Assert.False(lost.IsOnNavMesh);
        Assert.False(lost.SetDestination(Vector3.Zero));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_own_rotation_switch_decides_whether_the_agent_turns_its_object(bool turn)
    {
        // The agent starts out facing +Z and is sent along +X, so following its way would need a
        // quarter turn. With the switch off, the forward vector must stay exactly as it was.
        var (host, a) = Open(new Vector3(0, 0, 0));
        a.UpdateRotation = turn;
        a.SetDestination(new Vector3(10, 0, 0));
        host.Step(60);
        var forward = a.Transform.Forward;
        if (turn) Assert.True(forward.X > 0.99f, $"faces {forward}");
        else Assert.Equal(Vector3.UnitZ, forward);
        // the wish to move is there either way, along the way
        Assert.True(a.DesiredVelocity.X > 3f);
    }

    [Fact]
    public void Stopping_distance_stops_short_of_the_destination()
    {
        var (host, a) = Open(new Vector3(-5, 0, 0));
        a.StoppingDistance = 2f;
        a.SetDestination(new Vector3(5, 0, 0));
        Assert.True(host.StepUntil(() => !a.PathPending && a.RemainingDistance <= a.StoppingDistance, 600));
        host.Step(60);
        // The destination is x = 5 and the stopping distance 2, so the ideal resting place is x =
        // 3. The range lets the agent stop 0.1 early or overshoot by 0.05.
        Assert.InRange(a.Transform.Position.X, 2.9f, 3.05f);
        Assert.True(a.Velocity.Length() < 1e-3f);
    }

    [Fact]
    public void Bad_settings_are_refused_with_the_agent_named()
    {
        var (_, a) = Open(Vector3.Zero);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => a.Speed = -1f);
        Assert.Contains("'a'", e.Message);
        // NaN needs its own case because a check such as "less than zero" is false for it and
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => a.StoppingDistance = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Acceleration = float.PositiveInfinity);
    }

    [Fact]
    public void The_path_corners_and_the_mesh_polygons_can_be_read_for_drawing()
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
        var corners = new Vector3[16];
        // Without a path the method returns 0. Otherwise it returns how many entries of the
        // caller's buffer it filled, and only those may be read.
        Assert.Equal(0, a.GetPathCorners(corners));
        a.SetDestination(new Vector3(0, 0, 5));
        host.Step();
        int n = a.GetPathCorners(corners);
        // The wall blocks the straight line, so there must be at least one bend between the two
        // ends, which makes three corners the minimum.
        Assert.InRange(n, 3, 16);
        Assert.Equal(a.Transform.Position, corners[0]);
        Assert.Equal(new Vector3(0, 0, 5), corners[n - 1]);

        var world = host.World();
        Assert.True(world.PolygonCount > 0);
        var verts = new Vector3[16];
        int count = world.GetPolygon(0, verts, out int area);
        Assert.InRange(count, 3, 8);
        Assert.Equal(NavigationSettings.WalkableArea, area);
        // Valid indices run from 0 to PolygonCount - 1, so the count itself is the first one
        // refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.GetPolygon(world.PolygonCount, verts, out _));
    }
}
