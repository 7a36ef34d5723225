using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// The exact shortest way over the mesh when every area on it costs the same: a search whose nodes
/// are stretches of portal seen from a root point (the start or a corner the way bends round), so
/// the cost of a node is the true length to its root and the estimate is the straight way through
/// the stretch to the end (after Cui, Harabor and Grastien's any-angle search over navigation
/// meshes). A polygon search with fixed entry points can pick the wrong side of an obstacle when
/// the polygons are long and thin; this one cannot.
/// </summary>
internal sealed partial class NavMeshQuery
{
    private struct SearchNode
    {
        public Vector2 Root;
        public Vector2 Right;
        public Vector2 Left;
        public int Poly;
        public int From;
        public float G;
        public float F;
        public int Parent;
        public bool Goal;
    }

    private const float Tiny = 1e-5f;

    private SearchNode[] _nodes = new SearchNode[1024];
    private int _nodeCount;

    /// <summary>Search nodes made by the last exact search (for tools and tuning).</summary>
    public int LastNodes => _nodeCount;
    private int[] _open = new int[1024];
    private int _openCount;
    private float[] _rootG = [];
    private int[] _rootStamp = [];
    private int _anySearch;
    private Vector2 _goal2;
    private int _endPoly;

    private void EnsureAnyAngleRoots(int verts)
    {
        if (_rootStamp.Length < verts) { _rootG = new float[verts]; _rootStamp = new int[verts]; _anySearch = 0; }
    }

    private void EnsureAnyAngleScratch()
    {
        EnsureAnyAngleRoots(_mesh.Verts.Length);
        if (++_anySearch == int.MaxValue)
        {
            Array.Clear(_rootStamp);
            _anySearch = 1;
        }
    }

    private NavMeshPathStatus FindPathAnyAngle(int startPoly, Vector3 start, int endPoly, ref Vector3 end, int areaMask,
        int[] corridor, out int count, int maxIterations)
    {
        var m = _mesh;
        EnsureAnyAngleScratch();
        _nodeCount = 0;
        _openCount = 0;
        _goal2 = new Vector2(end.X, end.Z);
        _endPoly = endPoly;
        var s2 = new Vector2(start.X, start.Z);
        int bestNode = -1;
        float bestDist = Vector2.DistanceSquared(s2, _goal2);
        for (int l = m.LinkStart[startPoly], e = m.LinkStart[startPoly + 1]; l < e; l++)
        {
            ref var link = ref m.Links[l];
            if ((areaMask & (1 << m.Areas[link.To])) == 0) continue;
            Push(s2, new Vector2(link.A.X, link.A.Z), new Vector2(link.B.X, link.B.Z), link.To, startPoly, 0f, -1, false, ref bestNode, ref bestDist);
        }
        int goalNode = -1;
        while (_openCount > 0)
        {
            int n = PopNode();
            if (_nodes[n].Goal) { goalNode = n; break; }
            if (++LastIterations >= maxIterations) break;
            Expand(n, endPoly, areaMask, ref bestNode, ref bestDist);
        }

        bool reached = goalNode >= 0;
        int tail = reached ? _nodes[goalNode].Parent : bestNode;
        int length = 1;
        for (int k = tail; k >= 0; k = _nodes[k].Parent) length++;
        bool cut = length > corridor.Length;
        count = Math.Min(length, corridor.Length);
        // the chain runs from the end back: fill from the back, dropping what does not fit at the far end
        int idx = length - 1;
        for (int k = tail; k >= 0; k = _nodes[k].Parent, idx--)
            if (idx < count) corridor[idx] = _nodes[k].Poly;
        corridor[0] = startPoly;
        if (!reached || cut)
        {
            end = m.ClosestPointOnPoly(corridor[count - 1], end);
            return NavMeshPathStatus.PathPartial;
        }
        return NavMeshPathStatus.PathComplete;
    }

    private void Push(Vector2 root, Vector2 right, Vector2 left, int poly, int from, float g, int parent, bool goal, ref int bestNode, ref float bestDist)
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        int n = _nodeCount++;
        ref var node = ref _nodes[n];
        node.Root = root;
        node.Right = right;
        node.Left = left;
        node.Poly = poly;
        node.From = from;
        node.G = g;
        node.Parent = parent;
        node.Goal = goal;
        node.F = goal ? g : g + Estimate(root, right, left, _goal2);
        if (!goal)
        {
            // for a partial way: the stretch reached nearest to the end (its polygon is at least as near)
            var d = left - right;
            float len = d.LengthSquared();
            float t = len > 1e-12f ? Math.Clamp(Vector2.Dot(_goal2 - right, d) / len, 0f, 1f) : 0f;
            float dist = Vector2.DistanceSquared(right + d * t, _goal2);
            if (dist < bestDist) { bestDist = dist; bestNode = n; }
        }
        if (_openCount == _open.Length) Array.Resize(ref _open, _open.Length * 2);
        int i = _openCount++;
        while (i > 0)
        {
            int parentIdx = (i - 1) >> 1;
            if (_nodes[_open[parentIdx]].F <= node.F) break;
            _open[i] = _open[parentIdx];
            i = parentIdx;
        }
        _open[i] = n;
    }

    private int PopNode()
    {
        int top = _open[0];
        int last = _open[--_openCount];
        if (_openCount > 0)
        {
            float f = _nodes[last].F;
            int i = 0;
            while (true)
            {
                int c = 2 * i + 1;
                if (c >= _openCount) break;
                if (c + 1 < _openCount && _nodes[_open[c + 1]].F < _nodes[_open[c]].F) c++;
                if (_nodes[_open[c]].F >= f) break;
                _open[i] = _open[c];
                i = c;
            }
            _open[i] = last;
        }
        return top;
    }

    /// <summary>Length of the shortest way from the root through the stretch to the end (the end
    /// mirrored when it lies on the root's side of the stretch).</summary>
    private static float Estimate(Vector2 root, Vector2 right, Vector2 left, Vector2 goal)
    {
        float sr = Cross2(right, left, root), sg = Cross2(right, left, goal);
        if (sr * sg > 0f)
        {
            var d = left - right;
            float len = d.LengthSquared();
            if (len > 1e-12f)
            {
                var foot = right + d * (Vector2.Dot(goal - right, d) / len);
                goal = 2f * foot - goal;
            }
        }
        if (Cross2(root, right, goal) >= 0f && Cross2(root, left, goal) <= 0f) return Vector2.Distance(root, goal);
        return Cross2(root, right, goal) < 0f
            ? Vector2.Distance(root, right) + Vector2.Distance(right, goal)
            : Vector2.Distance(root, left) + Vector2.Distance(left, goal);
    }

    private void Expand(int n, int endPoly, int areaMask, ref int bestNode, ref float bestDist)
    {
        var m = _mesh;
        var node = _nodes[n];
        int q = node.Poly;
        int qs = m.PolyStart[q], qn = m.PolyStart[q + 1] - qs;
        int kq = EdgeBack(m, q, node.From);
        if (kq < 0) return;
        var root = node.Root;
        var right = node.Right;
        var left = node.Left;
        var f0 = XZ(m.Verts[m.PolyVerts[qs + (kq + 1) % qn]]);      // right end of the entry edge
        var fLast = XZ(m.Verts[m.PolyVerts[qs + kq]]);             // left end
        if (q == endPoly)
        {
            var goal = _goal2;
            float toRight = Cross2(root, right, goal), toLeft = Cross2(root, left, goal);
            // on a ray within rounding counts as seen
            float slack = 1e-5f * (Vector2.Distance(root, goal) + 1f) * (Vector2.Distance(right, left) + Vector2.Distance(root, right) + 1f);
            float g;
            if (toRight >= -slack && toLeft <= slack) g = node.G + Vector2.Distance(root, goal);
            else if (toRight < 0f && CanTurn(q, node.From, right)) g = node.G + Vector2.Distance(root, right) + Vector2.Distance(right, goal);
            else if (toLeft > 0f && CanTurn(q, node.From, left)) g = node.G + Vector2.Distance(root, left) + Vector2.Distance(left, goal);
            else return;
            Push(goal, goal, goal, q, q, g, n, true, ref bestNode, ref bestDist);
            return;
        }

        // a root on the stretch's own line sees along it: look from just behind it instead
        var eye = root;
        var edge = f0 - fLast;
        if (MathF.Abs(Cross2(right, left, root)) < 1e-7f * (1f + edge.Length()))
        {
            var back = new Vector2(edge.Y, -edge.X);
            float bl = back.Length();
            if (bl > 1e-12f) eye = root + back / bl * 1e-3f;
        }

        // the far side of the polygon, from the entry edge's right end round to its left end:
        // far edge i runs from corner i to corner i + 1 (polygon edge (kq + 1 + i) mod qn)
        int farEdges = qn - 1;
        FindExit(m, qs, qn, kq, eye, right, true, out int ir, out var pr);
        FindExit(m, qs, qn, kq, eye, left, false, out int il, out var pl);
        if (ir > il || ir == il && Vector2.Dot(pl - pr, Corner(m, qs, qn, kq, ir + 1) - Corner(m, qs, qn, kq, ir)) < 0f)
        {
            // rounding crossed the rays: take the narrow view as one point
            il = ir;
            pl = pr;
        }
        Through(q, qn, kq, ir, pr, il, pl, root, node.G, n, areaMask, ref bestNode, ref bestDist);
        // hidden beyond the right end: seen from that corner (a way bends only round a corner of the outline)
        if (Vector2.DistanceSquared(pr, f0) > 1e-10f && CanTurn(q, node.From, right)
            && TryRoot(m, qs, qn, kq, right, f0, node.G + Vector2.Distance(root, right), out float gr))
            Through(q, qn, kq, 0, f0, ir, pr, right, gr, n, areaMask, ref bestNode, ref bestDist);
        if (Vector2.DistanceSquared(pl, fLast) > 1e-10f && CanTurn(q, node.From, left)
            && TryRoot(m, qs, qn, kq, left, fLast, node.G + Vector2.Distance(root, left), out float gl))
            Through(q, qn, kq, il, pl, farEdges - 1, fLast, left, gl, n, areaMask, ref bestNode, ref bestDist);
    }

    private bool CanTurn(int q, int from, Vector2 at) => IsCornerAt(q, at) || IsCornerAt(from, at);

    /// <summary>A new root at a corner: kept unless that corner was already reached more cheaply.</summary>
    private bool TryRoot(NavMeshData m, int qs, int qn, int kq, Vector2 at, Vector2 f, float g, out float gOut)
    {
        gOut = g;
        // only corners that are vertices of this polygon are remembered
        int vertex = -1;
        if (Vector2.DistanceSquared(at, f) < 1e-8f)
            vertex = Vector2.DistanceSquared(f, XZ(m.Verts[m.PolyVerts[qs + (kq + 1) % qn]])) < 1e-8f
                ? m.PolyVerts[qs + (kq + 1) % qn]
                : m.PolyVerts[qs + kq];
        if (vertex < 0) return true;
        if (_rootStamp[vertex] == _anySearch && _rootG[vertex] < g - 1e-5f) return false;
        _rootStamp[vertex] = _anySearch;
        _rootG[vertex] = g;
        return true;
    }

    private bool IsCornerAt(int poly, Vector2 p)
    {
        var m = _mesh;
        for (int k = m.PolyStart[poly], e = m.PolyStart[poly + 1]; k < e; k++)
        {
            int v = m.PolyVerts[k];
            if (Vector2.DistanceSquared(p, XZ(m.Verts[v])) < 1e-8f) return m.Corner[v];
        }
        return false;
    }

    /// <summary>Corner <paramref name="i"/> of the far side (0 = the entry edge's right end).</summary>
    private static Vector2 Corner(NavMeshData m, int qs, int qn, int kq, int i) => XZ(m.Verts[m.PolyVerts[qs + (kq + 1 + i) % qn]]);

    /// <summary>Where the ray from <paramref name="eye"/> through <paramref name="through"/> leaves
    /// the polygon: the far edge and the point on it.</summary>
    private static void FindExit(NavMeshData m, int qs, int qn, int kq, Vector2 eye, Vector2 through, bool rightRay, out int edge, out Vector2 point)
    {
        int farEdges = qn - 1;
        var dir = through - eye;
        float prev = Cross2(eye, eye + dir, Corner(m, qs, qn, kq, 0));
        for (int i = 0; i < farEdges; i++)
        {
            float next = Cross2(eye, eye + dir, Corner(m, qs, qn, kq, i + 1));
            // along the far side the corners pass from the ray's right (negative) to its left
            bool crosses = rightRay ? prev <= 0f && next > 0f : prev < 0f && next >= 0f;
            if (crosses)
            {
                edge = i;
                float t = prev == next ? 0f : prev / (prev - next);
                point = Vector2.Lerp(Corner(m, qs, qn, kq, i), Corner(m, qs, qn, kq, i + 1), Math.Clamp(t, 0f, 1f));
                return;
            }
            prev = next;
        }
        // rounding: the ray grazes an end of the far side
        edge = rightRay ? 0 : farEdges - 1;
        point = rightRay ? Corner(m, qs, qn, kq, 0) : Corner(m, qs, qn, kq, farEdges);
    }

    /// <summary>Nodes for the far side of <paramref name="q"/> from <paramref name="from"/> (on far
    /// edge <paramref name="first"/>) to <paramref name="to"/> (on far edge <paramref name="last"/>),
    /// one per portal overlapping it, all seen from <paramref name="root"/>.</summary>
    private void Through(int q, int qn, int kq, int first, Vector2 from, int last, Vector2 to, Vector2 root, float g, int parent,
        int areaMask, ref int bestNode, ref float bestDist)
    {
        var m = _mesh;
        int qs = m.PolyStart[q];
        for (int l = m.LinkStart[q], e = m.LinkStart[q + 1]; l < e; l++)
        {
            ref var link = ref m.Links[l];
            int i = (link.Edge - kq - 1 + qn) % qn; // far edge index; the entry edge is qn - 1
            if (i < first || i > last || (areaMask & (1 << m.Areas[link.To])) == 0) continue;
            // a polygon with no other way out leads nowhere, unless the end is in it
            if (link.To != _endPoly && m.LinkStart[link.To + 1] - m.LinkStart[link.To] <= 1) continue;
            var a = i == first ? from : XZ(m.Verts[m.PolyVerts[qs + link.Edge]]);
            var b = i == last ? to : XZ(m.Verts[m.PolyVerts[qs + (link.Edge + 1) % qn]]);
            var d = b - a;
            float len = d.LengthSquared();
            if (len < 1e-10f) continue;
            // the portal's ends as parameters along a→b
            float ta = Vector2.Dot(XZ(link.A) - a, d) / len, tb = Vector2.Dot(XZ(link.B) - a, d) / len;
            float lo = MathF.Max(0f, MathF.Min(ta, tb)), hi = MathF.Min(1f, MathF.Max(ta, tb));
            if ((hi - lo) * MathF.Sqrt(len) < Tiny) continue;
            Push(root, a + d * lo, a + d * hi, link.To, q, g, parent, false, ref bestNode, ref bestDist);
        }
    }

    private static Vector2 XZ(Vector3 v) => new(v.X, v.Z);

    private static float Cross2(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);
}
