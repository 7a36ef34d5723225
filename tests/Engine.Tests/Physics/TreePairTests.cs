using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Physics;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>
/// The collision tree keeps overlapping pairs only where one side can be pushed (a dynamic body):
/// a kinematic crowd on the floor keeps none, and a body that becomes dynamic where it stands
/// is paired with what it overlaps at once, whatever it was before.
/// </summary>
public class TreePairTests
{
    private static int KeptPairs(SceneObject any) => PhysicsWorld.Of(any.Scene)!.JitterWorld.DynamicTree.HashSetInfo.Item2;

    [Fact]
    public void Kinematic_bodies_on_the_floor_keep_no_pairs_and_a_dynamic_ball_keeps_its_own()
    {
        var host = new HeadlessHost();
        SceneObject floor = null!;
        host.NewScene(_ =>
        {
            floor = Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            for (int i = 0; i < 10; i++)
            {
                var k = Box($"k{i}", new Vector3(i * 0.6f - 3f, 0.45f, 0), new Vector3(1, 1, 1), body: true);
                k.Body().IsKinematic = true;
            }
        });
        host.Step(3);
        Assert.Equal(0, KeptPairs(floor));

        Ball("ball", new Vector3(10, 0.5f, 10));
        host.Step(3);
        Assert.Equal(1, KeptPairs(floor));
    }

    public enum Before { Kinematic, Static }

    [Theory]
    [InlineData(Before.Kinematic)]
    [InlineData(Before.Static)]
    public void A_body_made_dynamic_where_it_stands_on_the_floor_rests_on_it(Before before)
    {
        var host = new HeadlessHost();
        SceneObject box = null!;
        ContactLog log = null!;
        host.NewScene(_ =>
        {
            Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            // sunk a little, so it touches the floor from the first step it can be pushed
            box = Box("box", new Vector3(0, 0.49f, 0), new Vector3(1, 1, 1), body: before == Before.Kinematic);
            if (before == Before.Kinematic) box.Body().IsKinematic = true;
            log = box.Log();
        });
        host.Step(5); // filed, and long enough still for its place in the tree to fit it

        if (before == Before.Kinematic) box.Body().IsKinematic = false;
        else box.AddComponent<Rigidbody>();
        host.Step();
        Assert.Equal(1, log.Count("CollisionEnter"));

        host.StepSeconds(1f);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.52f);
        Assert.Equal(0, log.Count("CollisionExit"));
    }
}
