using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

/// <summary>A point asked again and again is answered from the asker's memo; the answer is always
/// the one a fresh search of the mesh as it is now would give.</summary>
public class SampleMemoTests
{
    [Fact]
    public void A_kept_answer_is_the_searched_one_and_a_rebuilt_mesh_or_another_question_is_searched_again()
    {
        var host = NavKit.Host();
        host.NewScene(_ => NavKit.Floor(20, 20));
        var world = host.World();
        host.Step();
        var memo = new NavMeshSampleMemo();
        var point = new Vector3(3, 0.4f, 0);

        static (bool, NavMeshHit) Fresh(Vector3 p, float d, int mask) => (NavMesh.SamplePosition(p, out var h, d, mask), h);
        (bool, NavMeshHit) Kept(Vector3 p, float d, int mask) => (NavMesh.SamplePosition(p, out var h, d, mask, ref memo), h);

        Assert.Equal(Fresh(point, 2f, NavMesh.AllAreas), Kept(point, 2f, NavMesh.AllAreas));
        Assert.True(Kept(point, 2f, NavMesh.AllAreas).Item1);
        // another reach, another mask, another point: each searched, each as the mesh answers
        Assert.Equal(Fresh(point, 0.1f, NavMesh.AllAreas), Kept(point, 0.1f, NavMesh.AllAreas));
        Assert.False(Kept(point, 0.1f, NavMesh.AllAreas).Item1);
        Assert.Equal(Fresh(point, 2f, 0), Kept(point, 2f, 0));
        Assert.Equal(Fresh(new Vector3(30, 0, 0), 2f, NavMesh.AllAreas), Kept(new Vector3(30, 0, 0), 2f, NavMesh.AllAreas));
        Assert.Equal(Fresh(new Vector3(float.NaN, 0, 0), 2f, NavMesh.AllAreas), Kept(new Vector3(float.NaN, 0, 0), 2f, NavMesh.AllAreas));

        // a box put on the point: the rebuilt mesh has a hole there, and the kept answer goes with it
        var before = Kept(point, 2f, NavMesh.AllAreas);
        NavKit.Wall("box", point with { Y = 0 }, new Vector3(2, 2, 2));
        world.RebuildNow();
        var after = Kept(point, 2f, NavMesh.AllAreas);
        Assert.Equal(Fresh(point, 2f, NavMesh.AllAreas), after);
        Assert.True(after.Item1);
        Assert.True(Vector3.Distance(after.Item2.Position, before.Item2.Position) > 0.9f, $"{before} then {after}");
    }

    [Fact]
    public void An_agent_asking_for_the_same_point_every_frame_follows_the_mesh_when_it_changes()
    {
        var host = NavKit.Host();
        NavMeshAgent a = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 10);
            a = NavKit.Agent("a", new Vector3(-10, 0, 0));
        });
        var world = host.World();
        host.Step();
        var point = new Vector3(8, 0, 0);
        for (int f = 0; f < 20; f++) { Assert.True(a.SetDestination(point)); host.Step(); }
        Assert.Equal(point.X, a.Destination.X, 3);
        // the point is walled in: the same question now has another answer, next to the wall
        NavKit.Wall("box", point, new Vector3(3, 2, 3));
        world.RebuildNow();
        Assert.True(host.StepUntil(() =>
        {
            Assert.True(a.SetDestination(point));
            return !a.PathPending && a.RemainingDistance < 0.01f && a.Velocity.LengthSquared() < 1e-4f;
        }, 60 * 20));
        Assert.True(NavKit.DistanceToBoxXZ(a.Transform.Position, point, new Vector3(3, 2, 3)) >= a.Radius - 1e-3f, $"in the box at {a.Transform.Position}");
        // beside the box, where a search of the new mesh puts the point
        Assert.True(NavMesh.SamplePosition(point, out var fresh, 4f, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(fresh.Position, a.Destination) < 1e-3f, $"went to {a.Destination}, the mesh has {fresh.Position}");
        Assert.True(Vector3.Distance(point, a.Destination) > 1.9f, $"at {a.Transform.Position}");
    }
}
