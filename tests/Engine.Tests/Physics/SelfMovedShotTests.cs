/*
 * Checks that a trigger shot flying free moves, and is reported and found, as its pose and the
 * full integration say. The theory builds the same shot in two hosts, steps both alike, makes one
 * change from Changes to both through Change, and compares the pair frame by frame. The other test
 * flies a ball through a wall and an enemy and works out from its x alone which events are due in
 * each frame. Both act or read between host steps, so the order of step, change and check matters.
 */
using System.Numerics;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>Trigger-only bodies that coast (constant velocity, one trigger on a root object) take a
/// quick step of their own; it must move them, place their triggers and report their overlaps as
/// the full integration does, and any change made to them between steps must reach them.</summary>
public class SelfMovedShotTests
{
    private static readonly Vector3 Start = new(0.5f, 1f, -2f);
    /// <summary>
    /// Not zero on any axis, so a coordinate left out of the move shows up in the comparison.
    /// </summary>
    private static readonly Vector3 Launch = new(3.1f, 1.3f, -0.7f);

    /// <summary>
    /// Each name needs a case of its own in Change; the switch there has no default, so a name
    /// without one would change nothing and run as a second "none".
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "none", "velocity", "force", "impulse", "gravity", "drag", "teleport", "turn", "centre", "size",
        "scale", "sleep", "freeze", "kinematic", "spin", "respawn",
    };

    /// <summary>A box trigger off the body's centre on a body without gravity.</summary>
    private static (SceneObject Shot, BoxCollider Box) MakeShot(Transform? parent)
    {
        var o = new SceneObject("shot");
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.Position = Start;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 0.2f, 0.4f);
        // Off the body's centre, so a turn or a scale has to carry the box to a new place as well
        // as reshape it.
        box.Center = new Vector3(0.1f, 0.2f, 0.3f);
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        // With gravity off as well, nothing alters the velocity until Change does, which is what
        // lets the shot coast.
        rb.Drag = 0;
        rb.Velocity = Launch;
        return (o, box);
    }

    /// <summary>
    /// Called once for each of the two shots between the same steps. Values are absolute, not
    /// relative to the present pose, so both shots get the same input.
    /// </summary>
    private static void Change(string change, SceneObject shot, BoxCollider box)
    {
        var rb = shot.Body();
        switch (change)
        {
            case "none": break;
            case "velocity": rb.Velocity = new Vector3(-1f, 2f, 0.25f); break;
            case "force": rb.AddForce(new Vector3(40f, 0f, -10f)); break;
            case "impulse": rb.AddForce(new Vector3(0f, 0f, 1.5f), ForceMode.Impulse); break;
            case "gravity": rb.UseGravity = true; break;
            case "drag": rb.Drag = 3f; break;
            case "teleport": shot.Transform.Position = new Vector3(4f, 2f, 1f); break;
            case "turn": shot.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0.2f, 0f); break;
            case "centre": box.Center = new Vector3(-0.3f, 0f, 0f); break;
            case "size": box.Size = new Vector3(1f, 1f, 2f); break;
            case "scale": shot.Transform.LocalScale = new Vector3(2f, 1f, 3f); break;
            case "sleep": rb.Sleep(); break;
            // The launch speed has a y part of 1.3, so a freeze that did not reach the shot would
            // show as a climb.
            case "freeze": rb.Constraints = RigidbodyConstraints.FreezePositionY; break;
            case "kinematic": rb.IsKinematic = true; break;
            case "spin": rb.AngularVelocity = new Vector3(0f, 3f, 1f); break;
            case "respawn":
                // Off, moved and on again with no step between. The velocity is set last, once the
                // shot is active again.
                shot.SetActive(false);
                shot.Transform.Position = new Vector3(-1f, 1f, 1f);
                shot.SetActive(true);
                rb.Velocity = new Vector3(-2f, 0f, 0f);
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_coasting_shot_changed_between_steps_moves_as_the_full_integration_moves_it(string change)
    {
        // the same shot twice: on a root object (coasts) and under a still holder at the origin,
        // which always takes the full integration and, at the origin, the same sums
        var free = new HeadlessHost();
        var held = new HeadlessHost();
        (SceneObject Shot, BoxCollider Box) a = (null!, null!), b = (null!, null!);
        free.NewScene(_ => a = MakeShot(null));
        held.NewScene(_ => b = MakeShot(new SceneObject("holder").Transform));
        // Ten steps come first, so the change meets a shot already in flight and not one that is
        // still being set up.
        free.Step(10);
        held.Step(10);
        Change(change, a.Shot, a.Box);
        Change(change, b.Shot, b.Box);
        for (int frame = 0; frame < 8; frame++)
        {
            free.Step();
            held.Step();
            // Pose and velocity are compared without a tolerance; the trigger boxes below may
            // differ by less than 1e-4.
            Assert.Equal(b.Shot.Transform.Position, a.Shot.Transform.Position);
            Assert.Equal(b.Shot.Transform.Rotation, a.Shot.Transform.Rotation);
            Assert.Equal(b.Shot.Body().Velocity, a.Shot.Body().Velocity);
            var boxA = a.Box.Trigger!.WorldBoundingBox;
            var boxB = b.Box.Trigger!.WorldBoundingBox;
            Assert.True(Vector3.Distance(boxA.Min, boxB.Min) < 1e-4f && Vector3.Distance(boxA.Max, boxB.Max) < 1e-4f,
                $"frame {frame}: trigger box {boxA.Min}..{boxA.Max}, the full integration's {boxB.Min}..{boxB.Max}");
        }
        // Two shots that both stood still would agree as well, so the free one must also have left
        // its start.
        if (change is not ("sleep" or "kinematic")) Assert.NotEqual(Start, a.Shot.Transform.Position);
    }

    [Fact]
    public void A_coasting_shot_enters_and_leaves_what_it_crosses_on_the_steps_its_pose_says_and_queries_see_it_there()
    {
        var host = new HeadlessHost();
        ContactLog shot = null!;
        SceneObject wall = null!, enemy = null!;
        var scene = host.NewScene(_ =>
        {
            wall = Box("wall", new Vector3(0f, 1f, 0f), Vector3.One);
            enemy = new SceneObject("enemy");
            enemy.Transform.Position = new Vector3(3f, 0f, 0f);
            var cap = enemy.AddComponent<CapsuleCollider>();
            cap.Center = new Vector3(0f, 1f, 0f);
            cap.Radius = 0.5f;
            cap.Height = 2f;
            enemy.AddComponent<Rigidbody>().IsKinematic = true;
            // At y = 1 the ball is level with the wall's middle and with the straight part of the
            // capsule, which runs from y = 0.5 to 1.5. Whether it overlaps them therefore depends
            // on x alone, and the interval checks in the loop are exact.
            var o = Ball("shot", new Vector3(-3f, 1f, 0f), radius: 0.25f, trigger: true, gravity: false);
            o.Body().Velocity = new Vector3(10f, 0f, 0f);
            shot = o.Log();
        });
        var world = PhysicsWorld.Of(scene)!;
        var found = new Collider[8];
        var seen = new List<string>();
        float last = -3f;
        // At speed 10 the way from -3 to 5 takes 0.8 seconds; the frame limit ends the loop if the
        // shot gets stuck.
        for (int frame = 0; frame < 60 && last < 5f; frame++)
        {
            int before = shot.Lines.Count;
            host.Step();
            float x = shot.Transform.Position.X;
            if (x == last) { Assert.Equal(before, shot.Lines.Count); continue; } // a frame without a step
            // with the wall ahead of it, where the pose says; the enemy's capsule is 0.5 round
            bool inWall = x + 0.25f > -0.5f && x - 0.25f < 0.5f;
            bool inEnemy = x + 0.25f > 2.5f && x - 0.25f < 3.5f;
            // The same intervals at the last pose; an event is due only where the two answers
            // differ. Going from x = -0.8 to -0.6, the front edge moves from -0.55 to -0.35 and
            // passes the wall's face at -0.5, so Enter is due in that frame.
            bool wasInWall = last + 0.25f > -0.5f && last - 0.25f < 0.5f;
            bool wasInEnemy = last + 0.25f > 2.5f && last - 0.25f < 3.5f;
            var lines = shot.Lines.Skip(before).ToList();
            Assert.Equal(inWall && !wasInWall, lines.Contains("shot:TriggerEnter:wall"));
            Assert.Equal(!inWall && wasInWall, lines.Contains("shot:TriggerExit:wall"));
            Assert.Equal(inEnemy && !wasInEnemy, lines.Contains("shot:TriggerEnter:enemy"));
            Assert.Equal(!inEnemy && wasInEnemy, lines.Contains("shot:TriggerExit:enemy"));
            seen.AddRange(lines.Where(l => !l.Contains("Stay")));
            // a query between steps finds the shot where it is now, not where it was
            var here = shot.Transform.Position;
            // The buffer is reused and may hold colliders from an earlier query beyond n, so only
            // the first n entries count.
            int n = world.OverlapSphereNonAlloc(here, 0.05f, found, triggers: QueryTriggerInteraction.Collide);
            Assert.Contains(shot.GetComponent<SphereCollider>(), found.Take(n));
            // The nearest point of this probe is 0.35 behind the shot's centre, outside its radius
            // of 0.25, so finding the shot here would mean a query used an old place.
            n = world.OverlapSphereNonAlloc(here - new Vector3(0.4f, 0f, 0f), 0.05f, found, triggers: QueryTriggerInteraction.Collide);
            Assert.DoesNotContain(shot.GetComponent<SphereCollider>(), found.Take(n));
            last = x;
        }
        // The checks in the loop only ask whether a line is there; this one also rules out doubles
        // and a wrong order.
        Assert.Equal(["shot:TriggerEnter:wall", "shot:TriggerExit:wall", "shot:TriggerEnter:enemy", "shot:TriggerExit:enemy"], seen);
    }
}
