/*
 * Checks raycasts, shape casts, overlaps and penetration against boxes and balls placed so that
 * each expected distance can be worked out by hand. The tests build a small scene, mostly ask
 * straight away without stepping, and compare the answer with a value just inside and just outside
 * the limit. Most go through the static P calls, while the last asks the scene's PhysicsWorld
 * directly and repeats its questions after a change to the layer.
 */
using System.Numerics;
using HoleDefence.Engine;
using static HoleDefence.Engine.Tests.Physics.PhysicsKit;
using P = HoleDefence.Engine.Physics.Physics;

namespace HoleDefence.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// Lines three unit boxes up along +X: the trigger zone from 1.5 to 2.5, near from 4.5 to 5.5
    /// on layer 8, and far from 9.5 to 10.5. A ray from the origin therefore meets the zone first
    /// unless triggers are ignored.
    /// </summary>
    private static HeadlessHost Row(out SceneObject near, out SceneObject far, out SceneObject zone)
    {
        var host = new HeadlessHost();
        // A lambda can't capture out parameters, so the objects go through locals and are handed
        // over afterwards.
        SceneObject n = null!, f = null!, z = null!;
        host.NewScene(_ =>
        {
            n = Box("near", new Vector3(5, 0, 0), Vector3.One, layer: 8);
            f = Box("far", new Vector3(10, 0, 0), Vector3.One);
            z = Box("zone", new Vector3(2, 0, 0), Vector3.One, trigger: true);
        });
        near = n; far = f; zone = z;
        return host;
    }

    [Fact]
    public void Raycast_reports_the_first_hit_with_point_normal_distance_and_collider()
    {
        Row(out var near, out _, out _);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, P.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(near.GetComponent<Collider>(), hit.Collider);
        // The near box is centred at 5 and is 1 wide, so its face is at 4.5. The ray of length 4
        // below ends short of it.
        Assert.Equal(4.5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(new Vector3(4.5f, 0, 0), hit.Point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-3f);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitX, 4f, P.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Masks_skip_layers_and_triggers_follow_the_project_setting_unless_the_query_says()
    {
        var host = Row(out _, out var far, out var zone);
        // The mask drops near, which is on layer 8. The zone shares layer 0 with far, so it has to
        // be left out by the trigger argument instead.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit, 100f, 1 << 0, QueryTriggerInteraction.Ignore));
        Assert.Same(far.GetComponent<Collider>(), hit.Collider);

        var settings = host.Context.GetService<PhysicsSettings>();
        Assert.True(settings.QueriesHitTriggers);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Same(zone.GetComponent<Collider>(), hit.Collider);
        // Changed on the live settings object, and the very next query must follow it, with no
        // step between.
        settings.QueriesHitTriggers = false;
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        Assert.Equal("near", hit.Collider.Name);
        // The setting is still false here, so finding the zone shows that the query's own argument
        // wins.
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit, 100f, P.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Equal("zone", hit.Collider.Name);
    }

    [Fact]
    public void Ray_starting_inside_a_collider_reports_the_next_one()
    {
        Row(out _, out _, out _);
        // The ray starts at the centre of near, which must not be reported, neither at distance
        // zero nor at its far face.
        Assert.True(P.Raycast(new Vector3(5, 0, 0), Vector3.UnitX, out var hit));
        Assert.Equal("far", hit.Collider.Name);
    }

    [Fact]
    public void Linecast_stops_at_its_end()
    {
        Row(out _, out _, out _);
        // The line starts at 3, past the zone's end at 2.5, so the trigger can't be hit. The ends
        // 4.4 and 4.6 lie on either side of near's face at 4.5.
        Assert.False(P.Linecast(new Vector3(3, 0, 0), new Vector3(4.4f, 0, 0)));
        Assert.True(P.Linecast(new Vector3(3, 0, 0), new Vector3(4.6f, 0, 0), out var hit));
        Assert.Equal("near", hit.Collider.Name);
    }

    [Fact]
    public void Overlap_sphere_finds_what_touches_it_by_mask_in_a_stable_order_and_fills_a_caller_buffer()
    {
        var host = new HeadlessHost();
        host.NewScene(_ =>
        {
            Box("a", new Vector3(0, 0, 0), Vector3.One);
            Ball("b", new Vector3(1.2f, 0, 0), gravity: false, layer: 9);
            Box("c", new Vector3(0, 0, 1.4f), Vector3.One, trigger: true);
            Box("farAway", new Vector3(10, 0, 0), Vector3.One);
        });
        // The sphere's centre is on an edge of a, about 0.36 from the surface of b and 0.4 from c,
        // so all three are within its radius of 1. The names are compared in order, not as a set.
        Assert.Equal(["a", "b", "c"], P.OverlapSphere(new Vector3(0.5f, 0, 0.5f), 1f).Select(c => c.Name).ToArray());
        Assert.Equal(["b"], P.OverlapSphere(new Vector3(0.5f, 0, 0.5f), 1f, 1 << 9).Select(c => c.Name).ToArray());
        Assert.Equal(["a", "b"], P.OverlapSphere(new Vector3(0.5f, 0, 0.5f), 1f, P.AllLayers, QueryTriggerInteraction.Ignore).Select(c => c.Name).ToArray());

        var buffer = new Collider[2];
        // Three colliders overlap but the buffer holds two: the count returned is what was
        // written, not what was there.
        Assert.Equal(2, P.OverlapSphereNonAlloc(new Vector3(0.5f, 0, 0.5f), 1f, buffer));
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 5, 0), 1f, buffer));
        Assert.True(P.CheckSphere(Vector3.Zero, 0.1f));
        Assert.False(P.CheckSphere(new Vector3(0, 3, 0), 0.5f));
    }

    [Fact]
    public void Queries_see_objects_enabled_moved_or_disabled_since_the_last_step()
    {
        var host = new HeadlessHost();
        SceneObject box = null!;
        host.NewScene(_ => box = Box("box", new Vector3(0, 0, 0), Vector3.One));
        // No step runs anywhere in this test, so each change below must reach the queries by
        // itself.
        Assert.True(P.CheckSphere(Vector3.Zero, 0.2f));
        box.Transform.Position = new Vector3(0, 10, 0);
        Assert.False(P.CheckSphere(Vector3.Zero, 0.2f));
        Assert.True(P.CheckSphere(new Vector3(0, 10, 0), 0.2f));
        box.SetActive(false);
        Assert.False(P.CheckSphere(new Vector3(0, 10, 0), 0.2f));
        // Made after the scene was built, and found by the next ray all the same.
        var late = Box("late", new Vector3(3, 0, 0), Vector3.One);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Same(late.GetComponent<Collider>(), hit.Collider);
        late.GetComponent<BoxCollider>()!.Size = new Vector3(3, 1, 1);
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitX, out hit));
        // The box at x = 3 has grown to 3 wide, so its face has come forward from 2.5 to 3 - 1.5 =
        // 1.5.
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_and_capsule_casts_stop_where_the_shape_first_touches_with_a_normal_facing_back()
    {
        var host = new HeadlessHost();
        host.NewScene(_ => Box("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4)));
        Assert.True(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out var hit, 10f));
        // The distance is how far the sphere's centre travels: the wall's face is at 4.5 and the
        // radius is 0.5, so 4. The hit point is on the wall itself, at 4.5.
        Assert.Equal(4f, hit.Distance, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitX, hit.Normal) < 1e-2f, $"normal {hit.Normal}");
        Assert.Equal(4.5f, hit.Point.X, 2);
        Assert.False(P.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitX, out _, 3.9f));

        Assert.True(P.CapsuleCast(new Vector3(0, -0.5f, 0), new Vector3(0, 0.5f, 0), 0.3f, Vector3.UnitX, out hit, 10f));
        // The same sum for the capsule: 4.5 - 0.3 = 4.2.
        Assert.Equal(4.2f, hit.Distance, 2);
        // The capsule's axis stands 0.7 from the face, so a radius of 0.8 touches the wall and 0.6
        // does not.
        Assert.Equal(["wall"], P.OverlapCapsule(new Vector3(3.8f, -1, 0), new Vector3(3.8f, 1, 0), 0.8f).Select(c => c.Name));
        Assert.Empty(P.OverlapCapsule(new Vector3(3.8f, -1, 0), new Vector3(3.8f, 1, 0), 0.6f));
    }

    [Fact]
    public void Penetration_tells_how_to_push_a_shape_out()
    {
        var host = new HeadlessHost();
        Collider wall = null!, probe = null!;
        host.NewScene(_ =>
        {
            wall = Box("wall", new Vector3(5, 0, 0), new Vector3(1, 4, 4)).GetComponent<Collider>()!;
            probe = Ball("probe", Vector3.Zero, radius: 0.5f, body: false).GetComponent<Collider>()!;
        });
        // The poses are arguments, so the probe is tested at 4.2 while its object stays at the
        // origin. Its surface reaches 4.7, which is 0.2 past the face at 4.5, and the way out is
        // back along -X.
        Assert.True(P.ComputePenetration(probe, new Vector3(4.2f, 0, 0), Quaternion.Identity, wall, wall.Transform.Position, Quaternion.Identity,
            out var dir, out float dist));
        Assert.True(Vector3.Distance(-Vector3.UnitX, dir) < 1e-2f, $"direction {dir}");
        Assert.Equal(0.2f, dist, 2);
        // At 3.9 the probe reaches only 4.4, so there is no overlap to resolve.
        Assert.False(P.ComputePenetration(probe, new Vector3(3.9f, 0, 0), Quaternion.Identity, wall, wall.Transform.Position, Quaternion.Identity, out _, out _));
        Assert.Equal(4.5f, wall.ClosestPoint(Vector3.Zero).X, 2);
    }
    [Theory]
    [InlineData("as built")]
    [InlineData("a body moved onto the layer")]
    [InlineData("a wall moved")]
    [InlineData("a wall given a body")]
    [InlineData("a wall switched off")]
    public void Overlaps_on_layers_without_moving_solids_find_what_is_there_after_each_change(string change)
    {
        const int Walls = 8, Enemies = 7;
        var host = new HeadlessHost();
        SceneObject small = null!, longWall = null!, enemy = null!;
        var scene = host.NewScene(_ =>
        {
            small = Box("small", new Vector3(2, 1, 0), Vector3.One, layer: Walls);
            longWall = Box("long", new Vector3(0, 1, 5), new Vector3(200, 2, 1), layer: Walls); // too long for the grid's cells
            Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200), layer: 9);
            // The only body in the scene, and it starts on another layer, so the walls' layer has
            // nothing but static boxes until a case changes that.
            enemy = Box("enemy", new Vector3(-2, 1, 0), Vector3.One, body: true, layer: Enemies);
            enemy.Body().IsKinematic = true;
        });
        host.Step(2);
        var world = PhysicsWorld.Of(scene)!;
        var expected = new HashSet<string> { "small", "long" };
        // Whatever the world keeps from answering this must not go stale through the change below.
        Assert.True(world.CheckSphere(new Vector3(2, 1, 0), 0.2f, 1 << Walls)); // asked before the change too
        // "as built" matches no case and serves as the baseline. A wall given a body keeps its
        // name and place, so what is expected stays the same.
        switch (change)
        {
            case "a body moved onto the layer": enemy.Layer = Walls; expected.Add("enemy"); break;
            case "a wall moved": small.Transform.Position = new Vector3(-5, 1, -3); break;
            case "a wall given a body": small.AddComponent<Rigidbody>().IsKinematic = true; break;
            case "a wall switched off": small.SetActive(false); expected.Remove("small"); break;
        }
        var found = new Collider[8];
        var places = new (string Name, Vector3 At)[]
        {
            ("small", change == "a wall moved" ? new Vector3(-5, 1, -3) : new Vector3(2, 1, 0)),
            ("long", new Vector3(60, 1, 5)),
            ("enemy", new Vector3(-2, 1, 0)),
        };
        // Each spot is asked about in every case, so a change to one object must not hide or add
        // another. The long wall is probed at x = 60, far from its centre.
        foreach (var (name, at) in places)
        {
            bool there = expected.Contains(name);
            int n = world.OverlapSphereNonAlloc(at, 0.2f, found, 1 << Walls);
            // Only the first n slots belong to this query, as the buffer is reused and may still
            // hold colliders from the spot before.
            Assert.Equal(there ? [name] : [], found.Take(n).Select(c => c.SceneObject.Name));
            Assert.Equal(there, world.CheckCapsule(at - new Vector3(0, 0.3f, 0), at + new Vector3(0, 0.3f, 0), 0.1f, 1 << Walls));
        }
        // The moved wall must also be gone from where the first question found it.
        if (change == "a wall moved") Assert.False(world.CheckSphere(new Vector3(2, 1, 0), 0.2f, 1 << Walls));
    }
}
