using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// The navigation mesh as the components query it. A scene's mesh is held by its
/// <see cref="NavigationWorld"/> module; with none every query finds nothing.
/// </summary>
public interface INavMesh
{
    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of
    /// <paramref name="sourcePosition"/>, on an area in <paramref name="areaMask"/> (bit n = area n).</summary>
    bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask);
}

/// <summary>A point found on the navigation mesh.</summary>
public readonly record struct NavMeshHit(Vector3 Position, float Distance, bool Hit);

/// <summary>The navigation mesh queries as the components use them.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>False, with a default hit, when the active scene has no mesh.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (NavigationWorld.OfActiveScene()?.Mesh is { } mesh)
            return mesh.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
        hit = default;
        return false;
    }
}
