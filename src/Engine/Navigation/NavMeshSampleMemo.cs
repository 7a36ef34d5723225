using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// One asker's last nearest-point answer, kept with what it was asked and of which built mesh. A
/// built mesh never changes (a rebuild makes a new one), so asking the same again is answered from
/// here without a search: a patrol point or a destination asked every frame costs a compare. An
/// answer from a mesh set by code (<see cref="NavigationWorld.Mesh"/>) is never kept.
/// </summary>
public struct NavMeshSampleMemo
{
    private NavMeshData? _mesh;
    private Vector3 _from;
    private float _maxDistance;
    private int _areaMask;
    private int _poly;
    private Vector3 _nearest;
    private float _distance;

    /// <summary>The polygon nearest to <paramref name="source"/> as
    /// <see cref="NavMeshData.FindNearestPoly"/> finds it, remembered.</summary>
    internal int FindNearestPoly(NavMeshData mesh, Vector3 source, float maxDistance, int areaMask, out Vector3 nearest, out float distance)
    {
        if (Recall(mesh, source, maxDistance, areaMask, out int p, out nearest, out distance)) return p;
        p = mesh.FindNearestPoly(source, maxDistance, areaMask, out nearest, out distance);
        Remember(mesh, source, maxDistance, areaMask, p, nearest, distance);
        return p;
    }

    /// <summary>The answer kept for exactly this question, if it is the one kept.</summary>
    internal readonly bool Recall(NavMeshData mesh, Vector3 source, float maxDistance, int areaMask, out int poly, out Vector3 nearest, out float distance)
    {
        // compared bit for bit (NaN never equals, so it is searched and answered as the mesh does)
        if (ReferenceEquals(_mesh, mesh) && _from == source && _maxDistance == maxDistance && _areaMask == areaMask)
        {
            poly = _poly;
            nearest = _nearest;
            distance = _distance;
            return true;
        }
        poly = -1;
        nearest = default;
        distance = 0f;
        return false;
    }

    internal void Remember(NavMeshData mesh, Vector3 source, float maxDistance, int areaMask, int poly, Vector3 nearest, float distance)
    {
        _mesh = mesh;
        _from = source;
        _maxDistance = maxDistance;
        _areaMask = areaMask;
        _poly = poly;
        _nearest = nearest;
        _distance = distance;
    }

    /// <summary><see cref="NavMeshData.SamplePosition"/>, remembered.</summary>
    internal bool SamplePosition(NavMeshData mesh, Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        int p = FindNearestPoly(mesh, source, maxDistance, areaMask, out var point, out float distance);
        hit = p >= 0 ? new NavMeshHit(point, distance, true) : default;
        return p >= 0;
    }

    /// <summary>Forgets the answer (the next question searches).</summary>
    public void Clear() => this = default;
}
