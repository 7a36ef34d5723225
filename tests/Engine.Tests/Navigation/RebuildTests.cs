/*
 * Checks that the navigation mesh follows static colliders as they are placed, moved or switched
 * off at run time, and that bodies and agents leave no hole in it. Each test lays a floor through
 * NavKit, changes the scene, brings the mesh up to date and asks it for a path or a nearest point.
 * Stepping the host works off the dirty tiles over a few frames, while RebuildNow does the work
 * within the call.
 */
using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class RebuildTests
{
    [Fact]
    public void A_placed_obstacle_is_cut_out_within_a_few_frames_and_a_walking_agent_goes_round_it()
    {
        var host = NavKit.Host();
        NavMeshAgent a = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(60, 20);
            a = NavKit.Agent("a", new Vector3(-25, 0, 0));
        });
        var world = host.World();
        host.Step();
        Assert.True(a.SetDestination(new Vector3(25, 0, 0)));
        host.Step(30);
        int version = world.MeshVersion;
        var path = new NavMeshPath();
        Assert.True(world.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), NavMesh.AllAreas, path));
        // Two corners are just the start and the end: the way is straight before the barricade
        // stands.
        Assert.Equal(2, path.CornerCount);

        // a barricade across the middle, placed at run time
        var size = new Vector3(1, 2, 8);
        var barricade = NavKit.Wall("barricade", Vector3.Zero, size);
        Assert.True(world.DirtyTileCount > 0);
        // a tile per frame: the tiles it touches, and no more
        int frames = 0;
        // The cap of 10 frames ends the loop even if the dirty count never reaches zero; the range
        // check then fails instead of the test hanging.
        while (world.DirtyTileCount > 0 && frames < 10) { host.Step(); frames++; }
        Assert.InRange(frames, 1, 4);
        Assert.True(world.MeshVersion > version);

        Assert.True(world.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        // The barricade reaches from z = -4 to 4, so going round an end costs at least 2 · √(10² +
        // 4²) ≈ 21.5, against 20 straight through.
        Assert.True(path.Length > 20.5f);

        Assert.True(host.StepUntil(() =>
        {
            // Asserted inside the condition, so the agent is checked along the whole walk and not
            // only where it ends.
            Assert.True(NavKit.DistanceToBoxXZ(a.Transform.Position, Vector3.Zero, size) >= a.Radius - 1e-3f, $"in the barricade at {a.Transform.Position}");
            return !a.PathPending && a.RemainingDistance < 0.01f;
        }, 60 * 30));

        // taken away again: the straight way is back
        barricade.SetActive(false);
        world.RebuildNow();
        Assert.True(world.CalculatePath(new Vector3(-10, 0, 0), new Vector3(10, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(20f, path.Length, 2);
    }

    [Fact]
    public void Moving_a_static_collider_moves_its_hole_in_the_mesh()
    {
        var host = NavKit.Host();
        SceneObject box = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            box = NavKit.Wall("box", new Vector3(-5, 0, 0), new Vector3(2, 2, 2));
        });
        var world = host.World();
        var mesh = world.Mesh!;
        // The box covers x from -6 to -4, so the nearest floor is at least 1 from its centre, out
        // of the 0.5 reach.
        Assert.False(mesh.SamplePosition(new Vector3(-5, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 0), out _, 0.5f, NavMesh.AllAreas));

        box.Transform.Position = new Vector3(5, 1, 0);
        world.RebuildNow();
        mesh = world.Mesh!;
        Assert.True(mesh.SamplePosition(new Vector3(-5, 0, 0), out _, 0.5f, NavMesh.AllAreas));
        Assert.False(mesh.SamplePosition(new Vector3(5, 0, 0), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void Moving_bodies_and_agents_are_not_obstacles()
    {
        var host = NavKit.Host();
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            var crate = NavKit.Wall("crate", new Vector3(-5, 0, 0), new Vector3(2, 2, 2));
            // The Rigidbody is what keeps the crate out of the mesh; kinematic stops it from
            // falling meanwhile.
            crate.AddComponent<Rigidbody>().IsKinematic = true;
            var agent = NavKit.Agent("agent", new Vector3(5, 0, 0));
            agent.SceneObject.AddComponent<CapsuleCollider>();
        });
        host.Step();
        var mesh = host.World().Mesh!;
        Assert.True(mesh.SamplePosition(new Vector3(-5, 0, 0), out var a, 0.1f, NavMesh.AllAreas));
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 0), out var b, 0.1f, NavMesh.AllAreas));
        Assert.True(a.Distance < 1e-3f && b.Distance < 1e-3f);
    }
}
