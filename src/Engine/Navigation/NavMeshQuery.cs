using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// Searches over one mesh: the corridor of polygons from a start to an end (A* over polygons, each
/// entered at the point of its portal that lies nearest the straight way on), the corners of a
/// corridor (funnel), and walking a point over the surface. Its scratch arrays are sized to the
/// mesh once, so a query allocates nothing. One per world, used on the main thread.
/// </summary>
internal sealed partial class NavMeshQuery
{
    private NavMeshData _mesh = new();
    private float[] _g = [];
    private float[] _f = [];
    private int[] _parent = [];
    private Vector3[] _pos = [];
    private int[] _stamp = [];
    private byte[] _closed = [];
    private int _search;
    // binary heap of polygons by f
    private int[] _heap = [];
    private int[] _heapIndex = [];
    private int _heapCount;
    private int[] _scratchCorridor = new int[256];

    public NavMeshData Mesh => _mesh;

    /// <summary>Node expansions of the last <see cref="FindPath"/>.</summary>
    public int LastIterations { get; private set; }

    public void SetMesh(NavMeshData mesh)
    {
        _mesh = mesh;
        int n = mesh.PolyCount;
        if (_g.Length < n)
        {
            int cap = Math.Max(n, 16);
            _g = new float[cap];
            _f = new float[cap];
            _parent = new int[cap];
            _pos = new Vector3[cap];
            _stamp = new int[cap];
            _closed = new byte[cap];
            _heap = new int[cap];
            _heapIndex = new int[cap];
            _search = 0;
        }
        // a way back visits each polygon at most once, so it never outgrows the mesh
        if (_scratchCorridor.Length < n) _scratchCorridor = new int[n];
        // the exact search's roots are vertices: made with the mesh, not by the first search in play
        EnsureAnyAngleRoots(mesh.Verts.Length);
    }

    /// <summary>
    /// The corridor from <paramref name="startPoly"/> to <paramref name="endPoly"/> over polygons
    /// of <paramref name="areaMask"/>, written into <paramref name="corridor"/> (start first).
    /// When the end cannot be reached (or the search runs out of <paramref name="maxIterations"/>),
    /// the corridor leads to the reached polygon nearest the end and <paramref name="end"/> becomes
    /// the point of that polygon nearest to it.
    /// </summary>
    public NavMeshPathStatus FindPath(int startPoly, Vector3 start, int endPoly, ref Vector3 end, int areaMask, float[] areaCosts,
        int[] corridor, out int count, int maxIterations = 65536)
    {
        count = 0;
        LastIterations = 0;
        var m = _mesh;
        if (!m.Contains(startPoly) || !m.Contains(endPoly) || corridor.Length == 0) return NavMeshPathStatus.PathInvalid;
        if (startPoly == endPoly)
        {
            corridor[0] = startPoly;
            count = 1;
            return NavMeshPathStatus.PathComplete;
        }
        if (m.Component[startPoly] != m.Component[endPoly])
        {
            // another piece of the mesh: no way there, so make for the nearest point of this piece
            endPoly = NearestInPiece(m.Component[startPoly], end, areaMask);
            if (endPoly < 0) endPoly = startPoly;
            end = m.ClosestPointOnPoly(endPoly, end);
            var status = FindPath(startPoly, start, endPoly, ref end, areaMask, areaCosts, corridor, out count, maxIterations);
            return status == NavMeshPathStatus.PathInvalid ? status : NavMeshPathStatus.PathPartial;
        }
        if (UniformCost(areaMask, areaCosts))
            return FindPathAnyAngle(startPoly, start, endPoly, ref end, areaMask, corridor, out count, maxIterations);
        if (++_search == int.MaxValue)
        {
            Array.Clear(_stamp);
            _search = 1;
        }
        float minCost = float.MaxValue;
        for (int a = 0; a < areaCosts.Length; a++) if ((areaMask & (1 << a)) != 0) minCost = MathF.Min(minCost, areaCosts[a]);
        if (minCost == float.MaxValue) minCost = 1f;

        _heapCount = 0;
        Open(startPoly, start, 0f, Vector3.Distance(start, end) * minCost, -1);
        int best = startPoly;
        float bestH = Vector3.Distance(start, end);
        bool reached = false;
        var links = m.Links;
        while (_heapCount > 0)
        {
            int p = Pop();
            _closed[p] = 1;
            LastIterations++;
            if (p == endPoly) { reached = true; best = p; break; }
            if (LastIterations >= maxIterations) break;
            var pp = _pos[p];
            float costHere = areaCosts[m.Areas[p]];
            for (int l = m.LinkStart[p], e = m.LinkStart[p + 1]; l < e; l++)
            {
                int q = links[l].To;
                if ((areaMask & (1 << m.Areas[q])) == 0) continue;
                if (_stamp[q] == _search && _closed[q] != 0) continue;
                var at = PortalPoint(links[l].A, links[l].B, pp, end);
                float g = _g[p] + Vector3.Distance(pp, at) * costHere;
                float h = Vector3.Distance(at, end);
                if (q == endPoly) g += h * areaCosts[m.Areas[q]];
                if (_stamp[q] == _search && g >= _g[q]) continue;
                if (h < bestH) { bestH = h; best = q; }
                Open(q, at, g, g + (q == endPoly ? 0f : h * minCost), p);
            }
        }

        // walk back from the goal (or the nearest polygon reached), then reverse into place
        int n = 0;
        for (int p = best; p >= 0; p = _parent[p])
        {
            if (n == _scratchCorridor.Length) Array.Resize(ref _scratchCorridor, n * 2);
            _scratchCorridor[n++] = p;
        }
        bool cut = n > corridor.Length;
        count = Math.Min(n, corridor.Length);
        for (int i = 0; i < count; i++) corridor[i] = _scratchCorridor[n - 1 - i];
        int last = corridor[count - 1];
        if (!reached || cut)
        {
            end = m.ClosestPointOnPoly(last, end);
            return NavMeshPathStatus.PathPartial;
        }
        return NavMeshPathStatus.PathComplete;
    }

    private int NearestInPiece(int piece, Vector3 point, int areaMask)
    {
        var m = _mesh;
        int best = -1;
        float bestD = float.MaxValue;
        for (int p = 0; p < m.PolyCount; p++)
        {
            if (m.Component[p] != piece || (areaMask & (1 << m.Areas[p])) == 0) continue;
            int b = p * 6;
            // the box's distance bounds the polygon's from below
            float dx = MathF.Max(0, MathF.Max(m.Box[b] - point.X, point.X - m.Box[b + 2]));
            float dz = MathF.Max(0, MathF.Max(m.Box[b + 1] - point.Z, point.Z - m.Box[b + 3]));
            if (dx * dx + dz * dz >= bestD) continue;
            float d = Vector3.DistanceSquared(m.ClosestPointOnPoly(p, point), point);
            if (d < bestD) { bestD = d; best = p; }
        }
        return best;
    }

    /// <summary>Every area the search may cross costs the same: the exact search applies.</summary>
    private bool UniformCost(int areaMask, float[] areaCosts)
    {
        int areas = areaMask & _mesh.AreasPresent;
        float cost = -1f;
        for (int a = 0; a < areaCosts.Length; a++)
        {
            if ((areas & (1 << a)) == 0) continue;
            if (cost < 0f) cost = areaCosts[a];
            else if (areaCosts[a] != cost) return false;
        }
        return true;
    }

    /// <summary>Where a path from <paramref name="from"/> toward <paramref name="to"/> best
    /// crosses the portal a–b: where the straight line meets it, else the nearer end.</summary>
    private static Vector3 PortalPoint(Vector3 a, Vector3 b, Vector3 from, Vector3 to)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        float ex = b.X - a.X, ez = b.Z - a.Z;
        float den = dx * ez - dz * ex;
        if (MathF.Abs(den) > 1e-9f)
        {
            float s = ((a.X - from.X) * dz - (a.Z - from.Z) * dx) / den;
            float t = ((a.X - from.X) * ez - (a.Z - from.Z) * ex) / den;
            if (s >= 0 && s <= 1 && t >= 0) return Vector3.Lerp(a, b, s);
        }
        float viaA = Vector3.Distance(from, a) + Vector3.Distance(a, to);
        float viaB = Vector3.Distance(from, b) + Vector3.Distance(b, to);
        return viaA <= viaB ? a : b;
    }

    private void Open(int p, Vector3 at, float g, float f, int parent)
    {
        bool known = _stamp[p] == _search;
        if (!known)
        {
            _stamp[p] = _search;
            _closed[p] = 0;
            _heapIndex[p] = -1;
        }
        _g[p] = g;
        _f[p] = f;
        _pos[p] = at;
        _parent[p] = parent;
        if (_heapIndex[p] < 0)
        {
            _heap[_heapCount] = p;
            _heapIndex[p] = _heapCount;
            Up(_heapCount++);
        }
        else Up(_heapIndex[p]);
    }

    private int Pop()
    {
        int top = _heap[0];
        _heapIndex[top] = -1;
        if (--_heapCount > 0)
        {
            _heap[0] = _heap[_heapCount];
            _heapIndex[_heap[0]] = 0;
            Down(0);
        }
        return top;
    }

    private void Up(int i)
    {
        int p = _heap[i];
        float f = _f[p];
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            int q = _heap[parent];
            if (_f[q] <= f) break;
            _heap[i] = q;
            _heapIndex[q] = i;
            i = parent;
        }
        _heap[i] = p;
        _heapIndex[p] = i;
    }

    private void Down(int i)
    {
        int p = _heap[i];
        float f = _f[p];
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= _heapCount) break;
            if (c + 1 < _heapCount && _f[_heap[c + 1]] < _f[_heap[c]]) c++;
            int q = _heap[c];
            if (_f[q] >= f) break;
            _heap[i] = q;
            _heapIndex[q] = i;
            i = c;
        }
        _heap[i] = p;
        _heapIndex[p] = i;
    }
}
