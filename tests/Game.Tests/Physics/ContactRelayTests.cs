/*
 * Checks the components that pass collision and trigger callbacks on as events, and the one that
 * makes groups of colliders ignore each other. Collide throws a ball at a solid wall and Pass
 * sends one through a trigger zone; both return before any time has run, so a test can attach its
 * recorders and then step the host. Listeners write labelled lines into lists, and the order and
 * number of those lines are what the tests compare.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Tools;

namespace HoleDefence.Game.Tests.Physics;

public class ContactRelayTests
{
    /// <summary>
    /// Faces of the wall lie 1 from the origin and the ball's radius is 0.5, so a start at 3 with
    /// speed 5 touches after about 0.3 s. The setup callback runs during scene building, so a relay
    /// can be disabled or given a policy before anything moves.
    /// </summary>
    private static (HeadlessHost Host, Qor_Collision Relay, SceneObject Ball) Collide(Vector3 ballStart, Vector3 ballVelocity, Action<Qor_Collision>? setup = null)
    {
        var host = new HeadlessHost();
        Qor_Collision relay = null!;
        SceneObject ball = null!;
        // The locals are filled inside this callback, so they may be used only after NewScene
        // returns.
        host.NewScene(_ =>
        {
            relay = PhysicsRig.Box("wall", Vector3.Zero, new Vector3(2, 2, 2)).AddComponent<Qor_Collision>();
            ball = PhysicsRig.Ball("ball", ballStart);
            setup?.Invoke(relay);
        });
        ball.GetComponent<Rigidbody>()!.Velocity = ballVelocity;
        return (host, relay, ball);
    }

    [Theory]
    [InlineData(3f, -5f, 1f)]  // ball comes from +z: the wall's normal is the back direction, no turn
    [InlineData(-3f, 5f, 0f)]  // from -z: normal (0, 0, 1), a half turn
    public void Enter_relays_the_other_object_then_the_contact_with_the_turn_from_back_to_the_normal(float z, float vz, float expectedW)
    {
        var (host, relay, _) = Collide(new Vector3(0, 0, z), new Vector3(0, 0, vz));
        var lines = relay.CollisionEnter.Record("enter");
        var reports = new List<(SceneObject Other, Quaternion Rot, Vector3 Point, Vector3 Normal)>();
        // Writes into the same list as the enter recorder, which lets one comparison prove that
        // the enter event comes before the damage event.
        relay.SentDamageAI.AddListener((o, q, p, n) => { lines.Add("damage:" + o.Name); reports.Add((o, q, p, n)); });

        host.StepSeconds(1f);

        Assert.Equal(["enter:ball", "damage:ball"], lines);
        var r = Assert.Single(reports);
        // The reported normal points the way the ball was travelling: (0, 0, -1) for a ball
        // arriving from +z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, MathF.Sign(vz)), r.Normal) < 1e-2f, $"normal {r.Normal}");
        // W is the cosine of half the turn: 1 for no turn and 0 for 180 degrees. Its sign is
        // dropped because a quaternion and its negative describe the same rotation.
        Assert.Equal(expectedW, MathF.Abs(r.Rot.W), 2);
        Assert.True(Vector3.Distance(Vector3.Transform(Qor_Collision.Back, r.Rot), r.Normal) < 1e-2f);
        // The contact lies on the wall face the ball came from, at z = 1 or z = -1.
        Assert.Equal(MathF.Sign(z) * 1f, r.Point.Z, 1);
    }

    [Fact]
    public void Disabled_relay_passes_nothing_for_enter_stay_or_exit()
    {
        var (host, relay, ball) = Collide(new Vector3(0, 0, 3), new Vector3(0, 0, -5), r => r.DisableComponent = true);
        var lines = relay.CollisionEnter.Record("enter");
        relay.CollisionStay.Record("stay", lines);
        relay.CollisionExit.Record("exit", lines);
        relay.SentDamageAI.AddListener((_, _, _, _) => lines.Add("damage"));
        host.StepSeconds(1f);
        // Sends the ball away from the wall so that the contact ends, which covers the exit case
        // and makes a new enter possible later.
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10);
        host.StepSeconds(0.5f);
        Assert.Empty(lines);

        // The argument is the disabled state, so false switches the relay on again. The ball must
        // then return and touch anew, since the earlier enter is not replayed.
        relay.DisableEnableComponent(false);
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -10);
        host.StepSeconds(1f);
        Assert.Contains("enter:ball", lines);
    }

    [Fact]
    public void Collision_relay_with_a_policy_drops_rejected_objects()
    {
        var (host, relay, _) = Collide(new Vector3(0, 0, 3), new Vector3(0, 0, -5), r =>
        {
            var p = r.SceneObject.AddComponent<Qor_Policy>();
            // The ball carries the default tag "Untagged", so a policy with its operation and kind
            // left at their defaults rejects it by tag.
            p.identifiers = ["Untagged"];
            r.Policy = p;
        });
        var lines = relay.CollisionEnter.Record("enter");
        relay.CollisionStay.Record("stay", lines);
        host.StepSeconds(1f);
        Assert.Empty(lines);
    }

    /// <summary>
    /// The ball moves 8 units a second from x = -4 and overlaps the zone while its centre is
    /// between -1.5 and 1.5, from about 0.31 s to 0.69 s. The 1.5 s the tests run therefore cover
    /// both entry and exit.
    /// </summary>
    private static (HeadlessHost Host, SceneObject Zone, SceneObject Ball) Pass(Action<SceneObject> setup)
    {
        var host = new HeadlessHost();
        SceneObject zone = null!, ball = null!;
        host.NewScene(_ =>
        {
            zone = PhysicsRig.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
            ball = PhysicsRig.Ball("ball", new Vector3(-4, 0, 0), tag: "Player");
            setup(zone);
        });
        ball.GetComponent<Rigidbody>()!.Velocity = new Vector3(8, 0, 0);
        return (host, zone, ball);
    }

    [Fact]
    public void Trigger_without_policy_relays_every_enter_but_never_an_exit()
    {
        var (host, zone, _) = Pass(z => z.AddComponent<Qor_Trigger>());
        var t = zone.GetComponent<Qor_Trigger>()!;
        var lines = t.TriggerEnter.Record("enter");
        t.TriggerExit.Record("exit", lines);
        // The ball has left the zone by the end of this run, so the missing exit line comes from
        // the relay and not from a run that was too short.
        host.StepSeconds(1.5f);
        Assert.Equal(["enter:ball"], lines);
    }

    [Theory]
    [InlineData("Player", new string[0])]
    [InlineData("Enemy", new[] { "enter:ball", "exit:ball" })]
    public void Trigger_with_a_policy_relays_accepted_objects_both_ways(string ignoredTag, string[] expected)
    {
        var (host, zone, _) = Pass(z =>
        {
            var p = z.AddComponent<Qor_Policy>();
            // The ball is tagged "Player": ignoring that tag silences both events, while ignoring
            // "Enemy" lets both through.
            p.identifiers = [ignoredTag];
            z.AddComponent<Qor_Trigger>().Policy = p;
        });
        var t = zone.GetComponent<Qor_Trigger>()!;
        var lines = t.TriggerEnter.Record("enter");
        t.TriggerExit.Record("exit", lines);
        host.StepSeconds(1.5f);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Trigger_stay_raises_only_with_a_policy_that_accepts()
    {
        var (host, zone, _) = Pass(z =>
        {
            // Added first and left without a policy; the test later relies on GetComponents
            // returning the two relays in this order.
            z.AddComponent<Qor_TriggerStay>();
            var withPolicy = z.AddComponent<Qor_TriggerStay>();
            withPolicy.Policy = z.AddComponent<Qor_Policy>();
        });
        var relays = zone.GetComponents<Qor_TriggerStay>();
        var none = relays[0].TriggerStay.Record("none");
        var some = relays[1].TriggerStay.Record("some");
        host.StepSeconds(1.5f);
        Assert.Empty(none);
        // The overlap lasts about 0.375 s, near 19 physics steps of 0.02 s. The wide range leaves
        // room for how the steps fall at the edges.
        Assert.InRange(some.Count, 5, 40);
        Assert.All(some, l => Assert.Equal("some:ball", l));
    }

    [Fact]
    public void Trigger_tag_relays_only_its_tag_and_debug_writes_its_name()
    {
        var (host, zone, _) = Pass(z =>
        {
            z.AddComponent<Qor_TriggerTag>().Tag = "Player";
            z.AddComponent<Qor_TriggerTag>().Tag = "Enemy";
        });
        var tags = zone.GetComponents<Qor_TriggerTag>();
        var player = tags[0].TriggerEnter.Record("enter");
        tags[0].TriggerExit.Record("exit", player);
        var enemy = tags[1].TriggerEnter.Record("enter");
        host.StepSeconds(1.5f);
        Assert.Equal(["enter:ball", "exit:ball"], player);
        Assert.Empty(enemy);
        tags[0].DebugTest();
        Assert.Contains("Trigger Test: zone", host.LogLines);
    }

    [Fact]
    public void Collision_ignore_pairs_every_source_collider_with_every_target_collider()
    {
        var host = new HeadlessHost();
        SceneObject s1 = null!, s2 = null!, t = null!;
        Qor_CollisionIgnore ignore = null!;
        host.NewScene(_ =>
        {
            SceneObject Group(string name, int colliders)
            {
                var root = new SceneObject(name);
                root.AddComponent<BoxCollider>();
                // Counting starts at 1 because the root already holds the first collider; the rest
                // sit on children, so the component has to search below each listed object.
                for (int i = 1; i < colliders; i++)
                {
                    var child = new SceneObject(name + i);
                    child.Transform.SetParent(root.Transform, false);
                    child.AddComponent<SphereCollider>();
                }
                return root;
            }
            s1 = Group("s1", 2);
            s2 = Group("s2", 2);
            t = Group("t", 3);
            ignore = new SceneObject("ignore").AddComponent<Qor_CollisionIgnore>();
            // Set while the scene is being built, because the pairs are expected as soon as
            // NewScene returns, without a step.
            ignore.Source = [s1, s2];
            ignore.Target = [t];
        });
        var sources = s1.GetComponentsInChildren<Collider>().Concat(s2.GetComponentsInChildren<Collider>()).ToList();
        var targets = t.GetComponentsInChildren<Collider>();
        // The full name is needed because inside this namespace the plain word Physics means the
        // test namespace.
        int pairs = sources.Sum(a => targets.Count(b => HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(a, b)));
        // Two sources with 2 colliders each against one target with 3 gives 4 × 3 = 12.
        Assert.Equal(12, pairs);
        // These two both belong to s1; colliders on the same side must go on colliding with each
        // other.
        Assert.False(HoleDefence.Engine.Physics.Physics.GetIgnoreCollision(sources[0], sources[1]));
    }
}
