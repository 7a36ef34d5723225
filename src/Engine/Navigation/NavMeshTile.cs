using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// The walkable polygons of one square of the world, as a tile build leaves them: convex
/// polygons, counter-clockwise seen from above (x right, z up on the page), each of one area.
/// Tiles are assembled into one <see cref="NavMeshData"/>; a rebuilt tile replaces its old self.
/// </summary>
internal sealed class NavMeshTile
{
    public NavMeshTile(int x, int z, Vector3[] vertices, int[] polyStart, int[] polyVerts, byte[] areas)
    {
        X = x;
        Z = z;
        Vertices = vertices;
        PolyStart = polyStart;
        PolyVerts = polyVerts;
        Areas = areas;
    }

    /// <summary>Column and row of the tile in the world's tile grid.</summary>
    public int X { get; }
    public int Z { get; }
    public Vector3[] Vertices { get; }
    /// <summary>Polygon p uses <see cref="PolyVerts"/>[PolyStart[p] .. PolyStart[p + 1]).</summary>
    public int[] PolyStart { get; }
    public int[] PolyVerts { get; }
    public byte[] Areas { get; }
    public int PolyCount => Areas.Length;

    public static NavMeshTile Empty(int x, int z) => new(x, z, [], [0], [], []);
}
