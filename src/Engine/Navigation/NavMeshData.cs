using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// A built navigation mesh as the queries read it: convex polygons (counter-clockwise seen from
/// above, in x and z), each of one area, joined by links whose portals are the stretches of edge
/// two polygons share, and a grid over x and z that finds the polygons near a point. Immutable
/// once assembled; a tile rebuild assembles a new one. Queries on it allocate nothing; they are
/// for the main thread (they share scratch marks).
/// </summary>
internal sealed partial class NavMeshData : INavMesh
{
    /// <summary>A way out of a polygon: into <see cref="To"/> through the portal from
    /// <see cref="A"/> to <see cref="B"/> (in the polygon's own winding) on its edge <see cref="Edge"/>.</summary>
    internal struct Link
    {
        public int To;
        public int Edge;
        public Vector3 A;
        public Vector3 B;
    }

    public Vector3[] Verts = [];
    /// <summary>Polygon p uses <see cref="PolyVerts"/>[PolyStart[p] .. PolyStart[p + 1]).</summary>
    public int[] PolyStart = [0];
    public int[] PolyVerts = [];
    /// <summary>Per vertex: on the mesh's outline (see <see cref="MarkCorners"/>).</summary>
    public bool[] Corner = [];
    public byte[] Areas = [];
    /// <summary>Bit n set when some polygon has area n.</summary>
    public int AreasPresent;
    /// <summary>The tile each polygon came from (index into <see cref="Tiles"/>).</summary>
    public int[] PolyTile = [];
    /// <summary>Connected piece of each polygon (links over every area).</summary>
    public int[] Component = [];
    /// <summary>Polygons of pieces too small to stand on; queries never find them.</summary>
    public bool[] Sliver = [];
    /// <summary>Polygon p has links LinkStart[p] .. LinkStart[p + 1].</summary>
    public int[] LinkStart = [0];
    public Link[] Links = [];
    public Vector3[] Centers = [];
    /// <summary>Per polygon: min x, min z, max x, max z, min y, max y.</summary>
    public float[] Box = [];
    public NavMeshTile[] Tiles = [];
    /// <summary>First global polygon of each tile.</summary>
    public int[] TileBase = [0];

    // grid over x and z: cell c lists CellPolys[CellStart[c] .. CellStart[c + 1])
    private float _gridMinX, _gridMinZ, _cellSize = 4f;
    private int _gridW, _gridH;
    private int[] _cellStart = [0];
    private int[] _cellPolys = [];
    // "seen in this query" marks, so a polygon in several cells is tested once
    private int[] _mark = [];
    private int _markStamp;

    public int PolyCount => Areas.Length;

    /// <summary>Bounds of all polygons in x and z (zero for an empty mesh).</summary>
    public Vector2 MinBounds, MaxBounds;

    public int VertCount(int p) => PolyStart[p + 1] - PolyStart[p];

    public Vector3 Vert(int p, int i) => Verts[PolyVerts[PolyStart[p] + i]];

    public bool Contains(int p) => (uint)p < (uint)Areas.Length;

    /// <summary>Whether (x, z) lies inside polygon <paramref name="p"/> or on its edge.</summary>
    public bool ContainsXZ(int p, float x, float z, float tolerance = 1e-4f)
    {
        int s = PolyStart[p], n = PolyStart[p + 1] - s;
        var prev = Verts[PolyVerts[s + n - 1]];
        for (int i = 0; i < n; i++)
        {
            var v = Verts[PolyVerts[s + i]];
            float ex = v.X - prev.X, ez = v.Z - prev.Z;
            float cross = ex * (z - prev.Z) - ez * (x - prev.X);
            // interior is to the left of each edge; allow the edge itself within tolerance
            if (cross < 0f && (tolerance <= 0f || cross < -tolerance * MathF.Sqrt(ex * ex + ez * ez))) return false;
            prev = v;
        }
        return true;
    }

    /// <summary>Height of polygon <paramref name="p"/> at (x, z), from the triangle fan of its first vertex.</summary>
    public float HeightAt(int p, float x, float z)
    {
        int s = PolyStart[p], n = PolyStart[p + 1] - s;
        var a = Verts[PolyVerts[s]];
        float best = a.Y;
        float bestOut = float.MaxValue;
        for (int i = 1; i + 1 < n; i++)
        {
            var b = Verts[PolyVerts[s + i]];
            var c = Verts[PolyVerts[s + i + 1]];
            float d = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            if (MathF.Abs(d) < 1e-12f) continue;
            float u = ((x - a.X) * (c.Z - a.Z) - (z - a.Z) * (c.X - a.X)) / d;
            float v = ((b.X - a.X) * (z - a.Z) - (b.Z - a.Z) * (x - a.X)) / d;
            float h = a.Y + u * (b.Y - a.Y) + v * (c.Y - a.Y);
            // outside by how much: the triangle that holds the point wins, else the nearest one
            float outBy = MathF.Max(0, MathF.Max(-u, MathF.Max(-v, u + v - 1)));
            if (outBy < bestOut) { bestOut = outBy; best = h; if (outBy == 0) break; }
        }
        return best;
    }

    /// <summary>The point of polygon <paramref name="p"/> nearest to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnPoly(int p, Vector3 point)
    {
        if (ContainsXZ(p, point.X, point.Z, 0f)) return new Vector3(point.X, HeightAt(p, point.X, point.Z), point.Z);
        int s = PolyStart[p], n = PolyStart[p + 1] - s;
        var best = Vector3.Zero;
        float bestD = float.MaxValue;
        var prev = Verts[PolyVerts[s + n - 1]];
        for (int i = 0; i < n; i++)
        {
            var v = Verts[PolyVerts[s + i]];
            var q = ClosestOnSegment(prev, v, point);
            float d = Vector3.DistanceSquared(q, point);
            if (d < bestD) { bestD = d; best = q; }
            prev = v;
        }
        return best;
    }

    /// <summary>As <see cref="ClosestPointOnPoly"/> but measured in x and z only (the height is the polygon's).</summary>
    public Vector3 ClosestPointOnPolyXZ(int p, Vector3 point)
    {
        if (ContainsXZ(p, point.X, point.Z, 0f)) return new Vector3(point.X, HeightAt(p, point.X, point.Z), point.Z);
        int s = PolyStart[p], n = PolyStart[p + 1] - s;
        var best = Vector3.Zero;
        float bestD = float.MaxValue;
        var prev = Verts[PolyVerts[s + n - 1]];
        for (int i = 0; i < n; i++)
        {
            var v = Verts[PolyVerts[s + i]];
            float t = SegmentParamXZ(prev, v, point);
            var q = Vector3.Lerp(prev, v, t);
            float dx = q.X - point.X, dz = q.Z - point.Z;
            float d = dx * dx + dz * dz;
            if (d < bestD) { bestD = d; best = q; }
            prev = v;
        }
        return best;
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        if (len < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len, 0f, 1f);
        return a + ab * t;
    }

    public static float SegmentParamXZ(Vector3 a, Vector3 b, Vector3 p)
    {
        float abx = b.X - a.X, abz = b.Z - a.Z;
        float len = abx * abx + abz * abz;
        if (len < 1e-12f) return 0f;
        return Math.Clamp(((p.X - a.X) * abx + (p.Z - a.Z) * abz) / len, 0f, 1f);
    }

    public bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        int p = FindNearestPoly(sourcePosition, maxDistance, areaMask, out var point, out float distance);
        hit = p >= 0 ? new NavMeshHit(point, distance, true) : default;
        return p >= 0;
    }

    /// <summary>The polygon on an area of <paramref name="areaMask"/> whose nearest point to
    /// <paramref name="source"/> lies within <paramref name="maxDistance"/> and is nearest; -1 when none.</summary>
    public int FindNearestPoly(Vector3 source, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        nearest = default;
        distance = 0;
        if (PolyCount == 0 || !(maxDistance >= 0) || !float.IsFinite(source.X + source.Y + source.Z)) return -1;
        float r = MathF.Min(maxDistance, 1e6f);
        // a polygon straight below or above bounds the search: usually it is the answer
        int under = FindPolyAt(source.X, source.Y, source.Z, r, areaMask);
        if (under >= 0)
        {
            float h = HeightAt(under, source.X, source.Z);
            r = MathF.Min(r, MathF.Abs(h - source.Y) + 1e-4f);
        }
        int stamp = NextStamp();
        CellRange(source.X - r, source.Z - r, out int x0, out int z0);
        CellRange(source.X + r, source.Z + r, out int x1, out int z1);
        int best = -1;
        float bestD = r * r;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cz * _gridW + cx;
                for (int k = _cellStart[c], e = _cellStart[c + 1]; k < e; k++)
                {
                    int p = _cellPolys[k];
                    if (_mark[p] == stamp) continue;
                    _mark[p] = stamp;
                    if ((areaMask & (1 << Areas[p])) == 0) continue;
                    int b = p * 6;
                    if (source.X < Box[b] - r || source.Z < Box[b + 1] - r || source.X > Box[b + 2] + r || source.Z > Box[b + 3] + r) continue;
                    if (source.Y < Box[b + 4] - r || source.Y > Box[b + 5] + r) continue;
                    var q = ClosestPointOnPoly(p, source);
                    float d = Vector3.DistanceSquared(q, source);
                    if (d <= bestD) { bestD = d; best = p; nearest = q; }
                }
            }
        if (best >= 0) distance = MathF.Sqrt(bestD);
        return best;
    }

    /// <summary>The polygon under (x, z) whose height is nearest to <paramref name="y"/> within
    /// <paramref name="maxHeight"/>; -1 when none.</summary>
    public int FindPolyAt(float x, float y, float z, float maxHeight, int areaMask)
    {
        if (PolyCount == 0) return -1;
        CellRange(x, z, out int cx, out int cz);
        int c = cz * _gridW + cx;
        int best = -1;
        float bestD = maxHeight;
        for (int k = _cellStart[c], e = _cellStart[c + 1]; k < e; k++)
        {
            int p = _cellPolys[k];
            if ((areaMask & (1 << Areas[p])) == 0) continue;
            int b = p * 6;
            if (x < Box[b] || z < Box[b + 1] || x > Box[b + 2] || z > Box[b + 3]) continue;
            if (!ContainsXZ(p, x, z)) continue;
            float d = MathF.Abs(HeightAt(p, x, z) - y);
            if (d <= bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>Polygons whose box meets the given x and z range, into <paramref name="into"/>
    /// (each once); returns how many were written (at most its length).</summary>
    public int QueryPolys(float minX, float minZ, float maxX, float maxZ, Span<int> into)
    {
        if (PolyCount == 0) return 0;
        int stamp = NextStamp();
        CellRange(minX, minZ, out int x0, out int z0);
        CellRange(maxX, maxZ, out int x1, out int z1);
        int count = 0;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
            {
                int c = cz * _gridW + cx;
                for (int k = _cellStart[c], e = _cellStart[c + 1]; k < e; k++)
                {
                    int p = _cellPolys[k];
                    if (_mark[p] == stamp) continue;
                    _mark[p] = stamp;
                    int b = p * 6;
                    if (maxX < Box[b] || maxZ < Box[b + 1] || minX > Box[b + 2] || minZ > Box[b + 3]) continue;
                    if (count == into.Length) return count;
                    into[count++] = p;
                }
            }
        return count;
    }

    /// <summary>The link from <paramref name="from"/> into <paramref name="to"/>, or -1.</summary>
    public int FindLink(int from, int to)
    {
        for (int l = LinkStart[from], e = LinkStart[from + 1]; l < e; l++)
            if (Links[l].To == to) return l;
        return -1;
    }

    private int NextStamp()
    {
        if (++_markStamp == int.MaxValue)
        {
            Array.Clear(_mark);
            _markStamp = 1;
        }
        return _markStamp;
    }

    private void CellRange(float x, float z, out int cx, out int cz)
    {
        float fx = (x - _gridMinX) / _cellSize, fz = (z - _gridMinZ) / _cellSize;
        cx = fx <= 0 || float.IsNaN(fx) ? 0 : fx >= _gridW - 1 ? _gridW - 1 : (int)fx;
        cz = fz <= 0 || float.IsNaN(fz) ? 0 : fz >= _gridH - 1 ? _gridH - 1 : (int)fz;
    }
}
