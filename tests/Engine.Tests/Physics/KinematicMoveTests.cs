/*
 * Writes new poses to kinematic bodies and checks that queries, trigger reports and contacts all
 * work from the newest one. Each test builds its objects inside the NewScene callback and carries
 * them out through captured locals; all but the zone test then step the host before the first
 * write, so the body is already filed when it moves. Some checks run before the next step, when
 * the write is still fresh, and others after it, when the step must neither lose nor undo the
 * pose. Where the distances allow, the place left behind is checked too, because a body found at
 * both places would pass a check of the new one alone.
 */
using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Physics;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>
/// Kinematic bodies moved through their transform: the pose goes into the Jitter body without its
/// setters, and the body is re-filed in the collision tree only when it leaves its (widened) place
/// there. Small moves stay inside that place, long ones leave it; both must look the same to
/// queries, triggers and contacts.
/// </summary>
public class KinematicMoveTests
{
    // a few centimetres (a character's frame), within the tree's margin; and a jump well past it
    public static TheoryData<float> Moves => new() { 0.05f, 0.3f, 4f };

    /// <summary>Static boxes around the place, so the collision tree has branches to walk.</summary>
    private static void Scenery()
    {
        // The unit boxes stand on a circle of radius 15, one radian apart. The nearest face on the
        // X axis is at 14.5, so a body put at x = 12 (three moves of 4) is still clear of them.
        for (int i = 0; i < 6; i++)
            Box($"rock {i}", new Vector3(MathF.Cos(i) * 15f, 0, MathF.Sin(i) * 15f), Vector3.One);
    }

    /// <summary>
    /// Builds on Box, so the object has its position, collider and body before the body is made
    /// kinematic. From then on the test alone decides where it goes.
    /// </summary>
    private static SceneObject Kinematic(string name, Vector3 position, Vector3 size)
    {
        var o = Box(name, position, size, body: true);
        o.Body().IsKinematic = true;
        o.Body().UseGravity = false;
        return o;
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Queries_right_after_a_write_see_the_new_pose_and_not_the_old(float move)
    {
        var host = new HeadlessHost();
        SceneObject k = null!;
        host.NewScene(_ => { Scenery(); k = Kinematic("k", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f)); });
        host.Step(2); // filed by a step first, as in play

        // each query between writes must see the write before it
        for (int i = 1; i <= 3; i++)
        {
            // Positions are counted from the origin, not added up: with a move of 0.3 the writes
            // are 0.3, 0.6 and 0.9, and the place before is one move back.
            var at = new Vector3(move * i, 0, 0);
            var before = new Vector3(move * (i - 1), 0, 0);
            k.Transform.Position = at;

            Assert.True(HoleDefence.Engine.Physics.Physics.Raycast(at + new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f));
            Assert.Same(k, hit.Collider.SceneObject);
            // The ray starts 5 above the centre and the box is 0.2 high, so it meets the top face
            // after 5 - 0.1 = 4.9.
            Assert.Equal(4.9f, hit.Distance, 3);
            // The whole result is compared, so a body listed twice, or a rock found by mistake,
            // fails here as well.
            Assert.Equal([k.GetComponent<Collider>()!], HoleDefence.Engine.Physics.Physics.OverlapSphere(at, 0.05f));
            Assert.True(HoleDefence.Engine.Physics.Physics.SphereCast(at + new Vector3(0, 0, -5), 0.05f, Vector3.UnitZ, out var cast, 10f));
            Assert.Same(k, cast.Collider.SceneObject);
            Assert.True(HoleDefence.Engine.Physics.Physics.CheckCapsule(at - new Vector3(0, 1, 0), at + new Vector3(0, 1, 0), 0.02f));
            // A move of 0.05 leaves the old centre inside the box, which reaches 0.1 each way, so
            // the old place can't be expected to be empty. At 0.3 the near face is 0.2 away from
            // the old centre, out of reach of the 0.05 sphere.
            if (move > 0.2f)
            {
                Assert.False(HoleDefence.Engine.Physics.Physics.Raycast(before + new Vector3(0, 5, 0), -Vector3.UnitY, 10f));
                Assert.Empty(HoleDefence.Engine.Physics.Physics.OverlapSphere(before, 0.05f));
            }
        }
        host.Step(1);
        // The step must not write an older body pose back over the transform.
        Assert.Equal(new Vector3(move * 3, 0, 0), k.Transform.Position);
        Assert.True(HoleDefence.Engine.Physics.Physics.Raycast(new Vector3(move * 3, 5, 0), -Vector3.UnitY, 10f));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Turning_by_the_transform_turns_the_shape_for_queries(float move)
    {
        var host = new HeadlessHost();
        SceneObject k = null!;
        host.NewScene(_ => { Scenery(); k = Kinematic("bar", Vector3.Zero, new Vector3(4f, 0.2f, 0.2f)); });
        host.Step(1);
        // The bar reaches 2 to each side, so 1.8 lies just inside its end. This proves that the
        // later miss comes from the turn.
        Assert.True(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(1.8f, 0, 0), 0.05f));

        // A quarter turn about Y lays the long side along Z. The two writes come with no query
        // between them, so the checks below need both the new rotation and the new position.
        k.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        k.Transform.Position = new Vector3(move, 0, 0);

        // The bar is now only 0.1 deep on either side of its centre along X, so the spot where its
        // end would be without the turn is free.
        Assert.False(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(1.8f + move, 0, 0), 0.05f));
        Assert.True(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(move, 0, 1.8f), 0.05f));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Stepping_through_a_static_zone_by_small_or_large_writes_enters_and_exits_once(float move)
    {
        var host = new HeadlessHost();
        SceneObject k = null!;
        ContactLog zone = null!;
        host.NewScene(_ =>
        {
            Scenery();
            zone = Box("zone", new Vector3(9, 0, 0), new Vector3(3, 2, 2), trigger: true).Log(); // every move lands inside once or more
            k = Kinematic("k", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
        });
        // several writes between steps, as a motor, an animator and an agent make: only the last counts
        int steps = (int)MathF.Ceiling(20f / move);
        // The number of steps takes the body to about x = 20, well past the zone's far side at
        // 10.5, so the exit is seen at each distance: 5 steps for a move of 4, about 400 for 0.05.
        for (int i = 1; i <= steps; i++)
        {
            // This pose is overwritten before the step. It lies at y = 3, above the zone, whose
            // top is at 1, so a step that used it would never report the enter.
            k.Transform.Position = new Vector3(move * i - move * 0.5f, 3, 0);
            k.Transform.Position = new Vector3(move * i, 0, 0);
            host.Step(1);
        }
        // Stays are left out because their number depends on the move. Exactly one enter and one
        // exit must remain, so flicker at the zone's edges fails.
        Assert.Equal(["zone:TriggerEnter:k", "zone:TriggerExit:k"], zone.Lines.Where(l => !l.Contains("Stay")).ToList());
        // With a move of 4 only x = 8 falls inside the zone (7.5 to 10.5) and the next write is
        // already outside, so no stay is asked for. The small moves spend many steps inside.
        Assert.True(zone.Count("TriggerStay") >= (move < 1f ? 3 : 0));
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void A_body_written_into_a_resting_ball_pushes_it_on_the_next_step(float move)
    {
        var host = new HeadlessHost();
        SceneObject k = null!, ball = null!;
        ContactLog log = null!;
        host.NewScene(_ =>
        {
            // The wall is 0.2 thick, so its face starts exactly one move away from the ball's
            // surface at x = -0.5: a gap of 0.05 for the smallest move.
            k = Kinematic("wall", new Vector3(-0.6f - move, 0, 0), new Vector3(0.2f, 2f, 2f));
            ball = Ball("ball", Vector3.Zero, radius: 0.5f, gravity: false);
            log = ball.Log();
        });
        host.Step(2);
        // Without this, a contact made too early across the small gap could be taken for the one
        // the write causes.
        Assert.Equal(0, log.Count("CollisionEnter"));

        k.Transform.Position = new Vector3(-0.5f, 0, 0); // 0.1 into the ball
        host.Step(1);

        // The full list is compared: the first step after the write reports the enter and no stay
        // beside it.
        Assert.Equal(["ball:CollisionEnter:wall"], log.Lines);
        host.Step(10);
        Assert.True(ball.Transform.Position.X > 0.05f, $"the ball was pushed away, at {ball.Transform.Position}");
    }

    [Fact]
    public void A_body_switched_off_after_a_write_is_gone_and_comes_back_where_it_was_last_put()
    {
        var host = new HeadlessHost();
        SceneObject k = null!;
        host.NewScene(_ => { Scenery(); k = Kinematic("k", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f)); });
        host.Step(1);

        k.Transform.Position = new Vector3(3, 0, 0);
        // Switched off with no step or query since the write, so the body must vanish from the new
        // place and also from the old one, where it was last filed.
        k.SetActive(false);
        Assert.False(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(3, 0, 0), 0.05f));
        Assert.False(HoleDefence.Engine.Physics.Physics.CheckSphere(Vector3.Zero, 0.05f));
        host.Step(2);

        // Written while the object is off. Switching it on must take this pose, not x = 3, where
        // the body stood when it went off.
        k.Transform.Position = new Vector3(5, 0, 0);
        k.SetActive(true);
        Assert.True(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(5, 0, 0), 0.05f));
        Assert.False(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(3, 0, 0), 0.05f));
        host.Step(1);
        Assert.Equal(new Vector3(5, 0, 0), k.Transform.Position);
    }

    [Theory]
    [MemberData(nameof(Moves))]
    public void Moving_a_parent_moves_the_kinematic_body_below_it(float move)
    {
        var host = new HeadlessHost();
        SceneObject parent = null!, k = null!;
        host.NewScene(_ =>
        {
            Scenery();
            parent = new SceneObject("rig");
            k = Kinematic("k", new Vector3(0, 0, 1), new Vector3(0.2f, 0.2f, 0.2f));
            k.Transform.SetParent(parent.Transform, true);
        });
        host.Step(1);

        // Only the parent is written, so the child's body must learn of the move through the
        // hierarchy.
        parent.Transform.Position = new Vector3(move, 0, 0);
        Assert.True(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(move, 0, 1), 0.05f));
        parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // (0,0,1) turns to (1,0,0)
        Assert.True(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(move + 1, 0, 0), 0.05f));
        Assert.False(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(move, 0, 1), 0.05f));
        host.Step(1);
        // Compared to four decimals because the child's position comes out of a rotation, which
        // rounds.
        Assert.Equal(move + 1, k.Transform.Position.X, 4);
    }
    [Theory]
    [InlineData("transform")]
    [InlineData("velocity")]
    [InlineData("move position")]
    [InlineData("dynamic, then kinematic")]
    public void Shots_meet_a_still_kinematic_body_where_it_stands_however_it_got_there(string how)
    {
        var host = new HeadlessHost();
        SceneObject k = null!;
        host.NewScene(_ =>
        {
            Scenery();
            k = new SceneObject("k");
            var cap = k.AddComponent<CapsuleCollider>();
            cap.Center = new Vector3(0, 1, 0); // off the body's centre: a transformed shape in Jitter
            cap.Radius = 0.5f;
            cap.Height = 2f;
            var rb = k.AddComponent<Rigidbody>();
            rb.UseGravity = false;
            // The last case starts as a dynamic body, without gravity so that it travels straight
            // along X, and turns kinematic only after it has arrived.
            rb.IsKinematic = how != "dynamic, then kinematic";
        });
        host.Step(2);
        var body = k.Body();
        switch (how)
        {
            case "transform": k.Transform.Position = new Vector3(6, 0, 0); break;
            case "move position": body.MovePosition(new Vector3(6, 0, 0)); break;
            // Serves both "velocity" and "dynamic, then kinematic": the body is carried by its
            // speed over several steps instead of being placed.
            default: body.Velocity = new Vector3(10, 0, 0); break;
        }
        host.StepUntil(() => k.Transform.Position.X >= 6f, 200);
        // Each case must end at rest. The transform and move position cases have no speed to
        // clear.
        if (how == "velocity") body.Velocity = Vector3.Zero;
        if (how == "dynamic, then kinematic") body.IsKinematic = true;
        host.Step(3);
        float x = k.Transform.Position.X;
        // The bodies carried by speed stop at the first step that ends at or past 6, so up to 0.5
        // of overshoot is allowed, and x is read back for aiming.
        Assert.InRange(x, 6f, 6.5f);

        var hits = new List<string>();
        // The second shot is the control: it flies through the starting place and must meet
        // nothing there.
        foreach (var (name, at) in new[] { ("at it", x), ("where it was", 0f) })
        {
            // Height 1 is the middle of the capsule. From z = -3 at speed 10 the shot covers 5 in
            // half a second and ends near z = 2, clear of the capsule, so both the enter and the
            // exit happen.
            var shot = Ball(name, new Vector3(at, 1, -3), 0.1f, trigger: true, gravity: false);
            shot.Body().Velocity = new Vector3(0, 0, 10);
            shot.Log(hits);
        }
        host.StepSeconds(0.5f);
        // Exact equality: the shots are triggers and must not shift the body at all.
        Assert.Equal(x, k.Transform.Position.X);
        Assert.Equal(["at it:TriggerEnter:k", "at it:TriggerExit:k"], hits.Where(h => !h.Contains("Stay")));
    }
    [Theory]
    [InlineData("its own layer")]
    [InlineData("another layer first")]
    [InlineData("its new layer")]
    [InlineData("a trigger on it")]
    [InlineData("a parent moved")]
    public void A_query_sees_a_body_moved_just_before_it_on_a_layer_it_looks_at(string how)
    {
        const int Enemies = 7, Walls = 8;
        var host = new HeadlessHost();
        SceneObject k = null!, wall = null!, rig = null!;
        host.NewScene(_ =>
        {
            Scenery();
            wall = Box("wall", new Vector3(0, 0, -5), Vector3.One, layer: Walls);
            rig = new SceneObject("rig");
            k = Kinematic("k", Vector3.Zero, new Vector3(0.2f, 0.2f, 0.2f));
            k.Layer = Enemies;
            k.GetComponent<BoxCollider>()!.IsTrigger = how == "a trigger on it";
            if (how == "a parent moved") k.Transform.SetParent(rig.Transform, true);
        });
        host.Step(2);
        var world = PhysicsWorld.Of(k.Scene)!;
        var found = new Collider[8];
        // Counts what one layer has at a spot. Collide is passed so that the "a trigger on it"
        // case is found whatever the project setting says.
        int Seen(Vector3 at, int layer) => world.OverlapSphereNonAlloc(at, 0.05f, found, 1 << layer, QueryTriggerInteraction.Collide);

        var to = new Vector3(3, 0, 0);
        // The rig and the body both start at the origin, so moving either one brings the body to
        // the same spot.
        if (how == "a parent moved") rig.Transform.Position = to;
        else k.Transform.Position = to;
        int layer = Enemies;
        if (how == "another layer first")
        {
            // a question about the walls leaves the write waiting, and still finds the wall
            Assert.Equal(1, Seen(new Vector3(0, 0, -5), Walls));
            Assert.Equal(0, Seen(to, Walls));
        }
        if (how == "its new layer")
        {
            // The layer changes after the move and before any query, so the lookup must take in
            // both changes at once.
            k.Layer = Walls;
            layer = Walls;
        }
        Assert.Equal(1, Seen(to, layer));
        Assert.Equal(0, Seen(Vector3.Zero, layer));
        host.Step(1);
        Assert.Equal(1, Seen(to, layer));
        Assert.Equal(to, k.Transform.Position);
    }
}
