using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>An upward face of a static collider that agents may walk on: a convex outline in x
/// and z (counter-clockwise) on a plane.</summary>
internal readonly record struct NavSurface(int Source, Vector2[] Outline, Vector3 PlanePoint, Vector3 Normal, float MinY, float MaxY, int Area)
{
    public float HeightAt(float x, float z) =>
        PlanePoint.Y - (Normal.X * (x - PlanePoint.X) + Normal.Z * (z - PlanePoint.Z)) / Normal.Y;
}

/// <summary>What a static collider blocks: its outline seen from above and its height range.
/// <see cref="Radius"/> &gt; 0 makes it round: the outline is then the one or two centres of a
/// sphere or capsule.</summary>
internal readonly record struct NavObstacle(int Source, Vector2[] Outline, float Radius, float MinY, float MaxY);

/// <summary>A box that gives the ground under it another area (a costlier patch).</summary>
internal readonly record struct NavVolume(Vector2[] Outline, float MinY, float MaxY, int Area);

/// <summary>Everything a mesh build reads, copied from the scene on the main thread so the
/// build itself touches no component.</summary>
internal sealed class NavMeshSources
{
    public readonly List<NavSurface> Surfaces = [];
    public readonly List<NavObstacle> Obstacles = [];
    public readonly List<NavVolume> Volumes = [];

    /// <summary>Bounds in x and z of all surfaces (empty when there are none).</summary>
    public bool TryGetBounds(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var s in Surfaces)
            foreach (var v in s.Outline)
            {
                min = Vector2.Min(min, v);
                max = Vector2.Max(max, v);
            }
        return Surfaces.Count > 0;
    }
}
