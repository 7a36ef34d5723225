/*
 * Checks where colliders end up and what becomes of their contacts when objects are offset,
 * scaled, moved, switched off and on, put to sleep or turned into triggers. Each test builds a
 * small scene in a HeadlessHost and reads the outcome from static queries, from a ContactLog or
 * from the transforms. Several query straight after a change, without a step, so the query itself
 * has to see the new state.
 */
using System.Numerics;
using HoleDefence.Engine;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;
using P = HoleDefence.Engine.Physics.Physics;

namespace HoleDefence.Engine.Tests.Physics;

public class ShapeAndLifecycleTests
{
    [Theory]
    [InlineData(0, 2f)]  // capsule along X reaches x = ±2
    [InlineData(1, 4.5f)] // along Y: only its radius across
    [InlineData(2, 4.5f)]
    public void Capsule_direction_and_centre_place_the_shape(int direction, float expectedDistance)
    {
        var host = new HeadlessHost();
        host.NewScene(_ =>
        {
            var o = new SceneObject("capsule");
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Height = 4f;
            c.Direction = direction;
            c.Center = new Vector3(0, 0, 0);
        });
        Assert.True(P.Raycast(new Vector3(-5, 0, 0), Vector3.UnitX, out var hit));
        // Along X the ray from x = -5 meets the capsule's end at x = -2, a distance of 3: the 2
        // passed in plus 1. In the other two directions it meets the side at x = -0.5, a distance
        // of 4.5.
        Assert.Equal(expectedDistance + (direction == 0 ? 1f : 0f), hit.Distance, 2);
    }

    [Fact]
    public void Centre_offset_scale_and_rotation_of_the_object_move_the_shape()
    {
        var host = new HeadlessHost();
        host.NewScene(_ =>
        {
            var o = new SceneObject("box");
            o.Transform.Position = new Vector3(0, 0, 10);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2); // local +x → world −z
            o.Transform.LocalScale = new Vector3(2, 1, 1);
            // Size is left at its default, and the expected distance rests on that being 1 along
            // x.
            var c = o.AddComponent<BoxCollider>();
            c.Center = new Vector3(1, 0, 0); // 2 world units toward −z after scale and turn
        });
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // centre (1, 0, 0) scaled to 2 and turned onto −z: the box sits at z = 8, its x size of 2 along z
        Assert.Equal(7f, hit.Distance, 2);
    }

    [Fact]
    public void Two_moving_triggers_meet_once_each_way()
    {
        var host = new HeadlessHost();
        ContactLog a = null!, b = null!;
        SceneObject sa = null!, sb = null!;
        host.NewScene(_ =>
        {
            sa = Ball("a", new Vector3(-3, 0, 0), radius: 0.3f, trigger: true, gravity: false);
            sb = Ball("b", new Vector3(3, 0, 0), radius: 0.3f, trigger: true, gravity: false);
            a = sa.Log();
            b = sb.Log();
        });
        sa.Body().Velocity = new Vector3(5, 0, 0);
        sb.Body().Velocity = new Vector3(-5, 0, 0);
        // The centres start 6 apart and close at 10 a second. They touch at a distance of 0.6,
        // after 0.54 seconds, and part again after 0.66, so the time covers both events.
        host.StepSeconds(1.5f);
        Assert.Equal(1, a.Count("TriggerEnter"));
        Assert.Equal(1, a.Count("TriggerExit"));
        Assert.Equal(1, b.Count("TriggerEnter"));
        Assert.Equal(1, b.Count("TriggerExit"));
    }

    [Fact]
    public void Moving_triggers_far_past_the_cell_range_still_meet_and_the_step_ends()
    {
        var host = new HeadlessHost();
        ContactLog a = null!, b = null!;
        host.NewScene(_ =>
        {
            // Floats are 512 apart at 5e9, so adding or taking away the radius of 0.3 gives 5e9
            // again, and the value is also past the range of an int. Both balls share one point,
            // so they must still meet. A search that looped over cells without end would hang
            // here, not fail.
            a = Ball("a", new Vector3(5e9f, 0, 0), radius: 0.3f, trigger: true, gravity: false).Log();
            b = Ball("b", new Vector3(5e9f, 0, 0), radius: 0.3f, trigger: true, gravity: false).Log();
        });
        host.StepSeconds(0.1f);
        Assert.Equal(1, a.Count("TriggerEnter"));
        Assert.Equal(1, b.Count("TriggerEnter"));
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_keeps_staying()
    {
        var host = new HeadlessHost();
        ContactLog zone = null!;
        SceneObject ball = null!;
        host.NewScene(_ =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            zone = Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).Log();
            ball = Ball("ball", new Vector3(0, 0.5f, 0));
        });
        host.StepSeconds(6f);
        Assert.True(ball.Body().IsSleeping);
        // Counted once the ball is asleep, so whatever is added in the next second was reported
        // for a sleeping body. Falling asleep must not look like leaving the zone either, hence
        // one Enter and no Exit.
        int stays = zone.Count("TriggerStay");
        host.StepSeconds(1f);
        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(0, zone.Count("TriggerExit"));
        Assert.True(zone.Count("TriggerStay") >= stays + 45);
    }

    [Fact]
    public void A_pooled_copy_switched_off_and_on_in_one_frame_is_a_new_guest()
    {
        var host = new HeadlessHost();
        ContactLog zone = null!;
        SceneObject shot = null!;
        host.NewScene(_ =>
        {
            zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).Log();
            shot = Ball("shot", Vector3.Zero, radius: 0.2f, trigger: true, gravity: false);
        });
        host.Step(3);
        shot.SetActive(false);
        // Still well inside the zone, which reaches 2 each way, so the Exit expected below can
        // only come from switching the shot off and not from where it went.
        shot.Transform.Position = new Vector3(1, 0, 0);
        shot.SetActive(true);
        host.Step(3);
        Assert.Equal(["zone:TriggerEnter:shot", "zone:TriggerExit:shot", "zone:TriggerEnter:shot"],
            zone.Lines.Where(l => !l.Contains("Stay")).ToList());
    }

    [Fact]
    public void Turning_the_ground_into_a_trigger_lets_a_resting_ball_fall()
    {
        var host = new HeadlessHost();
        SceneObject ground = null!, ball = null!;
        host.NewScene(_ =>
        {
            ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ball = Ball("ball", new Vector3(0, 0.5f, 0));
        });
        host.StepSeconds(0.5f);
        ground.GetComponent<BoxCollider>()!.IsTrigger = true;
        host.StepSeconds(0.5f);
        // A ball the ground still held would keep its centre near 0.5; below 0 it has sunk through
        // the old surface.
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Hinge_lets_a_pendulum_swing_about_its_axis_only()
    {
        var host = new HeadlessHost();
        SceneObject bob = null!;
        host.NewScene(_ =>
        {
            bob = Box("bob", new Vector3(2, 5, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
            var hinge = bob.AddComponent<HingeJoint>();
            hinge.Anchor = new Vector3(-2, 0, 0); // world (0, 5, 0)
            hinge.Axis = Vector3.UnitZ;
        });
        host.StepSeconds(0.6f);
        var p = bob.Transform.Position;
        // The bob starts level with the pivot and 2 away from it. It must keep that distance, come
        // down from y = 5 under gravity, and stay in the plane across the hinge's axis, at z = 0.
        Assert.Equal(2f, Vector3.Distance(p, new Vector3(0, 5, 0)), 1);
        Assert.True(p.Y < 4.5f, $"swung down: {p}");
        Assert.Equal(0f, p.Z, 2);
    }

    [Fact]
    public void A_child_collider_moved_against_its_body_is_rebuilt_where_it_now_is()
    {
        var host = new HeadlessHost();
        SceneObject root = null!, child = null!;
        host.NewScene(_ =>
        {
            root = new SceneObject("crate");
            root.AddComponent<Rigidbody>().UseGravity = false;
            child = new SceneObject("part");
            child.Transform.SetParent(root.Transform, false);
            child.AddComponent<BoxCollider>();
        });
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f));
        // No step runs between the moves and the checks, so the queries have to pick up the new
        // local place themselves, and then the new place of the whole body.
        child.Transform.LocalPosition = new Vector3(0, 0, 3);
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f));
        Assert.True(P.CheckSphere(new Vector3(0, 0, 3), 0.1f));
        root.Transform.Position = new Vector3(10, 0, 0); // the whole body moves, the part with it
        Assert.True(P.CheckSphere(new Vector3(10, 0, 3), 0.1f));
    }

    [Fact]
    public void Many_triggers_searched_on_worker_threads_report_exactly_what_one_thread_reports()
    {
        // Plays the same scene with the search on one thread or on several and returns the log as
        // one text. All shots write to one list, so comparing the texts compares the order of
        // events as well as their number.
        static string Run(bool parallel)
        {
            var host = new HeadlessHost();
            var lines = new List<string>();
            host.NewScene(_ =>
            {
                for (int i = 0; i < 8; i++) Box("zone" + i, new Vector3(4 + i * 3, 0, 0), new Vector3(1, 4, 40), trigger: true);
                for (int i = 0; i < 120; i++)
                {
                    // Six shots to a row, 0.3 apart with a radius of 0.2, so neighbours overlap
                    // from the start. Rows are 0.8 apart and do not touch yet; i / 6 is a
                    // whole-number division that gives the row.
                    var shot = Ball("shot" + i, new Vector3(i % 6 * 0.3f, 0, i / 6 * 0.8f - 8), radius: 0.2f, trigger: true, gravity: false);
                    shot.Log(lines);
                }
            });
            var world = PhysicsWorld.Of(EngineContext.Current.Scenes.ActiveScene)!;
            // 120 moving triggers are well past 16, while int.MaxValue is never reached and keeps
            // the search on one thread.
            world.ParallelFromTriggers = parallel ? 16 : int.MaxValue;
            world.WakeWorkersFromTriggers = parallel ? 16 : int.MaxValue;
            // The length of the name sorts the shots into three sideways speeds: "shot5" gets 2,
            // "shot10" gets -2 and "shot100" gets 0, so rows cross on the way. The zones have no
            // body and are passed over.
            foreach (var o in EngineContext.Current.Scenes.ActiveScene.AllObjects)
                if (o.GetComponent<Rigidbody>() is { } rb) rb.Velocity = new Vector3(12, 0, (o.Name.Length % 3 - 1) * 2f);
            host.StepSeconds(2.5f);
            return string.Join("\n", lines);
        }
        var serial = Run(false);
        // Two empty logs would be equal too, so the run must reach the last zone, at x = 25, and
        // have shots meeting each other.
        Assert.Contains("TriggerEnter:zone7", serial);
        Assert.Contains("TriggerEnter:shot", serial);
        Assert.Equal(serial, Run(true));
    }

    [Fact]
    public void A_pooled_trigger_resized_and_moved_while_off_comes_back_with_its_new_size_and_place()
    {
        var host = new HeadlessHost();
        SceneObject shot = null!;
        host.NewScene(_ => shot = Ball("shot", Vector3.Zero, radius: 0.2f, trigger: true, gravity: false));
        host.Step(3);
        shot.SetActive(false);
        host.Step(2); // the world lets it go
        shot.GetComponent<SphereCollider>()!.Radius = 1f;
        shot.Transform.Position = new Vector3(5, 0, 0);
        shot.SetActive(true);
        // Asked before any step has run since the shot came back. Triggers are found because the
        // query asks for them with Collide.
        Assert.False(P.CheckSphere(Vector3.Zero, 0.1f, P.AllLayers, QueryTriggerInteraction.Collide));
        // The probe spans x = 5.85 to 5.95. With the old radius of 0.2 the shot would end at 5.2,
        // so a hit needs both the new size and the new place.
        Assert.True(P.CheckSphere(new Vector3(5.9f, 0, 0), 0.05f, P.AllLayers, QueryTriggerInteraction.Collide));
    }
}
