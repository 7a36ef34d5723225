using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// Merges the triangles of one region into fewer convex polygons: shared edges are removed,
/// longest first, wherever the two sides together stay convex and within the vertex limit. Long
/// thin triangles make poor corridors and a big graph; merged polygons cut the search several times.
/// </summary>
internal static class ConvexMerge
{
    public static List<int[]> Merge(List<int[]> triangles, List<Vector3> verts, int maxVerts)
    {
        int n = triangles.Count;
        var polys = new List<int>[n];
        var parent = new int[n];
        for (int i = 0; i < n; i++) { polys[i] = [.. triangles[i]]; parent[i] = i; }

        // every interior edge once, with the two triangles on its sides
        var owner = new Dictionary<long, int>();
        var shared = new List<(int A, int B, int T1, int T2, float Len)>();
        for (int t = 0; t < n; t++)
        {
            var tri = triangles[t];
            for (int e = 0; e < 3; e++)
            {
                int a = tri[e], b = tri[(e + 1) % 3];
                if (owner.TryGetValue(Key(b, a), out int other))
                    shared.Add((a, b, t, other, Vector3.DistanceSquared(verts[a], verts[b])));
                else owner[Key(a, b)] = t;
            }
        }
        shared.Sort(static (x, y) => y.Len.CompareTo(x.Len));

        foreach (var (a, b, t1, t2, _) in shared)
        {
            int p = Find(parent, t1), q = Find(parent, t2);
            if (p == q) continue;
            var merged = TryMerge(polys[p], polys[q], a, b, verts, maxVerts);
            if (merged is null) continue;
            polys[p] = merged;
            polys[q] = null!;
            parent[q] = p;
        }

        var result = new List<int[]>();
        for (int i = 0; i < n; i++) if (parent[i] == i) result.Add([.. polys[i]]);
        return result;
    }

    private static long Key(int a, int b) => ((long)a << 32) | (uint)b;

    private static int Find(int[] parent, int i)
    {
        while (parent[i] != i) i = parent[i] = parent[parent[i]];
        return i;
    }

    /// <summary><paramref name="p"/> runs a→b, <paramref name="q"/> runs b→a; the two joined
    /// along that edge, or null when the result would be concave or too large.</summary>
    private static List<int>? TryMerge(List<int> p, List<int> q, int a, int b, List<Vector3> verts, int maxVerts)
    {
        if (p.Count + q.Count - 2 > maxVerts) return null;
        int ia = p.IndexOf(a), ib = q.IndexOf(b);
        if (ia < 0 || ib < 0 || p[(ia + 1) % p.Count] != b || q[(ib + 1) % q.Count] != a) return null;
        var merged = new List<int>(p.Count + q.Count - 2);
        // p from b round to a, then q from a round to b (both ends exclusive)
        for (int k = 0; k < p.Count; k++) merged.Add(p[(ia + 1 + k) % p.Count]);
        for (int k = 1; k < q.Count - 1; k++) merged.Add(q[(ib + 1 + k) % q.Count]);
        // only the two joints can have turned concave
        return IsConvexAt(merged, merged.IndexOf(a), verts) && IsConvexAt(merged, merged.IndexOf(b), verts) ? merged : null;
    }

    private static bool IsConvexAt(List<int> poly, int i, List<Vector3> verts)
    {
        int n = poly.Count;
        var prev = verts[poly[(i + n - 1) % n]];
        var at = verts[poly[i]];
        var next = verts[poly[(i + 1) % n]];
        return NavMeshBuilder.Cross(prev, at, next) >= -1e-6f;
    }
}
