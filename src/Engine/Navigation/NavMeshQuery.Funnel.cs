using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>The corners of a corridor: the funnel pulls the path tight against the portals'
/// ends, so it hugs corners instead of zig-zagging through polygon centres.</summary>
internal sealed partial class NavMeshQuery
{
    /// <summary>
    /// Writes the corners of the shortest way from <paramref name="start"/> to <paramref name="end"/>
    /// through the corridor into <paramref name="corners"/>, without the start and with the end
    /// last; stops early when <paramref name="corners"/> is full. Returns how many were written.
    /// <paramref name="endReached"/> tells whether the last corner written is the end.
    /// </summary>
    public int FindCorners(Vector3 start, Vector3 end, ReadOnlySpan<int> corridor, Span<Vector3> corners, out bool endReached)
    {
        endReached = false;
        int max = corners.Length;
        if (max == 0) return 0;
        var m = _mesh;
        int portals = corridor.Length; // portal i joins corridor[i] and corridor[i + 1]; the last one is the end
        int count = 0;
        var apex = start;
        var left = start;
        var right = start;
        int apexIndex = -1, leftIndex = -1, rightIndex = -1;
        for (int i = 0; i < portals; i++)
        {
            Vector3 pl, pr;
            if (i + 1 < portals)
            {
                int link = m.FindLink(corridor[i], corridor[i + 1]);
                if (link < 0)
                {
                    // a broken corridor (the mesh changed under it): go as far as it is whole
                    pl = pr = m.ClosestPointOnPolyXZ(corridor[i], end);
                }
                else
                {
                    // leaving a counter-clockwise polygon, the portal's end point is on the left
                    pl = m.Links[link].B;
                    pr = m.Links[link].A;
                }
            }
            else pl = pr = end;

            // right side: tighten when the new point is on the left of apex→right
            if (Cross(apex, right, pr) >= 0f)
            {
                if (SameXZ(apex, right) || Cross(apex, left, pr) < 0f)
                {
                    right = pr;
                    rightIndex = i;
                }
                else
                {
                    // the right side crossed the left: the left end is a corner
                    if (!SameXZ(left, count > 0 ? corners[count - 1] : start))
                    {
                        corners[count++] = left;
                        if (count == max) return count;
                    }
                    apex = left;
                    apexIndex = leftIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
            // left side, mirrored
            if (Cross(apex, left, pl) <= 0f)
            {
                if (SameXZ(apex, left) || Cross(apex, right, pl) > 0f)
                {
                    left = pl;
                    leftIndex = i;
                }
                else
                {
                    if (!SameXZ(right, count > 0 ? corners[count - 1] : start))
                    {
                        corners[count++] = right;
                        if (count == max) return count;
                    }
                    apex = right;
                    apexIndex = rightIndex;
                    right = left = apex;
                    rightIndex = leftIndex = apexIndex;
                    i = apexIndex;
                    continue;
                }
            }
        }
        if (count == 0 || !SameXZ(corners[count - 1], end))
        {
            corners[count++] = end;
        }
        endReached = true;
        return count;
    }

    /// <summary>Length of the way through the corridor (the corners' polyline).</summary>
    public float PathLength(Vector3 start, Vector3 end, ReadOnlySpan<int> corridor, Span<Vector3> scratch)
    {
        float total = 0;
        var from = start;
        // long corridors: run the funnel again from the last corner found
        var rest = corridor;
        for (int guard = 0; guard < 64; guard++)
        {
            int n = FindCorners(from, end, rest, scratch, out bool reached);
            for (int i = 0; i < n; i++) { total += Vector3.Distance(from, scratch[i]); from = scratch[i]; }
            if (reached || n == 0) break;
            // continue from the polygon that holds the last corner
            int k = LocateInCorridor(rest, from);
            rest = rest[Math.Max(k, 0)..];
        }
        return total;
    }

    private int LocateInCorridor(ReadOnlySpan<int> corridor, Vector3 point)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < corridor.Length; i++)
        {
            var q = _mesh.ClosestPointOnPolyXZ(corridor[i], point);
            float dx = q.X - point.X, dz = q.Z - point.Z;
            float d = dx * dx + dz * dz;
            if (d <= bestD + 1e-8f) { bestD = d; best = i; }
        }
        return best;
    }

    private static float Cross(Vector3 o, Vector3 a, Vector3 b) => (a.X - o.X) * (b.Z - o.Z) - (a.Z - o.Z) * (b.X - o.X);

    private static bool SameXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz < 1e-8f;
    }
}
