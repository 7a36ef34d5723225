/*
 * Tests the components that push rigidbodies or change their settings: the explosion, the directed
 * force and the rigidbody control. Bodies are built inside NewScene with gravity off, so a
 * velocity can come only from what the test applies. Forces show up in Velocity once the host has
 * stepped, whereas values set directly are read back at once. Steps within a test build on each
 * other, since velocities and settings carry over.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Physic;

namespace HoleDefence.Game.Tests.Physics;

public class ForceComponentTests
{
    [Fact]
    public void Explosion_pushes_bodies_in_the_sphere_and_the_tag_form_skips_other_tags()
    {
        var host = new HeadlessHost();
        SceneObject crate = null!, barrel = null!, far = null!, centre = null!;
        Qor_AddExplosionForce blast = null!;
        host.NewScene(_ =>
        {
            crate = PhysicsRig.Ball("crate", new Vector3(1, 0, 0), tag: "Crate");
            barrel = PhysicsRig.Ball("barrel", new Vector3(-1, 0, 0), tag: "Barrel");
            // Has the tag the filter accepts but lies 10 away, beyond the radius of 3, so it shows
            // that the tag does not override distance.
            far = PhysicsRig.Ball("far", new Vector3(10, 0, 0), tag: "Crate");
            centre = new SceneObject("centre");
            blast = centre.AddComponent<Qor_AddExplosionForce>();
            blast.radius = 3f;
            blast.power = 500f;
            blast.TagSelection = "Crate";
        });
        blast.AddExplosionForceOnlyTag(centre.Transform);
        host.Step(2);
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.X > 0);
        // Ball and blast are at the same height, so a purely radial push would leave Y at 0.
        Assert.True(crate.GetComponent<Rigidbody>()!.Velocity.Y > 0, "the upward modifier lifts");
        Assert.Equal(Vector3.Zero, barrel.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(Vector3.Zero, far.GetComponent<Rigidbody>()!.Velocity);

        // The form without a tag filter now reaches the barrel, which sits on the -x side and is
        // pushed further that way.
        blast.AddExplosionForce(centre.Transform);
        host.Step(2);
        Assert.True(barrel.GetComponent<Rigidbody>()!.Velocity.X < 0);
        Assert.Equal(Vector3.Zero, far.GetComponent<Rigidbody>()!.Velocity);

        blast.colliders = [far.GetComponent<Collider>()!];
        blast.AddExplosionForceOnlyTheseColliders(centre.Transform); // outside the radius: the falloff gives nothing
        host.Step(2);
        Assert.Equal(Vector3.Zero, far.GetComponent<Rigidbody>()!.Velocity);
        // A radius of 20 takes in the ball at 10. This has to come after the checks that expect it
        // to be at rest.
        blast.SetRadius(20f);
        blast.SetPower(100f);
        blast.AddExplosionForceOnlyTheseColliders(centre.Transform);
        host.Step(2);
        Assert.True(far.GetComponent<Rigidbody>()!.Velocity.X > 0);
    }

    [Fact]
    public void Explosion_with_nothing_in_the_sphere_does_nothing()
    {
        var host = new HeadlessHost();
        SceneObject ball = null!;
        Qor_AddExplosionForce blast = null!;
        host.NewScene(_ =>
        {
            ball = PhysicsRig.Ball("ball", new Vector3(5, 0, 0));
            blast = new SceneObject("blast").AddComponent<Qor_AddExplosionForce>();
        });
        // Radius and power stay at their defaults; the ball at 5 is out of reach, and an explosion
        // that finds no body must pass quietly.
        blast.AddExplosionForce(blast.Transform);
        host.Step(3);
        Assert.Equal(Vector3.Zero, ball.GetComponent<Rigidbody>()!.Velocity);
    }

    [Fact]
    public void Add_force_applies_speed_times_direction_only_while_the_gate_object_is_set()
    {
        var host = new HeadlessHost();
        SceneObject ball = null!;
        Qor_AddForce force = null!;
        host.NewScene(_ =>
        {
            ball = PhysicsRig.Ball("ball", Vector3.Zero);
            force = new SceneObject("pusher").AddComponent<Qor_AddForce>();
        });
        var rb = ball.GetComponent<Rigidbody>()!;
        force.SetRigidbody(rb);
        force.SetSpeed(50f);
        force.SetDirection(new Vector3(1, 0, 0));
        // The refused push is not kept for later: once the gate is set, the speed comes out as 1
        // and not 2.
        force.AddForceThis(); // no gate object: nothing
        host.Step(2);
        Assert.Equal(Vector3.Zero, rb.Velocity);

        force.SetObject(force.SceneObject);
        force.AddForceThis();                          // 50 N · 0.02 s on 1 kg
        host.Step(2);
        // Two host steps follow, yet the force counts for one physics step: 50 × 0.02 / 1 = 1.
        Assert.Equal(1f, rb.Velocity.X, 3);
        // The given direction is multiplied by the stored speed, 2 × 50 = 100, which adds 100 ×
        // 0.02 = 2 along z.
        force.AddForceWithDirection(new Vector3(0, 0, 2)); // 100 N
        host.Step(2);
        Assert.Equal(2f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void Rigidbody_control_replaces_the_whole_constraint_set_and_sets_properties()
    {
        var host = new HeadlessHost();
        SceneObject holder = null!;
        Qor_RigidbodyControl control = null!;
        host.NewScene(_ =>
        {
            holder = new SceneObject("holder");
            var child = PhysicsRig.Ball("ball", Vector3.Zero);
            // The holder has no body of its own, so SetCurrentRigidbody must find the one on its
            // child.
            child.Transform.SetParent(holder.Transform);
            control = new SceneObject("control").AddComponent<Qor_RigidbodyControl>();
        });
        control.SetCurrentRigidbody(holder);
        var rb = control.CurrentRigidbody!;
        Assert.Equal("ball", rb.Name);

        (Action Op, int Expected)[] steps =
        [
            (() => control.FreezeAllOrNone(true), 126),
            (() => control.FreezePositionCoordinate(1), 4),
            (() => control.FreezeRotationCoordinate(3), 4),
            (() => control.FreezeRotationCoordinate(2), 64),
            (() => control.FreezeRotate(), 112),
            (() => control.FreezePosition(), 14),
            (() => control.FreezePositionCoordinate(-1), 14),
            (() => control.FreezeAllOrNone(false), 0),
        ];
        // Order matters, as the rows share one body. A valid call replaces the earlier set, while
        // an index outside 0 to 2 leaves it alone: 3 keeps the 4 before it and -1 keeps the 14.
        // Position flags sum to 14 and rotation flags to 112, together 126. The last row clears
        // them all, which frees the body for the force at the end.
        foreach (var (op, expected) in steps)
        {
            op();
            Assert.Equal(expected, (int)rb.Constraints);
        }

        control.SetKinematic(true);
        control.SetGravity(true);
        control.SetDrag(2f);
        control.SetAngularDrag(3f);
        Assert.True(rb.IsKinematic && rb.UseGravity);
        Assert.Equal((2f, 3f), (rb.Drag, rb.AngularDrag));
        // Kinematic has to be off again before the final push, because forces do not move a
        // kinematic body.
        control.SetKinematic(false);
        control.SetGravity(false);
        control.VelocitySet(new Vector3(1, 2, 3));
        control.AngularSpeedSet(new Vector3(0, 1, 0));
        Assert.Equal(new Vector3(1, 2, 3), rb.Velocity);
        Assert.Equal(new Vector3(0, 1, 0), rb.AngularVelocity);
        // Both velocities were just shown to be non-zero, so the zeros below are the work of these
        // two calls.
        control.VelocityZero();
        control.AngularSpeedReset();
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        control.AddForce(new Vector3(0, 0, 10));
        host.Step(2);
        Assert.True(rb.Velocity.Z > 0);
    }
}
