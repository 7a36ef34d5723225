using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>Walking a point over the mesh: through portals into the next polygon, sliding along
/// the mesh's outer edges, never off it.</summary>
internal sealed partial class NavMeshQuery
{
    private const int MaxWalkSteps = 24;

    /// <summary>
    /// Moves from <paramref name="start"/> (in <paramref name="startPoly"/>) toward
    /// <paramref name="target"/> over polygons of <paramref name="areaMask"/>; an edge with nothing
    /// beyond it stops the move across it and the rest slides along the edge. Writes the polygons
    /// passed, in order and starting with <paramref name="startPoly"/>, into <paramref name="visited"/>
    /// (as many as fit). Returns where the walk ends, with the mesh's height there.
    /// </summary>
    public Vector3 MoveAlongSurface(int startPoly, Vector3 start, Vector3 target, int areaMask, Span<int> visited, out int visitedCount, out int endPoly)
    {
        var m = _mesh;
        int cur = startPoly;
        visitedCount = 0;
        if (visited.Length > 0) visited[visitedCount++] = cur;
        float px = start.X, pz = start.Z;
        float tx = target.X, tz = target.Z;
        int enteredBy = -1; // the edge we came in through, which the walk must not leave by again at once
        for (int step = 0; step < MaxWalkSteps; step++)
        {
            if (m.ContainsXZ(cur, tx, tz, 1e-5f)) { px = tx; pz = tz; break; }
            int s = m.PolyStart[cur], n = m.PolyStart[cur + 1] - s;
            // the edge through which the segment leaves: the smallest crossing parameter
            float bestT = float.MaxValue;
            int bestEdge = -1;
            float dx = tx - px, dz = tz - pz;
            for (int e = 0; e < n; e++)
            {
                var a = m.Verts[m.PolyVerts[s + e]];
                var b = m.Verts[m.PolyVerts[s + (e + 1) % n]];
                float ex = b.X - a.X, ez = b.Z - a.Z;
                // only edges the target lies beyond
                if (ex * (tz - a.Z) - ez * (tx - a.X) >= 0f) continue;
                float den = dx * ez - dz * ex;
                if (MathF.Abs(den) < 1e-12f) continue;
                float t = ((a.X - px) * ez - (a.Z - pz) * ex) / den;
                if (t < -1e-4f || e == enteredBy && t < 1e-4f) continue;
                if (t < bestT) { bestT = t; bestEdge = e; }
            }
            if (bestEdge < 0) break;
            bestT = Math.Clamp(bestT, 0f, 1f);
            float xx = px + dx * bestT, xz = pz + dz * bestT;
            // through a portal on that edge?
            int next = -1;
            for (int l = m.LinkStart[cur], le = m.LinkStart[cur + 1]; l < le; l++)
            {
                ref var link = ref m.Links[l];
                if (link.Edge != bestEdge) continue;
                if ((areaMask & (1 << m.Areas[link.To])) == 0) continue;
                float lx = link.B.X - link.A.X, lz = link.B.Z - link.A.Z;
                float len = lx * lx + lz * lz;
                float u = len < 1e-12f ? 0f : ((xx - link.A.X) * lx + (xz - link.A.Z) * lz) / len;
                if (u >= -1e-4f && u <= 1f + 1e-4f) { next = link.To; break; }
            }
            px = xx;
            pz = xz;
            if (next >= 0)
            {
                enteredBy = EdgeBack(m, next, cur);
                cur = next;
                if (visitedCount < visited.Length) visited[visitedCount++] = cur;
                continue;
            }
            // a wall: keep what runs along it
            var wa = m.Verts[m.PolyVerts[s + bestEdge]];
            var wb = m.Verts[m.PolyVerts[s + (bestEdge + 1) % n]];
            float wx = wb.X - wa.X, wz = wb.Z - wa.Z;
            float wl = wx * wx + wz * wz;
            if (wl < 1e-12f) break;
            float along = ((tx - px) * wx + (tz - pz) * wz) / wl;
            float nx = px + wx * along, nz = pz + wz * along;
            if ((nx - px) * (nx - px) + (nz - pz) * (nz - pz) < 1e-10f) break;
            tx = nx;
            tz = nz;
            enteredBy = bestEdge;
        }
        endPoly = cur;
        return new Vector3(px, m.HeightAt(cur, px, pz), pz);
    }

    /// <summary>The edge of <paramref name="poly"/> that leads back into <paramref name="from"/>, or -1.</summary>
    private static int EdgeBack(NavMeshData m, int poly, int from)
    {
        for (int l = m.LinkStart[poly], e = m.LinkStart[poly + 1]; l < e; l++)
            if (m.Links[l].To == from) return m.Links[l].Edge;
        return -1;
    }
}
