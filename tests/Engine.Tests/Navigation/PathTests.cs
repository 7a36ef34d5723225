using System.Numerics;
using HoleDefence.Engine.Navigation;

namespace HoleDefence.Engine.Tests.Navigation;

public class PathTests
{
    private const float Radius = 0.5f;

    /// <summary>The exact shortest way for a disc of <see cref="Radius"/> round one box: the shorter
    /// side of the convex hull of the two end points and the box grown by the radius (its round
    /// corners sampled finely).</summary>
    private static float TrueShortest(Vector2 a, Vector2 b, Vector2 center, Vector2 half, float r)
    {
        var pts = new List<Vector2> { a, b };
        const int perQuarter = 512;
        Vector2[] corners = [new(half.X, half.Y), new(-half.X, half.Y), new(-half.X, -half.Y), new(half.X, -half.Y)];
        for (int c = 0; c < 4; c++)
            for (int i = 0; i <= perQuarter; i++)
            {
                double t = (c + (double)i / perQuarter) * Math.PI / 2;
                pts.Add(center + corners[c] + new Vector2((float)Math.Cos(t), (float)Math.Sin(t)) * r);
            }
        var hull = Hull(pts);
        int ia = hull.IndexOf(a), ib = hull.IndexOf(b);
        Assert.True(ia >= 0 && ib >= 0, "both ends lie on the hull when the straight way is blocked");
        float one = 0, total = 0;
        for (int i = 0; i < hull.Count; i++)
        {
            float len = Vector2.Distance(hull[i], hull[(i + 1) % hull.Count]);
            total += len;
            // the chain from a forward to b
            int rel = (i - ia + hull.Count) % hull.Count, end = (ib - ia + hull.Count) % hull.Count;
            if (rel < end) one += len;
        }
        return MathF.Min(one, total - one);
    }

    private static List<Vector2> Hull(List<Vector2> points)
    {
        var p = points.OrderBy(v => v.X).ThenBy(v => v.Y).ToList();
        var h = new List<Vector2>();
        for (int pass = 0; pass < 2; pass++)
        {
            int start = h.Count;
            foreach (var v in p)
            {
                while (h.Count >= start + 2 && Cross(h[^2], h[^1], v) <= 0) h.RemoveAt(h.Count - 1);
                h.Add(v);
            }
            h.RemoveAt(h.Count - 1);
            p.Reverse();
        }
        return h;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Smallest distance from the segment to the box, sampled finely.</summary>
    private static float Clearance(Vector3 a, Vector3 b, Vector3 center, Vector3 size)
    {
        float min = float.MaxValue;
        for (int i = 0; i <= 200; i++) min = MathF.Min(min, NavKit.DistanceToBoxXZ(Vector3.Lerp(a, b, i / 200f), center, size));
        return min;
    }

    public static TheoryData<float, float, float, float, float, float> Layouts => new()
    {
        // wall 10 × 1 across the middle, ends straight across
        { 10f, 1f, 0f, -5f, 0f, 5f },
        // the same wall, ends off to one side
        { 10f, 1f, -3f, -6f, 4f, 6f },
        // a pillar 2 × 2, ends diagonal past it
        { 2f, 2f, -4f, -3.5f, 4.5f, 3f },
        // a long wall, ends close to it
        { 16f, 1f, 1f, -1.5f, -1f, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_path_round_a_box_keeps_the_radius_and_is_within_two_percent_of_the_shortest(float w, float d, float ax, float az, float bx, float bz)
    {
        var host = NavKit.Host(Radius);
        var size = new Vector3(w, 2, d);
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 30);
            NavKit.Wall("box", Vector3.Zero, size);
        });
        var a = new Vector3(ax, 0, az);
        var b = new Vector3(bx, 0, bz);
        var path = new NavMeshPath();
        Assert.True(host.World().CalculatePath(a, b, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.Equal(a, path.GetCorner(0));
        Assert.Equal(b, path.GetCorner(path.CornerCount - 1));

        for (int i = 0; i + 1 < path.CornerCount; i++)
            Assert.True(Clearance(path.GetCorner(i), path.GetCorner(i + 1), Vector3.Zero, size) >= Radius - 1e-3f,
                $"segment {i} comes within {Clearance(path.GetCorner(i), path.GetCorner(i + 1), Vector3.Zero, size)} of the box");
        // it hugs the box: every corner between the ends lies at the box's grown outline
        for (int i = 1; i + 1 < path.CornerCount; i++)
            Assert.InRange(NavKit.DistanceToBoxXZ(path.GetCorner(i), Vector3.Zero, size), Radius - 1e-3f, Radius * 1.2f);

        float best = TrueShortest(new Vector2(ax, az), new Vector2(bx, bz), Vector2.Zero, new Vector2(w / 2, d / 2), Radius);
        Assert.InRange(path.Length, best - 1e-3f, best * 1.02f);
    }

    [Fact]
    public void A_path_through_open_floor_is_the_straight_line()
    {
        var host = NavKit.Host();
        host.NewScene(_ => NavKit.Floor(30, 30));
        var path = new NavMeshPath();
        Assert.True(host.World().CalculatePath(new Vector3(-10, 0, -10), new Vector3(12, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(2, path.CornerCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
    }

    [Fact]
    public void Corners_follow_a_corridor_round_several_turns()
    {
        // a zig-zag of walls: the path must go round each one's free end
        var host = NavKit.Host();
        Vector3[] walls = [new(-3, 0, -6), new(3, 0, -2), new(-3, 0, 2), new(3, 0, 6)];
        var size = new Vector3(14, 2, 1);
        host.NewScene(_ =>
        {
            NavKit.Floor(20, 20);
            foreach (var c in walls) NavKit.Wall("wall", c, size);
        });
        var path = new NavMeshPath();
        Assert.True(host.World().CalculatePath(new Vector3(0, 0, -9), new Vector3(0, 0, 9), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        for (int i = 0; i + 1 < path.CornerCount; i++)
            foreach (var c in walls)
                Assert.True(Clearance(path.GetCorner(i), path.GetCorner(i + 1), c, size) >= 0.5f - 1e-3f);
        // it bends only where it goes round a wall's end, tight against it
        for (int i = 1; i + 1 < path.CornerCount; i++)
        {
            float nearest = walls.Min(c => NavKit.DistanceToBoxXZ(path.GetCorner(i), c, size));
            Assert.InRange(nearest, 0.5f - 1e-3f, 0.5f * 1.2f);
        }
        float turns = 0;
        for (int i = 1; i + 1 < path.CornerCount; i++)
        {
            var d0 = path.GetCorner(i) - path.GetCorner(i - 1);
            var d1 = path.GetCorner(i + 1) - path.GetCorner(i);
            turns += MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(d0), Vector3.Normalize(d1)), -1f, 1f));
        }
        // four bends round wall ends (each less than a half turn), and no wiggle on top
        Assert.InRange(turns, 2.5f * MathF.PI, 4f * MathF.PI);
    }

    [Fact]
    public void An_unreachable_end_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // a closed room in the middle of the floor: its inside cannot be reached from outside
        var host = NavKit.Host();
        host.NewScene(_ =>
        {
            NavKit.Floor(30, 30);
            NavKit.Wall("north", new Vector3(0, 0, 3), new Vector3(7, 2, 1));
            NavKit.Wall("south", new Vector3(0, 0, -3), new Vector3(7, 2, 1));
            NavKit.Wall("east", new Vector3(3, 0, 0), new Vector3(1, 2, 7));
            NavKit.Wall("west", new Vector3(-3, 0, 0), new Vector3(1, 2, 7));
        });
        var path = new NavMeshPath();
        // nearer the west wall than any other
        var inside = new Vector3(-1.5f, 0, 0.5f);
        Assert.True(host.World().CalculatePath(new Vector3(-10, 0, 6), inside, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.Status);
        // it ends outside the west wall, as near to the point as the wall and the radius allow
        var end = path.GetCorner(path.CornerCount - 1);
        Assert.InRange(end.X, -3.5f - 0.55f, -3.5f - 0.5f);
        Assert.InRange(end.Z, 0.45f, 0.55f);
    }

    [Fact]
    public void No_path_starts_or_ends_far_from_the_mesh()
    {
        var host = NavKit.Host();
        host.NewScene(_ => NavKit.Floor(10, 10));
        var path = new NavMeshPath();
        Assert.False(host.World().CalculatePath(new Vector3(0, 0, 0), new Vector3(40, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.Status);
        Assert.Equal(0, path.CornerCount);
        Assert.False(host.World().CalculatePath(new Vector3(0, 30, 0), new Vector3(1, 0, 1), NavMesh.AllAreas, path));
    }
}
