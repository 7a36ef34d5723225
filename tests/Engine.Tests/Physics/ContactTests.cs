/*
 * Checks which objects hear about collisions and triggers, how often and in what order, and which
 * pairs are kept from touching. ContactLog components write one line for each hook as
 * self:hook:other and also keep contact points, normals and impulses. A test builds its scene,
 * steps the host, often moves or switches something between steps, and then compares the lines or
 * counts. Hooks may themselves switch off or destroy an object while notifications are still going
 * out. Where a pair is ignored, the proof is where the bodies end up.
 */
using System.Numerics;
using HoleDefence.Engine;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;

namespace HoleDefence.Engine.Tests.Physics;

public class ContactTests
{
    [Fact]
    public void Falling_ball_enters_once_then_stays_with_normals_pointing_out_of_the_other_side()
    {
        var host = new HeadlessHost();
        ContactLog ballLog = null!, groundLog = null!;
        SceneObject ball = null!;
        host.NewScene(_ =>
        {
            // The ground is 1 thick and centred at -0.5, so its top lies at y = 0 and a ball of
            // radius 0.5 comes to rest at 0.5.
            groundLog = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20)).Log();
            ball = Ball("ball", new Vector3(0, 2, 0));
            ballLog = ball.Log();
        });

        host.StepSeconds(2f);

        Assert.Equal(1, ballLog.Count("CollisionEnter"));
        Assert.Equal(1, groundLog.Count("CollisionEnter"));
        Assert.True(ballLog.Count("CollisionStay") > 10);
        Assert.Equal(0, ballLog.Count("CollisionExit"));
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        var (_, point, normal) = ballLog.Contacts[^1];
        // Each side gets the normal that points out of the other object towards itself: up for the
        // ball, down for the ground.
        Assert.True(Vector3.Distance(normal, Vector3.UnitY) < 1e-3f, $"ball normal {normal}");
        Assert.InRange(point.Y, -0.05f, 0.05f);
        Assert.True(Vector3.Distance(groundLog.Contacts[^1].Normal, -Vector3.UnitY) < 1e-3f);
        var (hitSpeed, push) = ballLog.Enters[0];
        // Falling from 2 to 0.5 gives √(2 · 9.81 · 1.5) ≈ 5.4 m/s, so the velocity must be the one
        // before the hit, not the one after the ground has stopped the ball.
        Assert.True(hitSpeed.Y < -3f, $"the ball hits the ground moving down: {hitSpeed}");
        Assert.True(push.Y > 0 && groundLog.Enters[0].Impulse.Y < 0, $"the ground pushes the ball up: {push}");
        Assert.Equal(-hitSpeed.Y, groundLog.Enters[0].RelativeVelocity.Y, 3);

        ball.Body().Velocity = new Vector3(0, 8, 0); // thrown up: the contact ends
        // At 8 m/s upwards the ball is still in the air after 0.3 s, so no second enter can follow
        // the exit.
        host.StepSeconds(0.3f);
        Assert.Equal(1, ballLog.Count("CollisionExit"));
        Assert.Equal(1, groundLog.Count("CollisionExit"));
    }

    [Fact]
    public void Body_through_a_trigger_zone_hears_enter_and_exit_once_each_and_stays_between()
    {
        var host = new HeadlessHost();
        ContactLog zone = null!, mover = null!;
        SceneObject ball = null!;
        host.NewScene(_ =>
        {
            zone = Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).Log();
            ball = Ball("ball", new Vector3(-4, 0, 0), gravity: false);
            mover = ball.Log();
        });
        host.Step();
        ball.Body().Velocity = new Vector3(5, 0, 0);

        host.StepSeconds(2f);

        Assert.Equal(1, zone.Count("TriggerEnter"));
        Assert.Equal(1, zone.Count("TriggerExit"));
        // The ball overlaps the zone from x = -1.5 to 1.5, which is 3 m at 5 m/s, or 0.6 s and
        // about 30 physics steps.
        Assert.InRange(zone.Count("TriggerStay"), 5, 40);
        Assert.Equal(zone.Count("TriggerStay"), mover.Count("TriggerStay"));
        Assert.Equal(["ball:TriggerEnter:zone"], mover.Lines.Where(l => l.Contains("Enter")).ToList());
        Assert.True(ball.Transform.Position.X > 4, "a trigger does not stop what passes through it");
        Assert.Equal(0, zone.Count("CollisionEnter"));
    }

    [Fact]
    public void Trigger_projectile_with_a_body_reports_static_and_kinematic_targets_but_two_static_things_never_meet()
    {
        var host = new HeadlessHost();
        ContactLog shot = null!;
        SceneObject projectile = null!, mover = null!;
        host.NewScene(_ =>
        {
            Box("wall", new Vector3(3, 0, 0), new Vector3(1, 4, 4));
            mover = Box("enemy", new Vector3(1.5f, 0, 0), new Vector3(0.5f, 0.5f, 0.5f), body: true);
            mover.Body().IsKinematic = true;
            // The shot carries a body, and that is enough for it to meet both the static wall and
            // the kinematic enemy, although it is only a trigger.
            projectile = Ball("shot", Vector3.Zero, radius: 0.2f, trigger: true, gravity: false);
            shot = projectile.Log();
            var zone = Box("staticZone", new Vector3(3, 0, 0), new Vector3(2, 2, 2), trigger: true).Log();
        });
        projectile.Body().Velocity = new Vector3(10, 0, 0);

        host.StepSeconds(0.5f);

        // Sorted by name, so the result does not depend on which target is reached first.
        Assert.Equal(["shot:TriggerEnter:enemy", "shot:TriggerEnter:staticZone", "shot:TriggerEnter:wall"],
            shot.Lines.Where(l => l.Contains("Enter")).OrderBy(l => l).ToList());
        var zoneLog = SceneObject.Find("staticZone")!.GetComponent<ContactLog>()!;
        // The zone and the wall overlap from the start, but neither has a body, so the pair is
        // never reported.
        Assert.DoesNotContain(zoneLog.Lines, l => l.EndsWith(":wall"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Trigger_projectile_meets_static_things_where_code_last_put_them(bool zone)
    {
        // static solids and zones are filed once for the projectiles' search: a move or a switch
        // off by code between steps must reach it
        var host = new HeadlessHost();
        ContactLog shot = null!;
        SceneObject target = null!, projectile = null!;
        host.NewScene(_ =>
        {
            target = Box("target", new Vector3(0, 0, 20), new Vector3(1, 4, 1), trigger: zone);
            Box("ground", new Vector3(0, -50, 0), new Vector3(400, 1, 400)); // big enough to be checked directly
            projectile = Ball("shot", Vector3.Zero, radius: 0.2f, trigger: true, gravity: false);
            shot = projectile.Log();
        });
        // These steps run with the target still 20 m off the path, so the search has already seen
        // it there before it moves.
        host.Step(3);
        Assert.Empty(shot.Lines);

        target.Transform.Position = new Vector3(2, 0, 0);
        projectile.Body().Velocity = new Vector3(10, 0, 0);
        // 20 frames carry the shot more than 3 m. It leaves the target, which ends at x = 2.5,
        // once its centre passes 2.7, so both enter and exit fall into this run.
        host.Step(20);
        Assert.Equal(["shot:TriggerEnter:target", "shot:TriggerExit:target"], shot.Lines.Where(l => !l.Contains("Stay")).ToList());

        target.Transform.Position = new Vector3(6, 0, 0);
        // The target now stands across the path at x = 6, and the shot passes there during the
        // next 20 frames. Silence therefore proves that the switch-off reached the search.
        target.SetActive(false);
        shot.Lines.Clear();
        host.Step(20);
        Assert.Empty(shot.Lines);

        projectile.Transform.Position = new Vector3(0, -50, 0);
        host.Step(1);
        // The step that begins a contact sends the enter alone; a stay could come only with a
        // later step.
        Assert.Equal(["shot:TriggerEnter:ground"], shot.Lines);
    }

    [Fact]
    public void Resting_trigger_body_carried_by_a_moving_parent_meets_what_the_parent_carries_it_into()
    {
        var host = new HeadlessHost();
        ContactLog sensor = null!;
        host.NewScene(_ =>
        {
            Box("target", new Vector3(3, 0, 0), new Vector3(1, 2, 2));
            var cart = Box("cart", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), body: true);
            cart.Body().IsKinematic = true;
            cart.Body().Velocity = new Vector3(5, 0, 0);
            var probe = Ball("probe", Vector3.Zero, radius: 0.2f, trigger: true, gravity: false);
            // The cart drives at 5 m/s and the target begins at x = 2.5, so the probe with radius
            // 0.2 touches it after about 0.46 s. A search that skipped bodies without a velocity
            // of their own would miss this.
            probe.Transform.SetParent(cart.Transform, false);
            probe.Body().IsKinematic = true; // at rest itself: only its parent moves it
            sensor = probe.Log();
        });
        host.StepSeconds(1f);
        Assert.Contains("probe:TriggerEnter:target", sensor.Lines);
    }

    [Fact]
    public void Ignored_pair_passes_through_while_others_still_collide()
    {
        var host = new HeadlessHost();
        SceneObject ghost = null!, solid = null!, ground = null!;
        host.NewScene(_ =>
        {
            ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ghost = Ball("ghost", new Vector3(-2, 1, 0));
            solid = Ball("solid", new Vector3(2, 1, 0));
        });
        HoleDefence.Engine.Physics.Physics.IgnoreCollision(ghost.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);
        // Asked with the two colliders the other way round, because an ignored pair has no order.
        Assert.True(HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(ground.GetComponent<Collider>()!, ghost.GetComponent<Collider>()!));

        host.StepSeconds(1f);

        // A second of free fall takes the ghost about 4.9 m down, far below the ground; the solid
        // ball shows that the ground still holds others.
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Ignoring_a_pair_already_touching_ends_the_contact()
    {
        var host = new HeadlessHost();
        SceneObject ball = null!, ground = null!;
        host.NewScene(_ =>
        {
            ground = Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ball = Ball("ball", new Vector3(0, 0.5f, 0));
        });
        // Half a second lets the ball settle on the ground first, so that the ignore has to end a
        // contact that exists and set a resting body falling again.
        host.StepSeconds(0.5f);
        HoleDefence.Engine.Physics.Physics.IgnoreCollision(ball.GetComponent<Collider>()!, ground.GetComponent<Collider>()!);
        host.StepSeconds(0.5f);
        Assert.True(ball.Transform.Position.Y < 0f);
    }

    [Fact]
    public void Layer_matrix_lets_one_layer_fall_through_another()
    {
        var host = new HeadlessHost();
        host.Context.GetService<PhysicsSettings>().SetLayerName(8, "Ghost");
        // The matrix is set before the scene is built. Layer 0 is the one the ground and the solid
        // ball are on, as neither names a layer.
        host.Context.GetService<PhysicsSettings>().IgnoreLayerCollision(8, 0);
        SceneObject ghost = null!, solid = null!;
        host.NewScene(_ =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            ghost = Ball("ghost", new Vector3(-2, 1, 0), layer: 8);
            solid = Ball("solid", new Vector3(2, 1, 0));
        });
        host.StepSeconds(1f);
        Assert.True(ghost.Transform.Position.Y < -1f);
        Assert.InRange(solid.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Object_switched_off_by_its_first_hook_hears_nothing_more_in_that_step_and_the_rest_hear_nothing_of_it()
    {
        var host = new HeadlessHost();
        // One list shared by the three logs, so that the order of hooks across objects can be
        // compared and not just the lines of each.
        var lines = new List<string>();
        SceneObject shot = null!;
        host.NewScene(_ =>
        {
            Box("enemyA", new Vector3(0, 0, 0), Vector3.One).Log(lines);
            Box("enemyB", new Vector3(0, 0, 0.3f), Vector3.One).Log(lines);
            shot = Ball("shot", new Vector3(5, 0, 0), radius: 0.2f, trigger: true, gravity: false);
            var log = shot.Log(lines);
            // Runs in the middle of the notifications of a step, while the pair with the second
            // enemy has still to be reported.
            log.OnHook = (hook, _) => { if (hook == "TriggerEnter") shot.SetActive(false); };
        });
        host.Step();
        shot.Transform.Position = new Vector3(0, 0, 0.1f); // teleport into both at once
        host.Step(3);

        // The pair already being reported is finished: enemyA hears its enter and later an exit,
        // so it is not left believing the shot is inside. The shot hears no exit of its own, and
        // enemyB hears nothing.
        Assert.Equal(["shot:TriggerEnter:enemyA", "enemyA:TriggerEnter:shot", "enemyA:TriggerExit:shot"], lines);
    }

    [Fact]
    public void Object_destroyed_by_a_hook_mid_step_hears_nothing_more()
    {
        var host = new HeadlessHost();
        ContactLog zone = null!, log = null!;
        SceneObject ball = null!;
        host.NewScene(_ =>
        {
            zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true).Log();
            ball = Ball("ball", new Vector3(10, 0, 0), gravity: false);
            log = ball.Log();
        });
        // The zone is told first and destroys the ball before the ball's own enter is sent, so the
        // ball's log must stay empty. The zone still gets its exit, which names the destroyed
        // ball.
        zone.OnHook = (hook, other) => { if (hook == "TriggerEnter") SceneObject.Destroy(other); };
        host.Step();
        ball.Transform.Position = Vector3.Zero;
        host.Step(3);

        Assert.Empty(log.Lines);
        Assert.Equal(["zone:TriggerEnter:ball", "zone:TriggerExit:ball"], zone.Lines);
        Assert.True(ball.IsDestroyed);
    }

    [Fact]
    public void Disabled_component_hears_nothing_but_its_enabled_neighbour_does()
    {
        var host = new HeadlessHost();
        ContactLog off = null!, on = null!;
        host.NewScene(_ =>
        {
            var zone = Box("zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
            off = zone.Log();
            on = zone.Log();
            // Both logs sit on the same object, so the hooks must be held back for each component
            // and not for the object as a whole.
            off.Enabled = false;
            Ball("ball", Vector3.Zero, gravity: false);
        });
        host.Step(2);
        Assert.Empty(off.Lines);
        Assert.Equal(1, on.Count("TriggerEnter"));
    }

    [Fact]
    public void Notifications_reach_the_rigid_body_object_for_a_collider_on_a_child()
    {
        var host = new HeadlessHost();
        ContactLog parentLog = null!;
        host.NewScene(_ =>
        {
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
            var root = new SceneObject("crate");
            root.Transform.Position = new Vector3(0, 2, 0);
            root.AddComponent<Rigidbody>();
            parentLog = root.Log();
            var child = new SceneObject("crateShape");
            child.Transform.SetParent(root.Transform, false);
            // The collider is on the child and the Rigidbody on the root: the shape makes the
            // contact, but the object with the body moves and hears of it.
            child.AddComponent<BoxCollider>();
        });
        host.StepSeconds(1.5f);
        Assert.Equal(1, parentLog.Count("CollisionEnter"));
        Assert.InRange(SceneObject.Find("crate")!.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Same_inputs_give_the_same_simulation()
    {
        // Each run builds its own host with the same seed, and a static local function cannot
        // capture anything from the test, so no state passes between the runs this way.
        static string Run()
        {
            var host = new HeadlessHost(seed: 3);
            var balls = new List<SceneObject>();
            host.NewScene(_ =>
            {
                Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
                // Integer division stacks the balls in layers of five: i = 7 gives x = 1.4, y =
                // 2.1, z = 0.3. Neighbours in a layer are less than one diameter apart, so they
                // push each other from the first step and a change in solving order would show in
                // the positions.
                for (int i = 0; i < 30; i++)
                    balls.Add(Ball("b" + i, new Vector3(i % 5 * 0.7f, 1 + i / 5 * 1.1f, i % 3 * 0.3f)));
            });
            host.StepSeconds(2f);
            // Compared to five decimals and in ball order, so even a small drift in one ball makes
            // the strings differ.
            return string.Join(";", balls.Select(b => b.Transform.Position.ToString("F5", System.Globalization.CultureInfo.InvariantCulture)));
        }
        Assert.Equal(Run(), Run());
    }
}
