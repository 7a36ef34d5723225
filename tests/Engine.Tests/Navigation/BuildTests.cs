/*
 * Checks how scene colliders and NavigationSettings turn into a walkable mesh: which layers count
 * as ground, how steep a ramp may be, and how far the mesh keeps back from edges and obstacles.
 * The scene tests set up the host's settings first, build colliders, and then probe the result
 * with SamplePosition or CalculatePath. The last test covers where such settings come from,
 * reading build.yaml from a temporary folder, both a valid one and one full of mistakes.
 */
using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class BuildTests
{
    [Fact]
    public void Only_upward_faces_on_walkable_layers_become_ground()
    {
        var host = NavKit.Host(); // layer 0 walkable; walls on layer 8
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            NavKit.Wall("pillar", new Vector3(5, 0, 5), new Vector3(3, 2, 3));
        });
        // A query around the top at height 2 with reach 1 cannot touch the floor 2 below, so a
        // miss there proves that the top is no ground. From the pillar's foot, the nearest floor
        // is its half width 1.5 plus the radius 0.5 away, which the reach of 3 covers.
        var mesh = host.World().Mesh!;
        // the pillar's top is not ground, and the floor keeps the radius from it
        Assert.False(mesh.SamplePosition(new Vector3(5, 2, 5), out _, 1f, NavMesh.AllAreas));
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 5), out var beside, 3f, NavMesh.AllAreas));
        Assert.True(NavKit.DistanceToBoxXZ(beside.Position, new Vector3(5, 0, 5), new Vector3(3, 2, 3)) >= 0.5f - 1e-3f);

        var all = NavKit.Host();
        // -1 has all bits set, so the wall layer counts as walkable too. It is set before the
        // scene is made, so that the mesh is built with it.
        all.Context.GetService<NavigationSettings>().WalkableLayers = -1;
        all.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            NavKit.Wall("pillar", new Vector3(5, 0, 5), new Vector3(3, 2, 3));
        });
        // with every layer walkable the top is ground too (an island: the sides are too high to climb)
        Assert.True(all.World().Mesh!.SamplePosition(new Vector3(5, 2, 5), out var top, 0.1f, NavMesh.AllAreas));
        Assert.Equal(2f, top.Position.Y, 3);
        var path = new NavMeshPath();
        // Both ends lie on the mesh, so the call succeeds although nothing joins them. Only the
        // status tells that the path falls short.
        Assert.True(all.World().CalculatePath(new Vector3(-5, 0, -5), new Vector3(5, 2, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(50f, false)]
    public void A_ramp_up_to_a_platform_is_walkable_within_the_slope_limit(float degrees, bool walkable)
    {
        // The slope limit stays at its default, which the cases place between 40 and 50 degrees.
        var host = NavKit.Host();
        host.Context.GetService<NavigationSettings>().WalkableLayers = -1;
        float rise = 1.5f;
        // Fixes the height and derives the length on the ground from the angle: at 20 degrees the
        // run is 1.5 / tan 20° ≈ 4.12 and the sloping length ≈ 4.39.
        float run = rise / MathF.Tan(degrees * MathF.PI / 180f);
        float length = MathF.Sqrt(rise * rise + run * run);
        host.NewScene(_ =>
        {
            NavKit.Floor(40, 20);
            // the platform: a block whose top is 1.5 up, from x = 5 to 15
            var platform = new SceneObject("platform");
            platform.Transform.Position = new Vector3(10, rise / 2, 0);
            platform.AddComponent<BoxCollider>().Size = new Vector3(10, rise, 6);
            // the ramp: a thin slab tilted about z, its top face from (5 - run, 0) up to (5, 1.5)
            var ramp = new SceneObject("ramp");
            float angle = MathF.Atan2(rise, run);
            // This is the normal of the tilted top face. The middle of that face is known, so the
            // box centre is found by going back along the normal by 0.05, half the slab's
            // thickness. Lowering it straight down instead would leave the top face off the line
            // from floor to platform.
            var up = new Vector3(-MathF.Sin(angle), MathF.Cos(angle), 0);
            var mid = new Vector3(5 - run / 2, rise / 2, 0);
            ramp.Transform.Position = mid - up * 0.05f;
            ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            ramp.AddComponent<BoxCollider>().Size = new Vector3(length, 0.1f, 3);
        });
        var world = host.World();
        var path = new NavMeshPath();
        Assert.True(world.CalculatePath(new Vector3(-10, 0, 0), new Vector3(12, rise, 0), NavMesh.AllAreas, path));
        // On the steep ramp the platform is still ground, only cut off, so the result is a partial
        // path and not an invalid one.
        Assert.Equal(walkable ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.Status);
        if (walkable)
        {
            // up the ramp: the way climbs on it and ends on the platform
            Assert.Equal(rise, path.GetCorner(path.CornerCount - 1).Y, 2);
            Assert.True(world.Mesh!.SamplePosition(new Vector3(5 - run / 2, rise / 2, 0), out var onRamp, 0.2f, NavMesh.AllAreas));
            Assert.InRange(onRamp.Position.Y, rise / 2 - 0.05f, rise / 2 + 0.05f);
        }
    }

    [Fact]
    public void A_ledge_keeps_the_radius_back_from_its_edge()
    {
        var host = NavKit.Host(agentRadius: 0.6f);
        host.NewScene(_ => NavKit.Floor(10, 10));
        var mesh = host.World().Mesh!;
        // The query point is on the floor's very edge at x = 5, so the nearest mesh point shows
        // the margin directly. With radius 0.6 it must be at 4.4 or up to 9 percent of the radius
        // further in, about 4.35, but never closer to the edge.
        Assert.True(mesh.SamplePosition(new Vector3(5, 0, 0), out var hit, 2f, NavMesh.AllAreas));
        Assert.InRange(hit.Position.X, 5f - 0.6f * 1.09f, 5f - 0.6f);
    }

    [Fact]
    public void The_build_settings_are_read_from_build_yaml()
    {
        var dir = Directory.CreateTempSubdirectory("nav-settings");
        // The folder is removed in the finally block, so a failed assertion leaves nothing behind.
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "build.yaml"),
                "layers: {0: Default, 8: Wall, 9: Ground}\n" +
                "navigation:\n  walkable: [Default, Ground]\n  agentRadius: 0.4\n  agentHeight: 1.8\n  maxSlope: 30\n  stepHeight: 0.3\n  tileSize: 24\n" +
                "  areas: {3: {name: Mud, cost: 4}}\n");
            var project = HoleDefence.Engine.Content.ContentProject.Read(new HoleDefence.Engine.Content.FolderContentFiles(dir.FullName));
            Assert.False(project.Report.HasErrors, string.Join("\n", project.Report.Diagnostics.Select(e => e.ToString())));
            var s = project.Settings.Navigation;
            // Layer names are looked up in the file's own layers table: Default is 0 and Ground is
            // 9, giving bits 0 and 9. Wall is declared but not listed as walkable, so bit 8 stays
            // clear.
            Assert.Equal((1 << 0) | (1 << 9), s.WalkableLayers);
            Assert.Equal(0.4f, s.AgentRadius);
            Assert.Equal(1.8f, s.AgentHeight);
            Assert.Equal(30f, s.MaxSlope);
            Assert.Equal(0.3f, s.StepHeight);
            Assert.Equal(24f, s.TileSize);
            Assert.Equal("Mud", s.AreaName(3));
            Assert.Equal(4f, s.GetAreaCost(3));

            // Overwrites the valid file. Each mistake has a line of its own, from 2 to 5, so the
            // expected line numbers depend on this layout. Lava is unknown because no layer of
            // that name is declared.
            File.WriteAllText(Path.Combine(dir.FullName, "build.yaml"),
                "navigation:\n  walkable: [Lava]\n  agentRadius: -1\n  areas: {1: {cost: 0}}\n  speed: 3\n");
            var broken = HoleDefence.Engine.Content.ContentProject.Read(new HoleDefence.Engine.Content.FolderContentFiles(dir.FullName));
            // All four mistakes must come out of a single read, so reading has to carry on after
            // the first one.
            var lines = broken.Report.Diagnostics.Select(e => e.ToString()).ToList();
            Assert.Contains(lines, l => l.Contains("build.yaml:2") && l.Contains("Lava"));
            Assert.Contains(lines, l => l.Contains("build.yaml:3") && l.Contains("agentRadius"));
            Assert.Contains(lines, l => l.Contains("build.yaml:4") && l.Contains("cost"));
            Assert.Contains(lines, l => l.Contains("build.yaml:5") && l.Contains("speed"));
        }
        finally { dir.Delete(true); }
    }
}
