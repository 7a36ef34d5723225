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

    /// <summary>The nearest point of the active scene's mesh within <paramref name="maxDistance"/>
    /// on an area of <paramref name="areaMask"/>. False, with a default hit, when there is none.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (NavigationWorld.OfActiveScene()?.Mesh is { } mesh)
            return mesh.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
        hit = default;
        return false;
    }

    /// <summary><see cref="SamplePosition(Vector3, out NavMeshHit, float, int)"/> for an asker that
    /// keeps asking the same (a patrol point every frame): the same question of the same built mesh
    /// is answered from <paramref name="memo"/> without a search.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask, ref NavMeshSampleMemo memo)
    {
        var mesh = NavigationWorld.OfActiveScene()?.Mesh;
        if (mesh is NavMeshData built) return memo.SamplePosition(built, sourcePosition, out hit, maxDistance, areaMask);
        if (mesh is not null) return mesh.SamplePosition(sourcePosition, out hit, maxDistance, areaMask);
        hit = default;
        return false;
    }

    /// <summary>A path over the active scene's mesh (see <see cref="NavigationWorld.CalculatePath"/>).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (NavigationWorld.OfActiveScene() is { } world) return world.CalculatePath(sourcePosition, targetPosition, areaMask, path);
        path.ClearCorners();
        return false;
    }

    /// <summary>The area with this name in the project's settings, or -1.</summary>
    public static int GetAreaFromName(string areaName) => NavigationSettings.Current.AreaFromName(areaName);

    public static float GetAreaCost(int areaIndex) => NavigationSettings.Current.GetAreaCost(areaIndex);

    public static void SetAreaCost(int areaIndex, float cost) => NavigationSettings.Current.SetAreaCost(areaIndex, cost);
}
