/*
 * Checks how areas marked on the mesh steer searches: masks shut an area out, costs make a detour
 * worthwhile, and modifiers assign an area or remove ground. Areas reach the mesh through a volume
 * or through a modifier on a collider, and the tests then query the world directly, without
 * agents. A changed area needs a rebuild before it shows in the mesh, while a changed cost counts
 * from the next path search.
 */
using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class AreaTests
{
    /// <summary>
    /// Used both as an area index and, shifted as 1 &lt;&lt; 3, as that area's bit in a mask.
    /// </summary>
    private const int Mud = 3;

    /// <summary>A 20 × 20 floor with a strip of another area across its whole width.</summary>
    private static HeadlessHost Strip(float depth, out NavigationWorld world)
    {
        var host = NavKit.Host();
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            var strip = new SceneObject("mud");
            strip.Transform.Position = new Vector3(0, 0, 0);
            var v = strip.AddComponent<NavMeshModifierVolume>();
            // The volume is 30 wide on a floor of 20, so it overhangs both sides and leaves no way
            // round the strip.
            v.Size = new Vector3(30, 2, depth);
            v.Area = Mud;
        });
        world = host.World();
        return host;
    }

    [Fact]
    public void An_area_left_out_of_the_mask_cannot_be_crossed()
    {
        _ = Strip(2, out var world);
        var path = new NavMeshPath();
        var from = new Vector3(0, 0, -6);
        var to = new Vector3(0, 0, 6);
        Assert.True(world.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);

        // Clears bit 3 alone, so every other area stays allowed.
        Assert.True(world.CalculatePath(from, to, ~(1 << Mud), path));
        // The strip is 2 deep around z = 0, so coming from z = -6 its near edge is at z = -1.
        // Unlike at a wall, the path may run right up to that edge, with no agent radius kept
        // back.
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // it stops at the strip's near edge
        Assert.InRange(path.GetCorner(path.CornerCount - 1).Z, -1.05f, -0.95f);
    }

    [Fact]
    public void A_nearest_point_query_keeps_to_its_area_mask()
    {
        _ = Strip(2, out var world);
        // The strip ends at z = 1, so from z = 0.2 the nearest ground outside it is 0.8 away. That
        // is within the reach of 1 used first but beyond the 0.5 tried last.
        var inMud = new Vector3(3, 0, 0.2f);
        Assert.True(world.Mesh!.SamplePosition(inMud, out var any, 1f, NavMesh.AllAreas));
        Assert.True(any.Distance < 1e-3f);
        // area mask 1 (the walkable area only): the nearest point outside the strip
        Assert.True(world.Mesh.SamplePosition(inMud, out var walkable, 1f, 1));
        Assert.Equal(1f, walkable.Position.Z, 2);
        Assert.Equal(0.8f, walkable.Distance, 2);
        // and nothing when the strip's edge lies beyond the distance
        Assert.False(world.Mesh.SamplePosition(inMud, out var none, 0.5f, 1));
        Assert.False(none.Hit);
    }

    [Fact]
    public void A_costly_area_is_walked_round_when_the_way_round_is_cheaper()
    {
        var host = NavKit.Host();
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            var patch = new SceneObject("mud");
            var v = patch.AddComponent<NavMeshModifierVolume>();
            v.Size = new Vector3(4, 2, 4);
            v.Area = Mud;
        });
        var world = host.World();
        var settings = host.Context.GetService<NavigationSettings>();
        var path = new NavMeshPath();
        var from = new Vector3(0, 0, -7);
        var to = new Vector3(0, 0, 7);

        // At cost 1 the patch is no dearer than the floor, so the way is the straight line from z
        // = -7 to 7, which is 14 long.
        settings.SetAreaCost(Mud, 1f);
        Assert.True(world.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(14f, path.Length, 2);

        // Straight on would now cost 10 for the plain floor plus 4 × 10 for the patch, 50 in all.
        // Going round by two corners of the patch is only about 14.8 long, so it wins. No rebuild
        // is needed between the two searches.
        settings.SetAreaCost(Mud, 10f);
        Assert.True(world.CalculatePath(from, to, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(path.Length > 14.2f);
        // no corner of the way lies in the patch, and no stretch crosses it
        for (int i = 0; i + 1 < path.CornerCount; i++)
            for (int k = 0; k <= 50; k++)
            {
                // Each stretch is sampled at 51 points. The patch reaches to ±2, and testing
                // against 1.95 lets the path touch its edge without failing.
                var p = Vector3.Lerp(path.GetCorner(i), path.GetCorner(i + 1), k / 50f);
                Assert.False(MathF.Abs(p.X) < 1.95f && MathF.Abs(p.Z) < 1.95f, $"through the mud at {p}");
            }
    }

    [Fact]
    public void A_modifier_gives_a_collider_s_floor_its_area_and_not_walkable_takes_it_out()
    {
        var host = NavKit.Host();
        SceneObject slab = null!;
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            // a low slab on the floor (lower than a step): its top is the ground there
            slab = new SceneObject("slab");
            slab.Transform.Position = new Vector3(5, 0.05f, 0);
            slab.AddComponent<BoxCollider>().Size = new Vector3(4, 0.1f, 4);
            slab.AddComponent<NavMeshModifier>().Area = Mud;
        });
        var world = host.World();
        // The slab's centre is at 0.05 and it is 0.1 thick, so its top lies at 0.1. It spans x
        // from 3 to 7, which puts plain floor 2 units away, out of reach of the 0.2 query with
        // mask 1.
        Assert.True(world.Mesh!.SamplePosition(new Vector3(5, 0.1f, 0), out var hit, 0.2f, 1 << Mud));
        Assert.Equal(0.1f, hit.Position.Y, 3);
        Assert.False(world.Mesh.SamplePosition(new Vector3(5, 0.1f, 0), out _, 0.2f, 1));

        slab.GetComponent<NavMeshModifier>()!.Area = NavigationSettings.NotWalkableArea;
        // The mesh keeps the old area until it is rebuilt. Afterwards the 0.5 query finds nothing,
        // although the floor's own surface lies only 0.1 below: the slab takes out the ground
        // beneath it as well.
        world.RebuildNow();
        Assert.False(world.Mesh.SamplePosition(new Vector3(5, 0.1f, 0), out _, 0.5f, NavMesh.AllAreas));
    }

    [Fact]
    public void Area_costs_are_numbers_of_at_least_one()
    {
        var settings = new NavigationSettings();
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetAreaCost(3, 0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetAreaCost(3, float.NaN));
        // An int mask has bits 0 to 31, and in C# 1 << 32 wraps round to 1, so an index of 32
        // would be confused with area 0.
        Assert.Throws<ArgumentOutOfRangeException>(() => settings.SetAreaCost(32, 2f));
        Assert.Equal(0, settings.AreaFromName("Walkable"));
        Assert.Equal(NavigationSettings.NotWalkableArea, settings.AreaFromName("Not Walkable"));
    }
}
