using System.Numerics;
using NetTopologySuite;
using NetTopologySuite.Geometries;
using NetTopologySuite.Geometries.Implementation;
using NetTopologySuite.Triangulate.Polygon;

namespace HoleDefence.Engine.Navigation;

/// <summary>The values a build reads, copied from the settings so a build depends on nothing else.</summary>
internal readonly record struct NavBuildConfig(float AgentRadius, float AgentHeight, float StepHeight, float TileSize)
{
    public static NavBuildConfig From(NavigationSettings s) =>
        new(MathF.Max(s.AgentRadius, 0.01f), MathF.Max(s.AgentHeight, 0.01f), MathF.Max(s.StepHeight, 0f), Math.Clamp(s.TileSize, 2f, 1000f));
}

/// <summary>Where the tiles lie: the square grid that covers every walkable surface.</summary>
internal readonly record struct NavTileLayout(float OriginX, float OriginZ, float Size, int CountX, int CountZ)
{
    public int Count => CountX * CountZ;

    public static NavTileLayout Cover(NavMeshSources sources, float size)
    {
        if (!sources.TryGetBounds(out var min, out var max)) return new NavTileLayout(0, 0, size, 0, 0);
        float ox = MathF.Floor(min.X / size) * size, oz = MathF.Floor(min.Y / size) * size;
        int nx = Math.Clamp((int)MathF.Ceiling((max.X - ox) / size), 1, 256);
        int nz = Math.Clamp((int)MathF.Ceiling((max.Y - oz) / size), 1, 256);
        return new NavTileLayout(ox, oz, size, nx, nz);
    }

    /// <summary>The tiles whose square meets the x and z range (clamped to the grid); false when none does.</summary>
    public bool TileRange(float minX, float minZ, float maxX, float maxZ, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = (int)MathF.Floor((minX - OriginX) / Size); x1 = (int)MathF.Floor((maxX - OriginX) / Size);
        z0 = (int)MathF.Floor((minZ - OriginZ) / Size); z1 = (int)MathF.Floor((maxZ - OriginZ) / Size);
        if (x1 < 0 || z1 < 0 || x0 >= CountX || z0 >= CountZ) return false;
        x0 = Math.Max(x0, 0); z0 = Math.Max(z0, 0);
        x1 = Math.Min(x1, CountX - 1); z1 = Math.Min(z1, CountZ - 1);
        return true;
    }
}

/// <summary>
/// Builds the polygons of one tile from the scene's surfaces and obstacles, with
/// NetTopologySuite doing the plane geometry (it allocates freely: build time only):
/// <list type="number">
/// <item>each surface keeps the part of its face that no other surface covers and no obstacle
/// stands on (an obstacle is a collider rising more than a step above the surface and starting
/// lower than the agent's height above it);</item>
/// <item>its edges that drop or rise more than a step (ledges, walls, obstacle outlines) are
/// pushed back by the agent radius; edges where it meets a neighbouring surface at the same height
/// (a ramp's foot, two boxes of floor side by side) stay, so the two join;</item>
/// <item>modifier volumes give what lies inside them their area; the result is cut to the tile,
/// triangulated with its edges kept and the triangles merged into convex polygons.</item>
/// </list>
/// Round corners are approximated by polygons drawn outside the true circle, so nothing of the
/// mesh comes closer to an obstacle than the agent radius.
/// </summary>
internal sealed class NavMeshBuilder
{
    private const int QuadrantSegments = 2;
    private const int MaxPolyVerts = 8;
    private const double Eps = 2e-3;

    private static readonly NtsGeometryServices Services = new(
        CoordinateArraySequenceFactory.Instance, new PrecisionModel(1000.0), 0, GeometryOverlay.NG, new CoordinateEqualityComparer());

    private readonly GeometryFactory _gf = Services.CreateGeometryFactory();
    private readonly NavBuildConfig _config;
    /// <summary>The agent radius grown so that a polygon with vertices on the circle stays outside it.</summary>
    private readonly double _clearance;

    public NavMeshBuilder(NavBuildConfig config)
    {
        _config = config;
        _clearance = config.AgentRadius / Math.Cos(Math.PI / (4 * QuadrantSegments));
    }

    private sealed class SurfaceWork
    {
        public NavSurface Surface;
        public Geometry Region = null!;
        public Geometry Free = null!;
    }

    public NavMeshTile BuildTile(NavMeshSources sources, NavTileLayout layout, int tx, int tz)
    {
        double minX = layout.OriginX + tx * (double)layout.Size, minZ = layout.OriginZ + tz * (double)layout.Size;
        var tileEnv = new Envelope(minX, minX + layout.Size, minZ, minZ + layout.Size);
        var clipEnv = new Envelope(tileEnv);
        clipEnv.ExpandBy(2 * _clearance + 0.5);
        var clip = _gf.ToGeometry(clipEnv);

        var work = new List<SurfaceWork>();
        foreach (var s in sources.Surfaces)
        {
            if (!Overlaps(s.Outline, clipEnv)) continue;
            var fp = Polygon(s.Outline).Intersection(clip);
            if (fp.IsEmpty) continue;
            work.Add(new SurfaceWork { Surface = s, Region = fp });
        }
        if (work.Count == 0) return NavMeshTile.Empty(tx, tz);

        var minYBySource = MinYBySource(sources);
        CutRegions(work, sources, clipEnv, minYBySource);
        foreach (var w in work) w.Free = Erode(w, work);

        // areas: the surface's own, then modifier volumes (later ones win); each surface's pieces
        // are triangulated on their own, so no polygon spans two surfaces (their heights differ),
        // and pieces that meet are joined by the assembly through their shared edges
        var output = new TileOutput();
        var tileRect = _gf.ToGeometry(tileEnv);
        var pieces = new List<(Geometry Shape, int Area)>();
        foreach (var w in work)
        {
            if (w.Free.IsEmpty) continue;
            pieces.Clear();
            var rest = w.Free;
            for (int v = sources.Volumes.Count - 1; v >= 0 && !rest.IsEmpty; v--)
            {
                var vol = sources.Volumes[v];
                if (vol.MaxY < w.Surface.MinY - _config.StepHeight || vol.MinY > w.Surface.MaxY + _config.AgentHeight) continue;
                if (!Overlaps(vol.Outline, rest.EnvelopeInternal)) continue;
                var shape = Polygon(vol.Outline);
                var inside = rest.Intersection(shape);
                if (!inside.IsEmpty) pieces.Add((inside, vol.Area));
                rest = rest.Difference(shape);
            }
            if (!rest.IsEmpty) pieces.Add((rest, w.Surface.Area));
            foreach (var (shape, area) in pieces)
            {
                if (area == NavigationSettings.NotWalkableArea) continue;
                var inTile = shape.Intersection(tileRect);
                output.BeginPiece(w.Surface);
                for (int i = 0; i < inTile.NumGeometries; i++)
                    if (inTile.GetGeometryN(i) is Polygon poly && poly.Area > 1e-6) output.AddPolygon(poly, (byte)area);
            }
        }
        return output.ToTile(tx, tz);
    }

    private static Dictionary<int, float> MinYBySource(NavMeshSources sources)
    {
        var map = new Dictionary<int, float>();
        foreach (var o in sources.Obstacles)
            map[o.Source] = map.TryGetValue(o.Source, out float y) ? MathF.Min(y, o.MinY) : o.MinY;
        return map;
    }

    /// <summary>Step 1: each surface loses what a surface above covers and what obstacles stand on.</summary>
    private void CutRegions(List<SurfaceWork> work, NavMeshSources sources, Envelope clipEnv, Dictionary<int, float> minYBySource)
    {
        var original = new Geometry[work.Count];
        for (int i = 0; i < work.Count; i++) original[i] = work[i].Region;
        for (int i = 0; i < work.Count; i++)
        {
            var s = work[i].Surface;
            var cut = new List<Geometry>();
            for (int j = 0; j < work.Count; j++)
            {
                if (i == j || !original[i].EnvelopeInternal.Intersects(original[j].EnvelopeInternal)) continue;
                var overlap = original[i].Intersection(original[j]);
                if (overlap.Area < 1e-6) continue;
                var c = overlap.Centroid.Coordinate;
                var t = work[j].Surface;
                float hs = s.HeightAt((float)c.X, (float)c.Y), ht = t.HeightAt((float)c.X, (float)c.Y);
                bool tAbove = ht > hs + 1e-3f || (MathF.Abs(ht - hs) <= 1e-3f && j > i);
                // a surface above covers this one when its body comes down within the agent's
                // height; one floating higher (a bridge) gives way to the ground under it
                float tBottom = minYBySource.TryGetValue(t.Source, out float b) ? b : t.MinY;
                float sBottom = minYBySource.TryGetValue(s.Source, out float sb) ? sb : s.MinY;
                if (tAbove && tBottom < s.MaxY + _config.AgentHeight) cut.Add(original[j]);
                else if (!tAbove && sBottom >= t.MaxY + _config.AgentHeight) cut.Add(original[j]);
            }
            foreach (var o in sources.Obstacles)
            {
                if (o.Source == s.Source) continue;
                if (!(o.MaxY > s.MinY + _config.StepHeight && o.MinY < s.MaxY + _config.AgentHeight)) continue;
                if (!ObstacleOverlaps(o, original[i].EnvelopeInternal)) continue;
                cut.Add(ObstacleShape(o));
            }
            if (cut.Count > 0) work[i].Region = original[i].Difference(cut.Count == 1 ? cut[0] : _gf.BuildGeometry(cut).Union());
        }
    }

    /// <summary>Step 2: the region less a band of the agent's clearance along every edge that is
    /// not a level join with a neighbouring surface.</summary>
    private Geometry Erode(SurfaceWork w, List<SurfaceWork> all)
    {
        if (w.Region.IsEmpty) return w.Region;
        List<LineString>? level = null;
        Geometry? boundary = null;
        foreach (var other in all)
        {
            if (other == w || other.Region.IsEmpty) continue;
            var env = new Envelope(w.Region.EnvelopeInternal);
            env.ExpandBy(Eps * 2);
            if (!env.Intersects(other.Region.EnvelopeInternal) || !w.Region.IsWithinDistance(other.Region, Eps)) continue;
            boundary ??= w.Region.Boundary;
            var shared = boundary.Intersection(other.Region.Buffer(Eps, QuadrantSegments));
            for (int k = 0; k < shared.NumGeometries; k++)
                if (shared.GetGeometryN(k) is LineString line) AddLevelParts(line, w.Surface, other.Surface, level ??= []);
        }
        if (level is null || level.Count == 0) return w.Region.Buffer(-_clearance, QuadrantSegments);
        var ledges = boundary!.Difference(_gf.CreateMultiLineString([.. level]).Buffer(Eps * 2, QuadrantSegments));
        return ledges.IsEmpty ? w.Region : w.Region.Difference(ledges.Buffer(_clearance, QuadrantSegments));
    }

    /// <summary>The stretches of a shared border where the two surfaces lie within a step of each other.</summary>
    private void AddLevelParts(LineString line, NavSurface s, NavSurface t, List<LineString> into)
    {
        var coords = line.Coordinates;
        float step = _config.StepHeight;
        for (int i = 0; i + 1 < coords.Length; i++)
        {
            var a = coords[i];
            var b = coords[i + 1];
            float da = MathF.Abs(s.HeightAt((float)a.X, (float)a.Y) - t.HeightAt((float)a.X, (float)a.Y));
            float db = MathF.Abs(s.HeightAt((float)b.X, (float)b.Y) - t.HeightAt((float)b.X, (float)b.Y));
            if (da <= step && db <= step) into.Add(_gf.CreateLineString([a, b]));
            else if (da <= step || db <= step)
            {
                // the gap grows linearly along a straight edge between two planes
                double f = (step - Math.Min(da, db)) / Math.Abs(db - da);
                var (from, to) = da <= step ? (a, b) : (b, a);
                var cut = new Coordinate(from.X + (to.X - from.X) * f, from.Y + (to.Y - from.Y) * f);
                if (from.Distance(cut) > Eps) into.Add(_gf.CreateLineString([from, cut]));
            }
        }
    }

    private Geometry ObstacleShape(NavObstacle o)
    {
        if (o.Radius <= 0) return Polygon(o.Outline);
        // circumscribed, so the true round shape lies inside the polygon
        double r = o.Radius / Math.Cos(Math.PI / (4 * QuadrantSegments));
        Geometry core = o.Outline.Length == 1 || Vector2.Distance(o.Outline[0], o.Outline[1]) < 1e-4f
            ? _gf.CreatePoint(new Coordinate(o.Outline[0].X, o.Outline[0].Y))
            : _gf.CreateLineString([new Coordinate(o.Outline[0].X, o.Outline[0].Y), new Coordinate(o.Outline[1].X, o.Outline[1].Y)]);
        return core.Buffer(r, QuadrantSegments);
    }

    private static bool ObstacleOverlaps(NavObstacle o, Envelope env)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var v in o.Outline)
        {
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Y); maxZ = MathF.Max(maxZ, v.Y);
        }
        float r = o.Radius * 1.1f;
        return env.Intersects(new Envelope(minX - r, maxX + r, minZ - r, maxZ + r));
    }

    private static bool Overlaps(Vector2[] outline, Envelope env)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var v in outline)
        {
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
            minZ = MathF.Min(minZ, v.Y); maxZ = MathF.Max(maxZ, v.Y);
        }
        return env.Intersects(new Envelope(minX, maxX, minZ, maxZ));
    }

    private Polygon Polygon(Vector2[] outline)
    {
        var coords = new Coordinate[outline.Length + 1];
        for (int i = 0; i < outline.Length; i++) coords[i] = new Coordinate(outline[i].X, outline[i].Y);
        coords[^1] = coords[0];
        var p = _gf.CreatePolygon(coords);
        // snapped to the build's precision so overlays see clean input
        return (Polygon)NetTopologySuite.Precision.GeometryPrecisionReducer.Reduce(p, _gf.PrecisionModel);
    }

    /// <summary>Collects triangles, merges them into convex polygons and numbers the vertices;
    /// each piece (one surface, one area) numbers its own, with heights from its surface.</summary>
    private sealed class TileOutput
    {
        private readonly Dictionary<(double, double), int> _index = [];
        private readonly List<Vector3> _verts = [];
        private readonly List<int> _polyStart = [0];
        private readonly List<int> _polyVerts = [];
        private readonly List<byte> _areas = [];
        private NavSurface _surface;

        public void BeginPiece(NavSurface surface)
        {
            _surface = surface;
            _index.Clear();
        }

        public void AddPolygon(Polygon poly, byte area)
        {
            Geometry triangles;
            try { triangles = ConstrainedDelaunayTriangulator.Triangulate(poly); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or NetTopologySuite.Geometries.TopologyException)
            {
                // a degenerate sliver: leave it out rather than lose the tile
                return;
            }
            var tris = new List<int[]>(triangles.NumGeometries);
            for (int i = 0; i < triangles.NumGeometries; i++)
            {
                var c = triangles.GetGeometryN(i).Coordinates;
                if (c.Length < 4) continue;
                int a = Vertex(c[0]), b = Vertex(c[1]), d = Vertex(c[2]);
                if (a == b || b == d || a == d) continue;
                if (Cross(_verts[a], _verts[b], _verts[d]) < 0) (b, d) = (d, b);
                if (MathF.Abs(Cross(_verts[a], _verts[b], _verts[d])) < 1e-7f) continue;
                tris.Add([a, b, d]);
            }
            foreach (var p in ConvexMerge.Merge(tris, _verts, MaxPolyVerts))
            {
                _polyVerts.AddRange(p);
                _polyStart.Add(_polyVerts.Count);
                _areas.Add(area);
            }
        }

        private int Vertex(Coordinate c)
        {
            if (_index.TryGetValue((c.X, c.Y), out int i)) return i;
            i = _verts.Count;
            _verts.Add(new Vector3((float)c.X, _surface.HeightAt((float)c.X, (float)c.Y), (float)c.Y));
            _index[(c.X, c.Y)] = i;
            return i;
        }

        public NavMeshTile ToTile(int tx, int tz) => new(tx, tz, [.. _verts], [.. _polyStart], [.. _polyVerts], [.. _areas]);
    }

    internal static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);
}
