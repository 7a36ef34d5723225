/*
 * Joins separately built tiles into one mesh held in flat arrays, where start tables mark the run
 * that belongs to each polygon or grid cell. Assemble copies the tiles in and then derives the
 * rest from the copied arrays. Links are made in two rounds: edges that use the same two vertex
 * indices are matched through a dictionary, and what is left over is paired by position. Connected
 * pieces are found by following those links, and the grid reads both the boxes and the sliver
 * flags, so links must come before pieces, and boxes and pieces before the grid.
 */
using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>Putting tiles together: polygons side by side, links between them, the look-up grid.
/// Runs at build time only (it allocates).</summary>
internal sealed partial class NavMeshData
{
    /// <summary>How far apart (in x and z) two edges may lie and still be one border.</summary>
    private const float EdgeTolerance = 0.01f;
    /// <summary>Shortest stretch of shared border that makes a portal.</summary>
    private const float MinPortal = 0.02f;
    /// <summary>Two polygons further apart in height than this at a shared border are not joined.</summary>
    private const float MaxBorderStep = 0.6f;

    /// <summary>
    /// Polygons are numbered tile by tile in array order, so a polygon's number is its tile's
    /// TileBase plus its place within the tile. The first loop only counts, which lets each array
    /// be allocated once at its final size.
    /// </summary>
    public static NavMeshData Assemble(NavMeshTile[] tiles)
    {
        var m = new NavMeshData { Tiles = tiles };
        int polys = 0, verts = 0, indices = 0;
        m.TileBase = new int[tiles.Length + 1];
        for (int t = 0; t < tiles.Length; t++)
        {
            // Running total of polygons before this tile: tiles with 3, 0 and 2 polygons give 0,
            // 3, 3, 5. The extra last entry lets tile t's range be read as TileBase[t] up to
            // TileBase[t + 1], also for the last tile and for empty ones.
            m.TileBase[t] = polys;
            polys += tiles[t].PolyCount;
            verts += tiles[t].Vertices.Length;
            indices += tiles[t].PolyVerts.Length;
        }
        m.TileBase[tiles.Length] = polys;
        m.Verts = new Vector3[verts];
        m.PolyStart = new int[polys + 1];
        m.PolyVerts = new int[indices];
        m.Areas = new byte[polys];
        m.PolyTile = new int[polys];
        int vOff = 0, iOff = 0, p = 0;
        for (int t = 0; t < tiles.Length; t++)
        {
            var tile = tiles[t];
            Array.Copy(tile.Vertices, 0, m.Verts, vOff, tile.Vertices.Length);
            for (int tp = 0; tp < tile.PolyCount; tp++, p++)
            {
                m.PolyStart[p] = iOff;
                m.Areas[p] = tile.Areas[tp];
                // One bit per area number, so a single test tells whether an area occurs anywhere
                // in the mesh; numbers 0 to 31 each have a bit of their own.
                m.AreasPresent |= 1 << tile.Areas[tp];
                m.PolyTile[p] = t;
                // A tile's indices count from its own first vertex, so they are moved up by the
                // vertices already copied: after 10 earlier vertices, index 2 becomes 12. Vertices
                // are not merged between tiles, which is why edges on a tile border never match by
                // index.
                for (int k = tile.PolyStart[tp]; k < tile.PolyStart[tp + 1]; k++) m.PolyVerts[iOff++] = tile.PolyVerts[k] + vOff;
            }
            vOff += tile.Vertices.Length;
        }
        // Closes the last polygon's run, since a polygon's vertex count is the difference between
        // two neighbouring starts.
        m.PolyStart[polys] = iOff;
        m.ComputeBoxes();
        m.BuildLinks();
        m.MarkCorners();
        m.FindComponents();
        m.BuildGrid();
        m._mark = new int[polys];
        return m;
    }

    /// <summary>
    /// Stores six floats per polygon in the order min x, min z, max x, max z, min y, max y;
    /// BuildGrid reads the first four by position. The centre is the mean of the corners, not the
    /// centroid of the area.
    /// </summary>
    private void ComputeBoxes()
    {
        int n = PolyCount;
        Centers = new Vector3[n];
        Box = new float[n * 6];
        for (int p = 0; p < n; p++)
        {
            float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            var sum = Vector3.Zero;
            int c = VertCount(p);
            for (int i = 0; i < c; i++)
            {
                var v = Vert(p, i);
                sum += v;
                minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X);
                minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z);
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
            }
            Centers[p] = sum / c;
            int b = p * 6;
            Box[b] = minX; Box[b + 1] = minZ; Box[b + 2] = maxX; Box[b + 3] = maxZ; Box[b + 4] = minY; Box[b + 5] = maxY;
        }
    }

    /// <summary>
    /// Gathers links per polygon first, because the two rounds add them in no fixed order, then
    /// packs them into one array with a start table.
    /// </summary>
    private void BuildLinks()
    {
        int n = PolyCount;
        var byPoly = new List<Link>[n];
        for (int p = 0; p < n; p++) byPoly[p] = new List<Link>(6);
        // edges that share both vertices (inside one tile): the common case
        var edges = new Dictionary<long, (int Poly, int Edge)>();
        var open = new List<(int Poly, int Edge)>();
        for (int p = 0; p < n; p++)
        {
            int c = VertCount(p), s = PolyStart[p];
            for (int e = 0; e < c; e++)
            {
                int a = PolyVerts[s + e], b = PolyVerts[s + (e + 1) % c];
                // The key keeps the edge's direction. Polygons wound the same way run along a
                // common edge in opposite directions, so if one stores 5 to 6, its neighbour has 6
                // to 5 and finds it by looking up the reversed pair.
                edges[((long)a << 32) | (uint)b] = (p, e);
            }
        }
        for (int p = 0; p < n; p++)
        {
            int c = VertCount(p), s = PolyStart[p];
            for (int e = 0; e < c; e++)
            {
                int a = PolyVerts[s + e], b = PolyVerts[s + (e + 1) % c];
                // Only p's own link is added here; the neighbour adds the way back when its turn
                // comes. An edge whose reverse is missing, or belongs to p itself, goes on to the
                // matching by position.
                if (edges.TryGetValue(((long)b << 32) | (uint)a, out var other) && other.Poly != p)
                    byPoly[p].Add(new Link { To = other.Poly, Edge = e, A = Verts[a], B = Verts[b] });
                else open.Add((p, e));
            }
        }
        LinkOpenEdges(open, byPoly);
        LinkStart = new int[n + 1];
        int total = 0;
        for (int p = 0; p < n; p++) { LinkStart[p] = total; total += byPoly[p].Count; }
        LinkStart[n] = total;
        Links = new Link[total];
        for (int p = 0; p < n; p++) byPoly[p].CopyTo(Links, LinkStart[p]);
    }

    /// <summary>A vertex is a corner when the walkable ground round it spans more than a half
    /// turn and less than a full one: the outline bends outward there (round an obstacle), and
    /// only there can a shortest way bend. The angles of every polygon meeting at the point are
    /// added up, whichever tile they come from.</summary>
    private void MarkCorners()
    {
        var sum = new Dictionary<(int, int), float>();
        // Positions are rounded to a 2 mm grid in x and z, so copies of one point held by
        // different tiles or pieces add to the same sum. Height plays no part in the key.
        static (int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 500f), (int)MathF.Round(v.Z * 500f));
        for (int p = 0; p < PolyCount; p++)
        {
            int c = VertCount(p);
            for (int i = 0; i < c; i++)
            {
                var prev = Vert(p, (i + c - 1) % c);
                var at = Vert(p, i);
                var next = Vert(p, (i + 1) % c);
                var u = new Vector2(prev.X - at.X, prev.Z - at.Z);
                var w = new Vector2(next.X - at.X, next.Z - at.Z);
                // The absolute cross product gives an angle from 0 to pi whatever the winding,
                // which is enough for the corners of convex polygons.
                float angle = MathF.Atan2(MathF.Abs(u.X * w.Y - u.Y * w.X), Vector2.Dot(u, w));
                var k = Key(at);
                sum[k] = sum.GetValueOrDefault(k) + angle;
            }
        }
        Corner = new bool[Verts.Length];
        for (int v = 0; v < Verts.Length; v++)
        {
            float total = sum.GetValueOrDefault(Key(Verts[v]));
            // The corner of an obstacle standing in open floor sums to 270 degrees and is marked.
            // The outer corner of a floor (90), a point on a straight border (180) and an inner
            // point (360) are not; the small margins absorb rounding in the last two.
            Corner[v] = total > MathF.PI + 1e-3f && total < 2f * MathF.PI - 1e-3f;
        }
    }

    /// <summary>Edges left without a twin (tile and area borders, where the two sides were cut
    /// separately) are joined wherever they lie along each other, through the shared stretch.</summary>
    private void LinkOpenEdges(List<(int Poly, int Edge)> open, List<Link>[] byPoly)
    {
        if (open.Count < 2) return;
        const float cell = 4f;
        var buckets = new Dictionary<long, List<int>>();
        for (int i = 0; i < open.Count; i++)
        {
            EdgeEnds(open[i], out var a, out var b);
            ForCells(a, b, cell, key =>
            {
                if (!buckets.TryGetValue(key, out var list)) buckets[key] = list = [];
                list.Add(i);
            });
        }
        // Holds the last edge i that looked at edge j, so a pair sharing several cells is tested
        // once without clearing the array. Stamps start at 1, so the initial zeros match nothing.
        var seen = new int[open.Count];
        int stamp = 0;
        for (int i = 0; i < open.Count; i++)
        {
            stamp++;
            var (p, e) = open[i];
            EdgeEnds(open[i], out var a, out var b);
            float dx = b.X - a.X, dz = b.Z - a.Z;
            float len = MathF.Sqrt(dx * dx + dz * dz);
            if (len < MinPortal) continue;
            float ux = dx / len, uz = dz / len;
            ForCells(a, b, cell, key =>
            {
                // The key is sure to be present, because edge i was itself filed under these same
                // cells in the loop above.
                foreach (int j in buckets[key])
                {
                    if (seen[j] == stamp || open[j].Poly == p) continue;
                    seen[j] = stamp;
                    EdgeEnds(open[j], out var c, out var d);
                    if (ux * (d.X - c.X) + uz * (d.Z - c.Z) >= 0) continue; // a twin runs the other way
                    // Distances of c and d from the line through a and b. Since (ux, uz) has
                    // length one, they are in world units and compare directly with the tolerance.
                    float offC = ux * (c.Z - a.Z) - uz * (c.X - a.X), offD = ux * (d.Z - a.Z) - uz * (d.X - a.X);
                    if (MathF.Abs(offC) > EdgeTolerance || MathF.Abs(offD) > EdgeTolerance) continue;
                    // Places of c and d along the edge, 0 at a and 1 at b. With a at x = 0, b at
                    // 4, c at 6 and d at 2, tc is 1.5 and td 0.5, so the shared stretch is 0.5 to
                    // 1, from x = 2 to 4. Edges that do not overlap give hi below lo and fail the
                    // length test.
                    float tc = (ux * (c.X - a.X) + uz * (c.Z - a.Z)) / len, td = (ux * (d.X - a.X) + uz * (d.Z - a.Z)) / len;
                    float lo = MathF.Max(0, MathF.Min(tc, td)), hi = MathF.Min(1, MathF.Max(tc, td));
                    if ((hi - lo) * len < MinPortal) continue;
                    var pa = Vector3.Lerp(a, b, lo);
                    var pb = Vector3.Lerp(a, b, hi);
                    // heights of the other side at the same places
                    float sc = c.X == d.X && c.Z == d.Z ? 0 : 1f / (td - tc);
                    // Turns lo and hi into fractions from c to d. In the example sc is -1, so lo
                    // gives 1, the height at d, and hi gives 0.5, halfway between c and d.
                    float ya = c.Y + (d.Y - c.Y) * Math.Clamp((lo - tc) * sc, 0, 1), yb = c.Y + (d.Y - c.Y) * Math.Clamp((hi - tc) * sc, 0, 1);
                    // Both ends must pass: a border where the heights meet at one end but drift
                    // too far apart at the other gets no link at all.
                    if (MathF.Abs(ya - pa.Y) > MaxBorderStep || MathF.Abs(yb - pb.Y) > MaxBorderStep) continue;
                    byPoly[p].Add(new Link { To = open[j].Poly, Edge = e, A = pa, B = pb });
                }
            });
        }
    }

    /// <summary>
    /// Edge e runs from vertex e to the next one, and the last edge wraps round to vertex 0.
    /// </summary>
    private void EdgeEnds((int Poly, int Edge) edge, out Vector3 a, out Vector3 b)
    {
        int c = VertCount(edge.Poly);
        a = Vert(edge.Poly, edge.Edge);
        b = Vert(edge.Poly, (edge.Edge + 1) % c);
    }

    /// <summary>
    /// Visits every cell under the edge's bounding box, widened by the tolerance so that two edges
    /// lying just either side of a cell border still share a cell. With 4 unit cells, an end at x =
    /// 3.995 also reaches cell 1.
    /// </summary>
    private static void ForCells(Vector3 a, Vector3 b, float cell, Action<long> visit)
    {
        int x0 = (int)MathF.Floor((MathF.Min(a.X, b.X) - EdgeTolerance) / cell), x1 = (int)MathF.Floor((MathF.Max(a.X, b.X) + EdgeTolerance) / cell);
        int z0 = (int)MathF.Floor((MathF.Min(a.Z, b.Z) - EdgeTolerance) / cell), z1 = (int)MathF.Floor((MathF.Max(a.Z, b.Z) + EdgeTolerance) / cell);
        // The cast to uint keeps a negative z from spilling its sign into the upper half, which
        // holds x.
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++) visit(((long)x << 32) ^ (uint)z);
    }

    /// <summary>Smallest walkable piece worth keeping: slivers the geometry leaves between
    /// obstacles are never found by a query.</summary>
    private const float MinPieceArea = 0.05f;

    /// <summary>Numbers the connected pieces of the mesh (over every area) and marks the slivers.</summary>
    private void FindComponents()
    {
        int n = PolyCount;
        Component = new int[n];
        Array.Fill(Component, -1);
        var stack = new Stack<int>();
        var pieceArea = new List<float>();
        for (int p = 0; p < n; p++)
        {
            if (Component[p] >= 0) continue;
            int id = pieceArea.Count;
            float area = 0;
            Component[p] = id;
            stack.Push(p);
            while (stack.Count > 0)
            {
                int q = stack.Pop();
                area += PolyArea(q);
                for (int l = LinkStart[q]; l < LinkStart[q + 1]; l++)
                {
                    int to = Links[l].To;
                    if (Component[to] >= 0) continue;
                    // Numbered when pushed rather than when popped, so a polygon reachable by
                    // several links enters the stack once and its area is counted once.
                    Component[to] = id;
                    stack.Push(to);
                }
            }
            pieceArea.Add(area);
        }
        Sliver = new bool[n];
        // The whole piece's area decides, so a tiny polygon linked to a large floor is kept.
        for (int p = 0; p < n; p++) Sliver[p] = pieceArea[Component[p]] < MinPieceArea;
    }

    /// <summary>
    /// Shoelace sum over x and z: a slope counts by its footprint, and the winding does not matter.
    /// </summary>
    private float PolyArea(int p)
    {
        float a = 0;
        int c = VertCount(p);
        for (int i = 0; i < c; i++)
        {
            var u = Vert(p, i);
            var v = Vert(p, (i + 1) % c);
            a += u.X * v.Z - v.X * u.Z;
        }
        return MathF.Abs(a) * 0.5f;
    }

    private void BuildGrid()
    {
        int n = PolyCount;
        if (n == 0)
        {
            // An empty mesh still gets one cell with an empty run, so the tables stay well formed.
            _gridW = _gridH = 1;
            _cellStart = [0, 0];
            _cellPolys = [];
            return;
        }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int p = 0; p < n; p++)
        {
            minX = MathF.Min(minX, Box[p * 6]); minZ = MathF.Min(minZ, Box[p * 6 + 1]);
            maxX = MathF.Max(maxX, Box[p * 6 + 2]); maxZ = MathF.Max(maxZ, Box[p * 6 + 3]);
        }
        // about two polygons per cell, within sane bounds
        float area = MathF.Max((maxX - minX) * (maxZ - minZ), 1f);
        _cellSize = Math.Clamp(MathF.Sqrt(area / n * 2f), 1f, 32f);
        MinBounds = new Vector2(minX, minZ);
        MaxBounds = new Vector2(maxX, maxZ);
        _gridMinX = minX;
        _gridMinZ = minZ;
        _gridW = Math.Clamp((int)MathF.Ceiling((maxX - minX) / _cellSize) + 1, 1, 1024);
        _gridH = Math.Clamp((int)MathF.Ceiling((maxZ - minZ) / _cellSize) + 1, 1, 1024);
        // Matters only when the 1024 limit cut the cell count: an extent of 40000 at size 32 would
        // need 1251 cells, so the size grows to about 39.1 and the far edge falls inside the last
        // cell.
        _cellSize = MathF.Max(_cellSize, MathF.Max((maxX - minX) / (_gridW - 0.5f), (maxZ - minZ) / (_gridH - 0.5f)));
        var counts = new int[_gridW * _gridH + 1];
        // The first pass counts entries per cell and the second writes them, so all the lists fit
        // one exactly sized array.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                int sum = 0;
                // Turns counts into starts: 2, 0, 3 and the spare 0 become 0, 2, 2, 5, the last
                // being the total.
                for (int c = 0; c < counts.Length; c++) { int k = counts[c]; counts[c] = sum; sum += k; }
                // Cloned because the second pass moves counts forward as write positions, while
                // the starts must stay as they are.
                _cellStart = (int[])counts.Clone();
                _cellPolys = new int[sum];
            }
            for (int p = 0; p < n; p++)
            {
                // Slivers keep their polygon number and links but are filed in no cell.
                if (Sliver[p]) continue;
                CellRange(Box[p * 6], Box[p * 6 + 1], out int x0, out int z0);
                CellRange(Box[p * 6 + 2], Box[p * 6 + 3], out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int c = z * _gridW + x;
                        if (pass == 0) counts[c]++;
                        else _cellPolys[counts[c]++] = p;
                    }
            }
        }
    }

    /// <summary>Outline of each polygon, for drawing the mesh.</summary>
    public void GetPolygonOutline(int p, List<Vector3> into)
    {
        // Emptied first, so a caller can reuse one list; the first corner is not repeated at the
        // end.
        into.Clear();
        for (int i = 0; i < VertCount(p); i++) into.Add(Vert(p, i));
    }
}
