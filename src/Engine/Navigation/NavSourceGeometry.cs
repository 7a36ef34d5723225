/*
 * Each Read overload takes one component and appends what it yields to the NavMeshSources passed
 * in; the class itself keeps no state. Boxes and volumes share one route: BoxFrame gives a centre
 * and three half axes, Corners expands them to eight points, and Bounds and Hull reduce those to a
 * height range and a convex outline. A box can also yield its upper face as a surface through
 * AddBoxTop. Spheres and capsules skip the hull and are stored as centres with a radius.
 */
using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// Turns colliders and modifier volumes into what a mesh build reads: the walkable top of a box
/// (when it faces up within the slope limit), and for every solid shape the outline it blocks.
/// Reads only the components' public shape settings and transforms.
/// </summary>
internal static class NavSourceGeometry
{
    /// <summary>The box's eight corners, its centre and axes (half lengths applied) in world space.</summary>
    private static void BoxFrame(Transform t, Vector3 center, Vector3 size, out Vector3 c, out Vector3 ax, out Vector3 ay, out Vector3 az)
    {
        var rot = t.Rotation;
        var s = t.LossyScale;
        var abs = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        c = t.Position + Vector3.Transform(center * s, rot);
        // The centre above uses the signed scale, so mirroring moves it to the other side, while
        // the half lengths use the absolute one and stay non-negative for a non-negative size.
        var half = size * abs * 0.5f;
        ax = Vector3.Transform(Vector3.UnitX, rot) * half.X;
        ay = Vector3.Transform(Vector3.UnitY, rot) * half.Y;
        az = Vector3.Transform(Vector3.UnitZ, rot) * half.Z;
    }

    /// <summary>
    /// A collider of another type than the three below adds nothing. The obstacle is added whatever
    /// the layer; walkableLayer only decides whether a box also offers its top.
    /// </summary>
    public static void Read(Collider collider, int source, int area, NavigationSettings settings, bool walkableLayer, NavMeshSources into)
    {
        var t = collider.Transform;
        switch (collider)
        {
            case BoxCollider box:
                {
                    BoxFrame(t, box.Center, box.Size, out var c, out var ax, out var ay, out var az);
                    AddBoxObstacle(source, c, ax, ay, az, into);
                    if (walkableLayer) AddBoxTop(source, c, ax, ay, az, area, settings.MaxSlope, into);
                    break;
                }
            case SphereCollider sphere:
                {
                    var s = t.LossyScale;
                    float r = sphere.Radius * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
                    var c = t.Position + Vector3.Transform(sphere.Center * s, t.Rotation);
                    // The floor on the radius keeps it above 0, since a radius of 0 marks an
                    // obstacle as a polygon outline.
                    into.Obstacles.Add(new NavObstacle(source, [new Vector2(c.X, c.Z)], MathF.Max(r, 1e-3f), c.Y - r, c.Y + r));
                    break;
                }
            case CapsuleCollider capsule:
                {
                    var s = t.LossyScale;
                    var abs = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
                    // Scale along the axis stretches the height, and the larger of the other two
                    // scales widens the radius. A direction other than 0 or 2 counts as Y.
                    var (axis, along, across) = capsule.Direction switch
                    {
                        0 => (Vector3.UnitX, abs.X, MathF.Max(abs.Y, abs.Z)),
                        2 => (Vector3.UnitZ, abs.Z, MathF.Max(abs.X, abs.Y)),
                        _ => (Vector3.UnitY, abs.Y, MathF.Max(abs.X, abs.Z)),
                    };
                    float r = MathF.Max(capsule.Radius * across, 1e-3f);
                    // Half the distance between the cap centres: height 2 and radius 0.5 at scale
                    // 1 give 1 - 0.5 = 0.5. A capsule no taller than its diameter gives 0, so both
                    // centres coincide.
                    float halfLine = MathF.Max(capsule.Height * along * 0.5f - r, 0f);
                    var c = t.Position + Vector3.Transform(capsule.Center * s, t.Rotation);
                    var d = Vector3.Transform(axis, t.Rotation) * halfLine;
                    var p0 = c - d;
                    var p1 = c + d;
                    into.Obstacles.Add(new NavObstacle(source, [new Vector2(p0.X, p0.Z), new Vector2(p1.X, p1.Z)], r,
                        MathF.Min(p0.Y, p1.Y) - r, MathF.Max(p0.Y, p1.Y) + r));
                    break;
                }
        }
    }

    public static void Read(NavMeshModifierVolume volume, NavMeshSources into)
    {
        BoxFrame(volume.Transform, volume.Center, volume.Size, out var c, out var ax, out var ay, out var az);
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(c, ax, ay, az, corners);
        Bounds(corners, out float minY, out float maxY);
        into.Volumes.Add(new NavVolume(Hull(corners), minY, maxY, volume.Area));
    }

    private static void AddBoxObstacle(int source, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, NavMeshSources into)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        Corners(c, ax, ay, az, corners);
        Bounds(corners, out float minY, out float maxY);
        into.Obstacles.Add(new NavObstacle(source, Hull(corners), 0f, minY, maxY));
    }

    private static void AddBoxTop(int source, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, int area, float maxSlope, NavMeshSources into)
    {
        // the face whose outward normal points most upward
        float ux = Upness(ax), uy = Upness(ay), uz = Upness(az);
        Vector3 n = ay, u = ax, v = az;
        // Ties with Y keep ay, so an unrotated box of zero Y size, where all three measures are 0,
        // still ends up with ay as its normal axis.
        if (ux > uy && ux >= uz) { n = ax; u = ay; v = az; }
        else if (uz > uy && uz > ux) { n = az; u = ax; v = ay; }
        if (n.Y < 0) n = -n;
        float len = n.Length();
        Vector3 normal;
        if (len >= 1e-6f) normal = n / len;
        else
        {
            // a box flat along its up axis is a plane: its face is the box itself
            normal = Vector3.Cross(u, v);
            float l = normal.Length();
            if (l < 1e-9f) return;
            normal /= l;
            // The cross product's sign depends on the order of u and v: X cross Z points down, so
            // an unrotated flat box needs this flip.
            if (normal.Y < 0) normal = -normal;
        }
        // A steeper face has a smaller normal.Y: at a limit of 45 degrees it must reach about
        // 0.7071. The small slack admits a face exactly at the limit despite rounding.
        if (normal.Y < MathF.Cos(maxSlope * MathF.PI / 180f) - 1e-5f) return;
        var fc = c + n;
        Span<Vector3> face = [fc - u - v, fc + u - v, fc + u + v, fc - u + v];
        var outline = new Vector2[4];
        float minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            outline[i] = new Vector2(face[i].X, face[i].Z);
            minY = MathF.Min(minY, face[i].Y);
            maxY = MathF.Max(maxY, face[i].Y);
        }
        // The winding depends on which axes became u and v, so it is measured and turned
        // counter-clockwise, as NavSurface requires.
        if (SignedArea(outline) < 0) Array.Reverse(outline);
        // Drops faces without extent seen from above, including vertical ones, for which HeightAt
        // would divide by a Normal.Y of 0.
        if (MathF.Abs(SignedArea(outline)) < 1e-6f) return;
        into.Surfaces.Add(new NavSurface(source, outline, fc, normal, minY, maxY, area));
    }

    private static float Upness(Vector3 axis)
    {
        float len = axis.Length();
        // Dividing by the length compares directions only, so a long axis gains nothing over a
        // short one.
        return len < 1e-9f ? 0f : MathF.Abs(axis.Y) / len;
    }

    private static void Corners(Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Span<Vector3> into)
    {
        int k = 0;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                for (int l = -1; l <= 1; l += 2) into[k++] = c + ax * i + ay * j + az * l;
    }

    private static void Bounds(ReadOnlySpan<Vector3> corners, out float minY, out float maxY)
    {
        minY = float.MaxValue;
        maxY = float.MinValue;
        foreach (var p in corners) { minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y); }
    }

    /// <summary>Convex hull in x and z, counter-clockwise (monotone chain).</summary>
    public static Vector2[] Hull(ReadOnlySpan<Vector3> points)
    {
        var pts = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++) pts[i] = new Vector2(points[i].X, points[i].Z);
        Array.Sort(pts, static (a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        var hull = new Vector2[pts.Length * 2];
        int k = 0;
        // Lower chain, left to right. Points that make no left turn are popped, duplicates and
        // collinear ones included, so an upright box's eight corners shrink to four.
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        // Upper chain, back to the left; lower stops it from popping points of the finished lower
        // chain.
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 1e-9f) k--;
            hull[k++] = pts[i];
        }
        // The upper chain ends on the starting point again, so the last entry is dropped; a single
        // input point is kept by the minimum of 1.
        return hull.AsSpan(0, Math.Max(k - 1, 1)).ToArray();
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>
    /// Positive for a counter-clockwise outline, negative for a clockwise one: the unit square from
    /// (0,0) through (1,0) sums to 2 and returns 1.
    /// </summary>
    public static float SignedArea(ReadOnlySpan<Vector2> outline)
    {
        float a = 0;
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            a += p.X * q.Y - q.X * p.Y;
        }
        return a * 0.5f;
    }
}
