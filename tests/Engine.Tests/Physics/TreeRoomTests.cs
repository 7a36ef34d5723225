using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Physics;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>
/// The collision tree's list of bodies that left their places in a step is made big enough while
/// bodies come, so a crowd that all moves at once in play allocates nothing for it, and the
/// stand-ins that made the room leave no trace in the world.
/// </summary>
public class TreeRoomTests
{
    /// <summary>A row of free balls a few metres apart, none touching; all of them get a speed
    /// that takes each out of its place in the tree in one step.</summary>
    private static List<SceneObject> Crowd(HeadlessHost host, int count)
    {
        var balls = new List<SceneObject>();
        host.NewScene(_ =>
        {
            for (int i = 0; i < count; i++) balls.Add(Ball($"b{i}", new Vector3(i * 3f, 0, 0), gravity: false));
        });
        host.Step(3);
        return balls;
    }

    [Theory]
    [InlineData(40)]
    [InlineData(300)]
    public void A_crowd_that_all_moves_at_once_allocates_nothing_in_the_step(int count)
    {
        var host = new HeadlessHost();
        var balls = Crowd(host, count);
        // a first run of the whole path with a few movers, so nothing of it is first-time work
        for (int i = 0; i < 4; i++) balls[i].Body().Velocity = new Vector3(0, 0, 30f);
        host.Step(2);

        // then, for the first time, the whole crowd leaves its places in one step
        long before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var b in balls) b.Body().Velocity = new Vector3(0, 0, 30f);
        host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        var world = PhysicsWorld.Of(balls[0].Scene)!;
        // (the few that were already flying may still sit in their places widened along their way)
        Assert.InRange(world.JitterWorld.DynamicTree.UpdatedProxyCount, count - 4, count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_room_grows_with_the_bodies_and_the_stand_ins_leave_nothing_behind()
    {
        var host = new HeadlessHost();
        var balls = Crowd(host, 50);
        var world = PhysicsWorld.Of(balls[0].Scene)!;
        var tree = world.JitterWorld.DynamicTree;
        Assert.True(world.TreeRoom >= 50, $"room {world.TreeRoom}");
        Assert.Equal(50, tree.Proxies.Count);

        for (int i = 0; i < 100; i++) Ball($"late {i}", new Vector3(i * 3f, 0, 20f), gravity: false);
        host.Step();
        Assert.True(world.TreeRoom >= 150, $"room {world.TreeRoom}");
        Assert.Equal(150, tree.Proxies.Count);

        // the stand-ins' place far out is empty again, and the crowd is found where it is
        Assert.Empty(HoleDefence.Engine.Physics.Physics.OverlapSphere(new Vector3(1e5f + 600f, 1e5f, 1e5f), 700f));
        Assert.False(HoleDefence.Engine.Physics.Physics.Raycast(new Vector3(1e5f - 10f, 1e5f + 0.25f, 1e5f + 0.25f), Vector3.UnitX, 1e4f));
        Assert.Equal(balls[7].GetComponent<Collider>(), HoleDefence.Engine.Physics.Physics.OverlapSphere(new Vector3(21f, 0, 0), 0.1f).Single());
    }
}
