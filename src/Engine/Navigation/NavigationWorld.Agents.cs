using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// The agents: placing them on the mesh, steering along their corridors, keeping them off each
/// other, moving them over the surface and writing their objects. One pass per phase over a flat
/// array, so every agent steers on the same frame's positions and nothing allocates.
/// </summary>
public sealed partial class NavigationWorld
{
    /// <summary>Seconds ahead agents look for each other.</summary>
    private const float TimeHorizon = 1.5f;
    private const int MaxNeighbours = 6;
    private const float CellSize = 2f;

    private NavMeshAgent[] _agents = new NavMeshAgent[64];
    private int _agentCount;
    private readonly int[] _walk = new int[16];
    // neighbour grid over the mesh bounds
    private int[] _cellHead = [];
    private int _gridW, _gridH;
    private Vector2 _gridMin;
    private float _maxAgentRadius;

    /// <summary>Agents moving in this scene.</summary>
    public int AgentCount => _agentCount;

    /// <summary>Agent <paramref name="index"/> (0 .. <see cref="AgentCount"/> − 1), for tools.</summary>
    public NavMeshAgent GetAgent(int index) => _agents[index];

    internal void Register(NavMeshAgent agent)
    {
        if (agent.World == this) return;
        if (_agentCount == _agents.Length) Array.Resize(ref _agents, _agents.Length * 2);
        // every agent may wait for a search at once (a crowd told where to go in one frame): the
        // queue has room for all of them from the start, so it never grows in play
        if (_queue.Length < _agents.Length) GrowQueue(_agents.Length);
        agent.World = this;
        agent.Slot = _agentCount;
        _agents[_agentCount++] = agent;
        agent.OnMesh = false;
        agent.Vel = agent.PrefVelocity = agent.AvoidVelocity = Vector3.Zero;
        agent.Pending = agent.Queued = false;
        ClearPath(agent);
        DropCollidersUnder(agent);
        // before the scene has finished loading the mesh is not there yet: placed on first use
        EnsurePlaced(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        if (agent.World != this || agent.Slot < 0) return;
        int slot = agent.Slot;
        var last = _agents[--_agentCount];
        _agents[slot] = last;
        last.Slot = slot;
        _agents[_agentCount] = null!;
        agent.Slot = -1;
        agent.World = null;
        agent.OnMesh = false;
        agent.Queued = false;
        agent.Pending = false;
        ClearPath(agent);
    }

    internal void AreaMaskChanged(NavMeshAgent agent)
    {
        if (!agent.OnMesh) return;
        // the polygon under it may be one it may no longer walk; its path is searched again
        agent.OnMesh = false;
        if (EnsurePlaced(agent)) Replan(agent, false);
    }

    /// <summary>Puts the agent on the mesh where its object stands, if it is not yet there.</summary>
    internal bool EnsurePlaced(NavMeshAgent agent)
    {
        if (agent.OnMesh) return true;
        if (agent.Slot < 0 || EnsureBuilt() is null) return false;
        return Place(agent, agent.Transform.Position, write: true);
    }

    private bool Place(NavMeshAgent agent, Vector3 position, bool write)
    {
        var mesh = _data!;
        float reach = MathF.Max(agent.Height, 2f);
        int p = mesh.FindNearestPoly(position - new Vector3(0, agent.BaseOffset, 0), reach, agent.AreaMask, out var at, out _);
        if (p < 0)
        {
            agent.OnMesh = false;
            return false;
        }
        agent.Poly = p;
        agent.Pos = at;
        agent.OnMesh = true;
        agent.RemainingFrame = -1;
        if (write) WritePosition(agent);
        else agent.WrittenPos = agent.Transform.Position;
        return true;
    }

    internal bool Warp(NavMeshAgent agent, Vector3 position)
    {
        if (agent.Slot < 0 || EnsureBuilt() is null) return false;
        var mesh = _data!;
        int p = mesh.FindNearestPoly(position, MathF.Max(agent.Height, 2f), agent.AreaMask, out _, out _);
        if (p < 0) return false;
        bool hadWay = agent.HasTarget || agent.Pending;
        Place(agent, position + new Vector3(0, agent.BaseOffset, 0), write: true);
        agent.Vel = Vector3.Zero;
        if (hadWay) Replan(agent, true);
        return true;
    }

    /// <summary>The agent stands somewhere new: its corridor starts over from its polygon and the
    /// way to the same end is searched again (pending when <paramref name="pending"/>).</summary>
    private void Replan(NavMeshAgent agent, bool pending)
    {
        if (!agent.HasTarget && !agent.Pending) return;
        if (agent.HasTarget)
        {
            agent.Corridor[0] = agent.Poly;
            agent.CorridorCount = 1;
            agent.TargetPoly = -1;
        }
        if (!agent.Pending) agent.PendingTarget = agent.AskedTarget;
        agent.PendingTargetPoly = -1;
        if (pending) agent.Pending = true;
        agent.RemainingFrame = -1;
        Enqueue(agent);
    }

    private void CarryOver(NavMeshAgent agent, NavMeshData? old, NavMeshData next, bool[]? rebuilt)
    {
        if (!agent.OnMesh) { agent.Poly = -1; return; }
        if (old is null || rebuilt is null)
        {
            if (!Place(agent, agent.Pos, write: false)) { ClearPath(agent); return; }
            Replan(agent, false);
            return;
        }
        int mapped = Map(agent.Poly, old, next, rebuilt);
        bool moved = mapped < 0;
        if (moved)
        {
            if (!Place(agent, agent.Pos, write: false)) { ClearPath(agent); agent.Pending = false; return; }
        }
        else agent.Poly = mapped;
        agent.PendingTargetPoly = -1;
        if (!agent.HasTarget) return;
        int n = 0;
        bool whole = true;
        for (int i = 0; i < agent.CorridorCount; i++)
        {
            int p = Map(agent.Corridor[i], old, next, rebuilt);
            if (p < 0) { whole = false; break; }
            agent.Corridor[n++] = p;
        }
        agent.CorridorCount = n;
        agent.TargetPoly = whole ? Map(agent.TargetPoly, old, next, rebuilt) : -1;
        agent.RemainingFrame = -1;
        if (moved || !whole || n == 0 || agent.Corridor[0] != agent.Poly) Replan(agent, false);
    }

    private static int Map(int poly, NavMeshData old, NavMeshData next, bool[] rebuilt)
    {
        if (!old.Contains(poly)) return -1;
        int t = old.PolyTile[poly];
        if (rebuilt[t]) return -1;
        return next.TileBase[t] + (poly - old.TileBase[t]);
    }

    internal float RemainingDistance(NavMeshAgent agent)
    {
        if (!agent.HasTarget || !agent.OnMesh) return agent.Pending ? float.PositiveInfinity : 0f;
        int frame = Scene.Context.TimeState.FrameCount;
        if (agent.RemainingFrame == frame) return agent.RemainingCache;
        Span<Vector3> scratch = stackalloc Vector3[32];
        float d = agent.CorridorCount == 0
            ? Vector3.Distance(agent.Pos, agent.TargetPos)
            : _query.PathLength(agent.Pos, agent.TargetPos, agent.Corridor.AsSpan(0, agent.CorridorCount), scratch);
        agent.RemainingCache = d;
        agent.RemainingFrame = frame;
        return d;
    }

    internal int PathCorners(NavMeshAgent agent, Span<Vector3> results)
    {
        if (!agent.HasTarget || !agent.OnMesh || results.Length == 0 || agent.CorridorCount == 0) return 0;
        results[0] = agent.Pos;
        return 1 + _query.FindCorners(agent.Pos, agent.TargetPos, agent.Corridor.AsSpan(0, agent.CorridorCount), results[1..], out _);
    }

    /// <summary>Frame step 5: steer, avoid, move, write.</summary>
    private void UpdateAgents(float dt)
    {
        if (_data is null || _agentCount == 0) return;
        _maxAgentRadius = 0f;
        for (int i = 0; i < _agentCount; i++)
        {
            var a = _agents[i];
            if (!a.OnMesh && !EnsurePlaced(a)) continue;
            if (a.Transform.Position != a.WrittenPos)
            {
                // code moved the object (a spawner, a tween): the agent goes where it was put
                if (!Place(a, a.Transform.Position, write: false)) continue;
                Replan(a, false);
            }
            _maxAgentRadius = MathF.Max(_maxAgentRadius, a.Radius);
            Steer(a, dt);
        }
        if (dt <= 0f) return;
        FileAgents();
        for (int i = 0; i < _agentCount; i++)
        {
            var a = _agents[i];
            if (a.OnMesh) Avoid(a, dt);
        }
        for (int i = 0; i < _agentCount; i++)
        {
            var a = _agents[i];
            if (a.OnMesh) Move(a, dt);
        }
        // avoidance plans with the velocity it asks for; braking and sliding along walls can
        // leave two a little inside each other: push such pairs apart
        for (int i = 0; i < _agentCount; i++)
        {
            var a = _agents[i];
            if (a.OnMesh && a.Radius > 0f) Separate(a);
        }
    }

    private void Separate(NavMeshAgent a)
    {
        bool aMoves = Moving(a);
        var push = Vector2.Zero;
        int ccx = Math.Clamp((int)((a.Pos.X - _gridMin.X) / CellSize), 0, _gridW - 1);
        int ccz = Math.Clamp((int)((a.Pos.Z - _gridMin.Y) / CellSize), 0, _gridH - 1);
        for (int cz = Math.Max(ccz - 1, 0); cz <= Math.Min(ccz + 1, _gridH - 1); cz++)
            for (int cx = Math.Max(ccx - 1, 0); cx <= Math.Min(ccx + 1, _gridW - 1); cx++)
                for (int j = _cellHead[cz * _gridW + cx]; j >= 0; j = _agents[j].NextInCell)
                {
                    var b = _agents[j];
                    if (b == a || b.Radius <= 0f || MathF.Abs(b.Pos.Y - a.Pos.Y) > a.Height) continue;
                    var d = new Vector2(a.Pos.X - b.Pos.X, a.Pos.Z - b.Pos.Z);
                    float dist = d.Length();
                    float overlap = a.Radius + b.Radius - dist;
                    if (overlap <= 0f) continue;
                    bool bMoves = Moving(b);
                    // one that stands is not pushed by one that walks
                    float share = aMoves == bMoves ? 0.5f : aMoves ? 1f : 0f;
                    if (share == 0f) continue;
                    var dir = dist > 1e-5f ? d / dist : new Vector2(a.Slot < b.Slot ? 1f : -1f, 0f);
                    push += dir * (overlap * share);
                }
        if (push == Vector2.Zero) return;
        var to = new Vector3(a.Pos.X + push.X, a.Pos.Y, a.Pos.Z + push.Y);
        a.Pos = _query.MoveAlongSurface(a.Poly, a.Pos, to, a.AreaMask, _walk, out int nv, out int endPoly);
        a.Poly = endPoly;
        if (a.HasTarget) MergeCorridorStart(a, _walk.AsSpan(0, nv));
        WritePosition(a);
    }

    /// <summary>Whether the agent means to move this frame (others give way fully to one that does not).</summary>
    private static bool Moving(NavMeshAgent a) => a.PrefVelocity.X != 0f || a.PrefVelocity.Z != 0f || a.VelocityOverride;

    private void Steer(NavMeshAgent a, float dt)
    {
        a.PrefVelocity = Vector3.Zero;
        a.Steer = a.Pos;
        if (!a.HasTarget || a.CorridorCount == 0) { a.Arrived = false; return; }
        Span<Vector3> corners = stackalloc Vector3[3];
        int n = _query.FindCorners(a.Pos, a.TargetPos, a.Corridor.AsSpan(0, a.CorridorCount), corners, out bool endReached);
        int k = 0;
        while (k < n - 1 && DistanceXZ(corners[k], a.Pos) < 0.01f) k++;
        var steer = corners[k];
        a.Steer = steer;
        bool last = endReached && k == n - 1;
        float dist = DistanceXZ(steer, a.Pos);
        if (last && dist <= MathF.Max(a.StoppingDistance, 1e-3f))
        {
            a.Arrived = true;
            return;
        }
        a.Arrived = false;
        if (a.IsStopped) return;
        float speed = a.Speed;
        if (last)
        {
            float left = dist - a.StoppingDistance;
            if (a.AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * left));
            if (dt > 0f) speed = MathF.Min(speed, left / dt);
        }
        if (dist < 1e-6f) return;
        a.PrefVelocity = new Vector3((steer.X - a.Pos.X) / dist * speed, 0f, (steer.Z - a.Pos.Z) / dist * speed);
    }

    private void FileAgents()
    {
        var mesh = _data!;
        _gridMin = mesh.MinBounds;
        var size = mesh.MaxBounds - mesh.MinBounds;
        int w = Math.Clamp((int)(size.X / CellSize) + 1, 1, 512), h = Math.Clamp((int)(size.Y / CellSize) + 1, 1, 512);
        if (_cellHead.Length < w * h) _cellHead = new int[w * h];
        _gridW = w;
        _gridH = h;
        _cellHead.AsSpan(0, w * h).Fill(-1);
        for (int i = 0; i < _agentCount; i++)
        {
            var a = _agents[i];
            if (!a.OnMesh) continue;
            int c = Cell(a.Pos.X, a.Pos.Z);
            a.NextInCell = _cellHead[c];
            _cellHead[c] = i;
        }
    }

    private int Cell(float x, float z)
    {
        int cx = Math.Clamp((int)((x - _gridMin.X) / CellSize), 0, _gridW - 1);
        int cz = Math.Clamp((int)((z - _gridMin.Y) / CellSize), 0, _gridH - 1);
        return cz * _gridW + cx;
    }

    private void Avoid(NavMeshAgent a, float dt)
    {
        var pref = new Vector2(a.PrefVelocity.X, a.PrefVelocity.Z);
        if (!Moving(a) || a.Radius <= 0f)
        {
            // standing agents hold their place; the others go round them
            a.AvoidVelocity = a.VelocityOverride ? a.Vel : Vector3.Zero;
            return;
        }
        var pos = new Vector2(a.Pos.X, a.Pos.Z);
        float range = a.Radius + _maxAgentRadius + a.Speed * TimeHorizon;
        float rangeSq = range * range;
        Span<int> found = stackalloc int[MaxNeighbours];
        Span<float> foundD = stackalloc float[MaxNeighbours];
        int count = 0;
        // rings of cells outward from the agent's own, until the nearest few are certain
        int ccx = Math.Clamp((int)((pos.X - _gridMin.X) / CellSize), 0, _gridW - 1);
        int ccz = Math.Clamp((int)((pos.Y - _gridMin.Y) / CellSize), 0, _gridH - 1);
        int rings = (int)(range / CellSize) + 1;
        for (int ring = 0; ring <= rings; ring++)
        {
            if (count == MaxNeighbours)
            {
                // every cell of this ring lies at least (ring - 1) cells away
                float near = (ring - 1) * CellSize;
                if (near > 0 && near * near >= foundD[count - 1]) break;
            }
            int z0 = ccz - ring, z1 = ccz + ring, x0 = ccx - ring, x1 = ccx + ring;
            for (int cz = Math.Max(z0, 0); cz <= Math.Min(z1, _gridH - 1); cz++)
            {
                if (cz == z0 || cz == z1)
                {
                    for (int cx = Math.Max(x0, 0); cx <= Math.Min(x1, _gridW - 1); cx++)
                        ScanCell(cz * _gridW + cx, a, pos, rangeSq, found, foundD, ref count);
                }
                else
                {
                    if (x0 >= 0) ScanCell(cz * _gridW + x0, a, pos, rangeSq, found, foundD, ref count);
                    if (x1 < _gridW && x1 != x0) ScanCell(cz * _gridW + x1, a, pos, rangeSq, found, foundD, ref count);
                }
            }
        }
        if (count == 0)
        {
            a.AvoidVelocity = new Vector3(pref.X, 0f, pref.Y);
            return;
        }
        Span<Orca.Line> lines = stackalloc Orca.Line[MaxNeighbours];
        var vel = new Vector2(a.Vel.X, a.Vel.Z);
        for (int i = 0; i < count; i++)
        {
            var b = _agents[found[i]];
            bool bMoves = Moving(b);
            // the less important (higher number) gives way more; one that stands gives way not at all
            float share = bMoves ? (1f + a.AvoidancePriority) / (2f + a.AvoidancePriority + b.AvoidancePriority) : 1f;
            var bVel = bMoves ? new Vector2(b.Vel.X, b.Vel.Z) : Vector2.Zero;
            lines[i] = Orca.Constraint(pos, vel, a.Radius, new Vector2(b.Pos.X, b.Pos.Z), bVel, b.Radius, TimeHorizon, dt, share);
        }
        var v = Orca.Solve(lines[..count], a.Speed, pref);
        a.AvoidVelocity = new Vector3(v.X, 0f, v.Y);
    }

    /// <summary>Keeps the agents of one cell that are among the nearest few so far, sorted by distance.</summary>
    private void ScanCell(int cell, NavMeshAgent a, Vector2 pos, float rangeSq, Span<int> found, Span<float> foundD, ref int count)
    {
        for (int j = _cellHead[cell]; j >= 0; j = _agents[j].NextInCell)
        {
            var b = _agents[j];
            if (b == a || b.Radius <= 0f) continue;
            float dx = b.Pos.X - pos.X, dz = b.Pos.Z - pos.Y;
            float d = dx * dx + dz * dz;
            if (d >= rangeSq || MathF.Abs(b.Pos.Y - a.Pos.Y) > a.Height) continue;
            if (count == found.Length && d >= foundD[count - 1]) continue;
            int k = count < found.Length ? count++ : count - 1;
            while (k > 0 && foundD[k - 1] > d) { found[k] = found[k - 1]; foundD[k] = foundD[k - 1]; k--; }
            found[k] = j;
            foundD[k] = d;
        }
    }

    private void Move(NavMeshAgent a, float dt)
    {
        Vector3 want;
        if (a.VelocityOverride)
        {
            want = a.Vel;
            a.VelocityOverride = false;
        }
        else
        {
            want = a.AvoidVelocity;
            var dv = want - a.Vel;
            float max = a.Acceleration * dt;
            float len = dv.Length();
            want = len > max && len > 0f ? a.Vel + dv * (max / len) : want;
        }
        want.Y = 0f;
        if (want.X == 0f && want.Z == 0f)
        {
            a.Vel = Vector3.Zero;
            return;
        }
        var from = a.Pos;
        var to = a.Pos + want * dt;
        var at = _query.MoveAlongSurface(a.Poly, from, to, a.AreaMask, _walk, out int nv, out int endPoly);
        a.Vel = (at - from) / dt;
        a.Pos = at;
        a.Poly = endPoly;
        a.RemainingFrame = -1;
        if (a.HasTarget) MergeCorridorStart(a, _walk.AsSpan(0, nv));
        WritePosition(a);
        if (a.UpdateRotation) Turn(a, dt);
    }

    /// <summary>The corridor starts at the agent's new polygon: cut what it has passed, or put in
    /// front what it was pushed into off the corridor.</summary>
    private static void MergeCorridorStart(NavMeshAgent agent, ReadOnlySpan<int> visited)
    {
        var c = agent.Corridor;
        int n = agent.CorridorCount;
        int window = Math.Min(n, 16);
        int at = -1, fromVisited = -1;
        for (int j = visited.Length - 1; j >= 0 && at < 0; j--)
            for (int i = 0; i < window; i++)
                if (c[i] == visited[j]) { at = i; fromVisited = j; break; }
        // polygons walked after the shared one go in front, newest first
        int prepend = visited.Length - 1 - fromVisited;
        int keep = at < 0 ? n : n - at;
        int start = at < 0 ? 0 : at;
        if (prepend + keep > c.Length) keep = c.Length - prepend;
        if (prepend != start) Array.Copy(c, start, c, prepend, keep);
        for (int k = 0; k < prepend; k++) c[k] = visited[visited.Length - 1 - k];
        agent.CorridorCount = prepend + keep;
    }

    private static void WritePosition(NavMeshAgent a)
    {
        var p = a.Pos + new Vector3(0, a.BaseOffset, 0);
        a.Transform.Position = p;
        // the transform may round what it stores: compare against what it holds
        a.WrittenPos = a.Transform.Position;
    }

    private static void Turn(NavMeshAgent a, float dt)
    {
        float vx = a.Vel.X, vz = a.Vel.Z;
        if (vx * vx + vz * vz < 1e-4f) return;
        var t = a.Transform;
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(vx, vz));
        var rot = t.Rotation;
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(rot, goal)), 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        float step = a.AngularSpeed * dt;
        t.Rotation = angle <= step || angle < 1e-3f ? goal : Quaternion.Slerp(rot, goal, step / angle);
    }

    private static float DistanceXZ(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
