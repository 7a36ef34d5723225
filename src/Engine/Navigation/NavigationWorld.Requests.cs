using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>Destinations and the queue of path searches served under the per-frame budget.</summary>
public sealed partial class NavigationWorld
{
    private NavMeshAgent[] _queue = new NavMeshAgent[64];
    private int _queueHead, _queueCount;
    private readonly int[] _visited = new int[32];

    /// <summary>Searches waiting in the queue.</summary>
    public int QueuedSearches => _queueCount;

    /// <summary>After this many polygons added by a chased end, the agent searches its way again
    /// (quietly: its path stays valid meanwhile), so a long chase keeps a short path.</summary>
    private const int DriftBeforeReplan = 12;

    internal bool RequestDestination(NavMeshAgent agent, Vector3 target)
    {
        if (!EnsurePlaced(agent)) return false;
        int tp = SampleTarget(ref agent.TargetSample, target, agent.AreaMask, out var onMesh);
        if (tp < 0) return false;
        agent.RequestedTarget = target;
        if (agent.HasTarget || agent.Pending)
        {
            // the same place again (a patrol point asked every frame): nothing to do
            if (Vector3.DistanceSquared(onMesh, agent.AskedTarget) < 1e-8f) return true;
        }
        agent.AskedTarget = onMesh;
        if (agent.HasTarget && !agent.Pending && agent.Status == NavMeshPathStatus.PathComplete && TryMoveTarget(agent, tp, onMesh)) return true;
        agent.Pending = true;
        agent.PendingTarget = onMesh;
        agent.PendingTargetPoly = tp;
        Enqueue(agent);
        return true;
    }

    // many agents chasing one target ask for the same point in a frame: it is found once
    private Vector3 _sampledFrom;
    private int _sampledMask, _sampledVersion = -1, _sampledPoly;
    private Vector3 _sampledAt;

    // and one agent asks for the same point frame after frame (a patrol point): its own memo answers
    private int SampleTarget(ref NavMeshSampleMemo own, Vector3 target, int areaMask, out Vector3 onMesh)
    {
        var mesh = _data!;
        if (own.Recall(mesh, target, SampleDistance, areaMask, out int p, out onMesh, out _)) return p;
        if (_sampledVersion == MeshVersion && _sampledMask == areaMask && _sampledFrom == target)
        {
            onMesh = _sampledAt;
            p = _sampledPoly;
        }
        else
        {
            p = mesh.FindNearestPoly(target, SampleDistance, areaMask, out onMesh, out _);
            _sampledFrom = target;
            _sampledMask = areaMask;
            _sampledVersion = MeshVersion;
            _sampledPoly = p;
            _sampledAt = onMesh;
        }
        own.Remember(mesh, target, SampleDistance, areaMask, p, onMesh, 0f);
        return p;
    }

    /// <summary>The end moved a little: walk it over the mesh from where it was and extend the
    /// corridor by the polygons it passed. Fails (a search is needed) when the walk is stopped by
    /// an edge before it gets there.</summary>
    private bool TryMoveTarget(NavMeshAgent agent, int targetPoly, Vector3 target)
    {
        if (agent.CorridorCount == 0 || agent.TargetPoly < 0) return false;
        var reached = _query.MoveAlongSurface(agent.TargetPoly, agent.TargetPos, target, agent.AreaMask, _visited, out int nv, out int endPoly);
        float dx = reached.X - target.X, dz = reached.Z - target.Z;
        if (dx * dx + dz * dz > 1e-4f || nv == _visited.Length) return false;
        if (endPoly != targetPoly && MathF.Abs(reached.Y - target.Y) > 0.5f) return false;
        MergeCorridorEnd(agent, _visited.AsSpan(0, nv));
        agent.TargetPos = new Vector3(target.X, reached.Y, target.Z);
        agent.TargetPoly = endPoly;
        agent.Arrived = false;
        agent.RemainingFrame = -1;
        agent.TargetDrift += nv - 1;
        if (agent.TargetDrift > DriftBeforeReplan && !agent.Queued)
        {
            agent.PendingTarget = agent.TargetPos;
            agent.PendingTargetPoly = agent.TargetPoly;
            Enqueue(agent);
        }
        return true;
    }

    /// <summary>The corridor ends at the last polygon of <paramref name="visited"/> (which starts at
    /// the corridor's old end): cut back to the furthest polygon both share, then go on.</summary>
    private static void MergeCorridorEnd(NavMeshAgent agent, ReadOnlySpan<int> visited)
    {
        var c = agent.Corridor;
        int n = agent.CorridorCount;
        int from = Math.Max(0, n - 16);
        int cutAt = n - 1, fromVisited = 0;
        bool found = false;
        for (int j = visited.Length - 1; j >= 0 && !found; j--)
            for (int i = n - 1; i >= from; i--)
                if (c[i] == visited[j]) { cutAt = i; fromVisited = j; found = true; break; }
        int count = cutAt + 1;
        for (int j = fromVisited + 1; j < visited.Length && count < c.Length; j++) c[count++] = visited[j];
        agent.CorridorCount = count;
    }

    private void Enqueue(NavMeshAgent agent)
    {
        if (agent.Queued) return;
        // only an agent dropped while it waited and back again can be in it twice
        if (_queueCount == _queue.Length) GrowQueue(_queue.Length * 2);
        _queue[(_queueHead + _queueCount) % _queue.Length] = agent;
        _queueCount++;
        agent.Queued = true;
    }

    private void GrowQueue(int length)
    {
        var grown = new NavMeshAgent[length];
        for (int i = 0; i < _queueCount; i++) grown[i] = _queue[(_queueHead + i) % _queue.Length];
        _queue = grown;
        _queueHead = 0;
    }

    /// <summary>Runs queued searches in order until the frame's budget is spent (at least one).</summary>
    private void ServeRequests()
    {
        if (_data is null) return;
        int spent = 0;
        bool first = true;
        while (_queueCount > 0 && (first || spent < PathIterationsPerFrame))
        {
            var agent = _queue[_queueHead];
            _queue[_queueHead] = null!;
            _queueHead = (_queueHead + 1) % _queue.Length;
            _queueCount--;
            if (!agent.Queued) continue; // dropped while it waited
            agent.Queued = false;
            if (agent.Slot < 0 || !agent.OnMesh) { agent.Pending = false; continue; }
            first = false;
            Search(agent);
            spent += Math.Max(_query.LastIterations, 1);
        }
    }

    private void Search(NavMeshAgent agent)
    {
        var mesh = _data!;
        var end = agent.PendingTarget;
        int endPoly = agent.PendingTargetPoly;
        if (!mesh.Contains(endPoly) || !mesh.ContainsXZ(endPoly, end.X, end.Z, 1e-3f))
            endPoly = mesh.FindNearestPoly(end, SampleDistance, agent.AreaMask, out end, out _);
        agent.Pending = false;
        if (endPoly < 0)
        {
            ClearPath(agent);
            return;
        }
        var status = _query.FindPath(agent.Poly, agent.Pos, endPoly, ref end, agent.AreaMask, _settings.AreaCosts,
            agent.Corridor, out int count);
        if (status == NavMeshPathStatus.PathInvalid || count == 0)
        {
            ClearPath(agent);
            agent.Status = NavMeshPathStatus.PathInvalid;
            return;
        }
        agent.CorridorCount = count;
        agent.HasTarget = true;
        agent.Status = status;
        agent.TargetPos = end;
        agent.TargetPoly = agent.Corridor[count - 1];
        agent.TargetDrift = 0;
        agent.Arrived = false;
        agent.RemainingFrame = -1;
    }

    private static void ClearPath(NavMeshAgent agent)
    {
        agent.HasTarget = false;
        agent.CorridorCount = 0;
        agent.TargetPoly = -1;
        agent.Arrived = false;
        agent.RemainingFrame = -1;
    }

    internal void ResetPath(NavMeshAgent agent)
    {
        ClearPath(agent);
        agent.Pending = false;
        agent.Queued = false; // the queue skips it
        agent.Status = NavMeshPathStatus.PathInvalid;
    }
}
