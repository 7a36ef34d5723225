/*
 * Checks when a step is handed to worker threads: each case fills a scene with falling balls and
 * kinematic boxes, steps it briefly, and reads from the world whether the last step used workers.
 */
using System.Numerics;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>The solver steps on Jitter's workers only for enough awake dynamic bodies: kinematic
/// ones (a crowd of enemies) give it nothing to solve.</summary>
public class WorkerThreadTests
{
    [Theory]
    [InlineData(12, 0, true, true)]
    [InlineData(0, 40, true, false)]
    [InlineData(9, 40, true, false)]
    [InlineData(12, 40, false, false)]
    public void Workers_step_the_world_from_so_many_awake_dynamic_bodies(int dynamic, int kinematic, bool workers, bool expected)
    {
        var host = new HeadlessHost();
        host.Context.GetService<PhysicsSettings>().UseWorkerThreads = workers;
        Scene scene = null!;
        var balls = new List<SceneObject>();
        scene = host.NewScene(_ =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60));
            for (int i = 0; i < dynamic; i++) balls.Add(Ball("ball " + i, new Vector3(i * 1.5f - 9f, 3f, 0)));
            for (int i = 0; i < kinematic; i++)
            {
                var k = Box("enemy " + i, new Vector3(i * 1.2f - 24f, 1f, 8f), Vector3.One, body: true);
                k.Body().IsKinematic = true;
            }
        });
        var world = PhysicsWorld.Of(scene)!;
        // With the limit at 10, 12 balls are enough and 9 are not, even beside 40 kinematic boxes;
        // with the setting off, 12 do not count either.
        world.ParallelFromBodies = 10;
        // Short enough that the balls, dropped from y = 3, are still falling and so awake when the
        // last step is read.
        host.StepSeconds(0.2f);

        Assert.Equal(expected, world.LastStepOnWorkers);
        // falling all the same
        Assert.All(balls, b => Assert.True(b.Transform.Position.Y < 2.9f));
    }
}
