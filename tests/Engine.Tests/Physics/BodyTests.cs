/*
 * Checks how a Rigidbody answers to forces, constraints, drag, kinematic moves, explosions,
 * joints, transform writes and bad values. Each test builds its own headless host, fills a scene
 * through the PhysicsKit helpers, sets the body up and reads back its transform or velocity,
 * mostly after some stepping. Frames last 1/60 s and physics steps 0.02 s, so the expected numbers
 * depend on how many physics steps fit into the frames run. Several tests run once with a solid
 * collider and once with a trigger only, because different code moves the two and both must give
 * the same result.
 */
using System.Numerics;
using HoleDefence.Engine;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

public class BodyTests
{
    /// <summary>
    /// Bits 2, 4 and 8 freeze position on X, Y and Z, and 16, 32 and 64 freeze rotation. The list
    /// holds no bit, each bit alone, all positions (14), all rotations (112) and all six (126).
    /// </summary>
    public static TheoryData<int, bool> ConstraintValues()
    {
        var data = new TheoryData<int, bool>();
        foreach (int v in new[] { 0, 2, 4, 8, 14, 16, 32, 64, 112, 126 })
        {
            data.Add(v, false); // solid collider: a Jitter body
            data.Add(v, true);  // trigger only: our own integration
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(ConstraintValues))]
    public void Each_constraint_value_freezes_exactly_its_axes(int value, bool triggerOnly)
    {
        var host = new HeadlessHost();
        SceneObject ball = null!;
        host.NewScene(_ => ball = Ball("ball", Vector3.Zero, trigger: triggerOnly, gravity: false));
        var rb = ball.Body();
        // Without angular drag a free axis keeps its spin of about 1, so only a constraint can
        // bring it down to zero.
        rb.AngularDrag = 0;
        rb.Constraints = (RigidbodyConstraints)value;
        rb.Velocity = new Vector3(1, 1, 1);
        rb.AngularVelocity = new Vector3(1, 1, 1);
        host.StepSeconds(0.5f);

        var p = ball.Transform.Position;
        var e = ball.Transform.Rotation;
        float[] moved = [p.X, p.Y, p.Z];
        for (int axis = 0; axis < 3; axis++)
        {
            // Shifting 2 by the axis gives 2, 4, 8. With value 4 only axis 1 matches, so Y must
            // stay at 0 while X and Z travel about 0.5 m, 1 m/s for 0.5 s, well over the 0.3
            // limit.
            bool frozen = (value & (2 << axis)) != 0;
            Assert.True(frozen ? MathF.Abs(moved[axis]) < 1e-4f : moved[axis] > 0.3f, $"position axis {axis}: {p}");
        }
        var w = rb.AngularVelocity;
        float[] spin = [w.X, w.Y, w.Z];
        for (int axis = 0; axis < 3; axis++)
        {
            bool frozen = (value & (16 << axis)) != 0;
            Assert.True(frozen ? MathF.Abs(spin[axis]) < 1e-4f : spin[axis] > 0.5f, $"rotation axis {axis}: {w}");
        }
        // A quaternion and its negative are the same rotation, hence the absolute value; a dot
        // near 1 means the ball has not turned at all.
        if ((value & 112) == 112) Assert.True(MathF.Abs(Quaternion.Dot(e, Quaternion.Identity)) > 0.9999f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Continuous_force_acts_over_the_next_step_and_impulse_at_once(bool triggerOnly)
    {
        var host = new HeadlessHost();
        SceneObject ball = null!;
        host.NewScene(_ => ball = Ball("ball", Vector3.Zero, trigger: triggerOnly, gravity: false));
        var rb = ball.Body();
        rb.Mass = 2f;
        rb.AddForce(new Vector3(10, 0, 0)); // 10 N on 2 kg for one 0.02 s step: +0.1 m/s
        // Still zero here: a continuous force waits for the physics step and does not touch the
        // velocity when it is added.
        Assert.Equal(0f, rb.Velocity.X, 5);
        host.Step(2); // two frames of 1/60 s hold one physics step of 0.02 s
        Assert.Equal(0.1f, rb.Velocity.X, 3);
        host.Step(3);
        Assert.Equal(0.1f, rb.Velocity.X, 3); // a continuous force is not kept: add it again each step

        // An impulse is divided by the mass, 4 / 2 = 2 m/s, and shows without a step. The velocity
        // change below ignores the mass, so 3 stays 3.
        rb.AddForce(new Vector3(0, 4, 0), ForceMode.Impulse);
        Assert.Equal(2f, rb.Velocity.Y, 3);
        rb.AddForce(new Vector3(0, 0, 3), ForceMode.VelocityChange);
        Assert.Equal(3f, rb.Velocity.Z, 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_force_waiting_for_the_step_is_dropped_when_the_object_is_switched_off(bool triggerOnly)
    {
        var host = new HeadlessHost();
        SceneObject ball = null!;
        host.NewScene(_ => ball = Ball("ball", Vector3.Zero, trigger: triggerOnly, gravity: false));
        var rb = ball.Body();
        rb.Mass = 2f;
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Force);
        rb.AddTorque(new Vector3(0, 10, 0), ForceMode.Force);
        // Switching off must throw away both the waiting force and the waiting torque. If they
        // outlived the switch, the step would give 0.2 m/s along X and some spin about Y.
        ball.SetActive(false);
        ball.SetActive(true);
        rb.AddForce(new Vector3(10, 0, 0), ForceMode.Force);
        host.Step(2);
        Assert.Equal(0.1f, rb.Velocity.X, 3); // one force's worth, not two
        Assert.Equal(0f, rb.AngularVelocity.Y, 5);
    }

    [Fact]
    public void Gravity_and_drag_and_kinematic_switches_change_how_a_body_moves()
    {
        var host = new HeadlessHost();
        SceneObject falling = null!, floating = null!, dragged = null!, kinematic = null!;
        host.NewScene(_ =>
        {
            falling = Ball("falling", new Vector3(0, 10, 0));
            floating = Ball("floating", new Vector3(3, 10, 0), gravity: false);
            dragged = Ball("dragged", new Vector3(6, 10, 0), gravity: false);
            kinematic = Ball("kinematic", new Vector3(9, 10, 0));
        });
        // Each step keeps 1 − 5 · 0.02 = 0.9 of the velocity, and one second holds 50 steps: 10 ·
        // 0.9^50 ≈ 0.05 m/s.
        dragged.Body().Drag = 5f;
        dragged.Body().Velocity = new Vector3(10, 0, 0);
        kinematic.Body().IsKinematic = true;
        // A kinematic body must ignore this force as well as gravity, so its position is later
        // compared exactly, without a tolerance.
        kinematic.Body().AddForce(new Vector3(0, 1000, 0));
        host.StepSeconds(1f);

        Assert.InRange(falling.Transform.Position.Y, 4.5f, 5.5f); // ½·g·t² ≈ 4.9 m
        Assert.Equal(10f, floating.Transform.Position.Y, 3);
        Assert.InRange(dragged.Body().Velocity.X, 0.01f, 0.1f);  // 10 · 0.9^50
        Assert.Equal(new Vector3(9, 10, 0), kinematic.Transform.Position);
    }

    [Fact]
    public void Kinematic_move_pushes_a_dynamic_body_and_lands_exactly()
    {
        var host = new HeadlessHost();
        SceneObject pusher = null!, crate = null!;
        host.NewScene(_ =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
            pusher = Box("pusher", new Vector3(0, 0.5f, 0), Vector3.One, body: true);
            pusher.Body().IsKinematic = true;
            crate = Box("crate", new Vector3(1.5f, 0.5f, 0), Vector3.One, body: true);
        });
        // Each call aims 0.05 m ahead of where the pusher is now. 60 frames hold about 50 physics
        // steps, so the pusher is held to more than 2 m, not to 60 · 0.05 = 3 m.
        for (int i = 0; i < 60; i++)
        {
            pusher.Body().MovePosition(pusher.Transform.Position + new Vector3(0.05f, 0, 0));
            host.Step();
        }
        Assert.True(pusher.Transform.Position.X > 2f);
        // Unit boxes that touch have centres 1 m apart; 0.9 leaves room for a little overlap while
        // pushing.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate {crate.Transform.Position}");
    }

    [Fact]
    public void Explosion_pushes_away_and_up_falls_off_with_distance_and_stops_at_the_radius()
    {
        var host = new HeadlessHost();
        SceneObject near = null!, mid = null!, outside = null!;
        host.NewScene(_ =>
        {
            near = Ball("near", new Vector3(1, 0, 0), gravity: false);
            mid = Ball("mid", new Vector3(-2.5f, 0, 0), gravity: false);
            outside = Ball("outside", new Vector3(0, 0, 6), gravity: false);
        });
        // Distance counts from the ball's surface: mid is 2 m away and gets 100 · (1 − 2/5) = 60,
        // while outside is 5.5 m away, past the radius of 5, and gets nothing. The upwards
        // modifier tilts the push but does not add to its size, as the 90 for near shows.
        foreach (var b in new[] { near, mid, outside })
            b.Body().AddExplosionForce(100f, Vector3.Zero, 5f, upwardsModifier: 1f, ForceMode.Impulse);

        var vn = near.Body().Velocity;
        var vm = mid.Body().Velocity;
        Assert.True(vn.X > 0 && vn.Y > 0, $"near {vn}");
        Assert.True(vm.X < 0 && vm.Y > 0, $"mid {vm}");
        Assert.True(vn.Length() > vm.Length());
        Assert.Equal(Vector3.Zero, outside.Body().Velocity);
        // falloff from the nearest surface point: 0.5 m away → 100 · (1 − 0.5/5) = 90 N·s on 1 kg
        Assert.Equal(90f, vn.Length(), 1);
    }

    [Fact]
    public void Joint_breaks_over_its_break_force_tells_the_object_and_goes_away()
    {
        var host = new HeadlessHost();
        SceneObject light = null!, heavy = null!;
        ContactLog lightLog = null!, heavyLog = null!;
        host.NewScene(_ =>
        {
            light = Box("light", new Vector3(0, 5, 0), Vector3.One, body: true);
            heavy = Box("heavy", new Vector3(3, 5, 0), Vector3.One, body: true);
            heavy.Body().Mass = 5f;
            foreach (var o in new[] { light, heavy })
            {
                // No other body is given to the joint, so it holds the box where it stands in the
                // world.
                var j = o.AddComponent<FixedJoint>();
                j.BreakForce = 30f; // holds 1 kg (9.8 N), not 5 kg (49 N)
            }
            lightLog = light.Log();
            heavyLog = heavy.Log();
        });
        host.StepSeconds(1f);

        Assert.NotNull(light.GetComponent<FixedJoint>());
        Assert.InRange(light.Transform.Position.Y, 4.9f, 5.1f);
        Assert.Null(heavy.GetComponent<FixedJoint>());
        var line = Assert.Single(heavyLog.Lines);
        Assert.StartsWith("heavy:JointBreak:", line);
        // The log line reads object:hook:force, so the third field is the force at the break. It
        // has to be above the limit of 30.
        Assert.InRange(float.Parse(line.Split(':')[2], System.Globalization.CultureInfo.InvariantCulture), 30f, 80f);
        Assert.True(heavy.Transform.Position.Y < 2f);
        Assert.Empty(lightLog.Lines);
    }

    [Fact]
    public void Writing_the_transform_teleports_the_body_and_scale_resizes_its_shape()
    {
        var host = new HeadlessHost();
        SceneObject box = null!;
        host.NewScene(_ => box = Box("box", Vector3.Zero, Vector3.One, body: true));
        box.Body().UseGravity = false;
        box.Transform.Position = new Vector3(0, 3, 0);
        host.Step();
        Assert.Equal(3f, box.Transform.Position.Y, 3);
        box.Transform.LocalScale = new Vector3(4, 1, 1);
        // Scaled to 4, the box reaches x = 2 and meets the sphere around 1.8; unscaled it would
        // end at 0.5. No step runs in between, so the query itself must see the new size. The full
        // name is needed because plain Physics means the enclosing test namespace here.
        Assert.True(HoleDefence.Engine.Physics.Physics.CheckSphere(new Vector3(1.8f, 3, 0), 0.1f));
    }

    [Fact]
    public void Bad_values_are_refused_with_the_object_named()
    {
        var host = new HeadlessHost();
        SceneObject ball = null!;
        host.NewScene(_ => ball = Ball("hero ball", Vector3.Zero));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => ball.Body().Mass = 0);
        Assert.Contains("hero ball", ex.Message);
        // Assert.Throws accepts the exact type only, so a NaN has to raise ArgumentException
        // itself and not the out-of-range kind derived from it.
        Assert.Throws<ArgumentException>(() => ball.Body().Velocity = new Vector3(float.NaN, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.GetComponent<SphereCollider>()!.Radius = -1);
    }
}
