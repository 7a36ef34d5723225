using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>How far a computed path gets.</summary>
public enum NavMeshPathStatus
{
    /// <summary>It ends at the destination.</summary>
    PathComplete,
    /// <summary>The destination cannot be reached: it ends at the reachable point closest to it.</summary>
    PathPartial,
    /// <summary>There is no path (start or destination off the mesh, or no mesh).</summary>
    PathInvalid,
}

/// <summary>
/// A path as corner points, from the start to the end, filled by <see cref="NavMesh.CalculatePath"/>
/// or <see cref="NavMeshAgent.CalculatePath"/>. Reusing one object allocates nothing once its
/// buffer has grown.
/// </summary>
public sealed class NavMeshPath
{
    private Vector3[] _corners = new Vector3[16];

    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public int CornerCount { get; private set; }

    /// <summary>Corner <paramref name="index"/> (0 is the start).</summary>
    public Vector3 GetCorner(int index)
    {
        if ((uint)index >= (uint)CornerCount) throw new ArgumentOutOfRangeException(nameof(index), index, $"the path has {CornerCount} corners");
        return _corners[index];
    }

    /// <summary>A new array of the corners.</summary>
    public Vector3[] Corners => _corners.AsSpan(0, CornerCount).ToArray();

    /// <summary>Copies as many corners as fit into <paramref name="results"/>; returns how many.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = Math.Min(results.Length, CornerCount);
        Array.Copy(_corners, results, n);
        return n;
    }

    /// <summary>Length along the corners.</summary>
    public float Length
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < CornerCount; i++) sum += Vector3.Distance(_corners[i - 1], _corners[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        CornerCount = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal void Set(ReadOnlySpan<Vector3> corners, NavMeshPathStatus status)
    {
        if (_corners.Length < corners.Length) _corners = new Vector3[Math.Max(corners.Length, _corners.Length * 2)];
        corners.CopyTo(_corners);
        CornerCount = corners.Length;
        Status = status;
    }
}
