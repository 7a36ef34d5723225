using System.Numerics;
using HoleDefence.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>The built-in shapes as GPU meshes, sized and centred as <see cref="MeshRenderer"/> documents.</summary>
internal sealed unsafe class Meshes : IDisposable
{
    public const int Count = 5;
    private readonly Rl.Mesh[] _meshes = new Rl.Mesh[Count];
    /// <summary>Applied before the object's matrix: brings a generated mesh to the documented frame.</summary>
    private readonly Matrix4x4[] _local = new Matrix4x4[Count];

    public Meshes()
    {
        _meshes[(int)PrimitiveMesh.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = GenMeshSphere(0.5f, 14, 20);
        _meshes[(int)PrimitiveMesh.Cylinder] = GenMeshCylinder(0.5f, 2f, 20);
        _meshes[(int)PrimitiveMesh.Plane] = GenMeshPlane(10f, 10f, 1, 1);
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(0.5f, 2f, 10, 20);
        for (int i = 0; i < Count; i++) _local[i] = Matrix4x4.Identity;
        // Raylib's cylinder stands on its base; ours is centred
        _local[(int)PrimitiveMesh.Cylinder] = Matrix4x4.CreateTranslation(0, -1f, 0);
    }

    public Rl.Mesh this[PrimitiveMesh m] => _meshes[(int)m];
    public ref readonly Matrix4x4 Local(PrimitiveMesh m) => ref _local[(int)m];

    /// <summary>A capsule along y: two hemispheres joined by a tube, <paramref name="height"/> tall overall.</summary>
    private static Rl.Mesh Capsule(float radius, float height, int halfRings, int slices)
    {
        float half = height * 0.5f - radius;
        int rings = halfRings * 2 + 1;              // latitude rows, the equator doubled
        int cols = slices + 1;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            bool top = r <= halfRings;
            int k = top ? r : r - 1;
            float lat = MathF.PI / 2 - k * (MathF.PI / (2 * halfRings));
            float y = MathF.Sin(lat) * radius + (top ? half : -half);
            float cr = MathF.Cos(lat);
            for (int s = 0; s < cols; s++)
            {
                float lon = s * 2 * MathF.PI / slices;
                var n = new Vector3(cr * MathF.Cos(lon), MathF.Sin(lat), cr * MathF.Sin(lon));
                normals.Add(n);
                verts.Add(new Vector3(n.X * radius, y, n.Z * radius));
                uvs.Add(new Vector2(s / (float)slices, r / (float)rings));
            }
        }
        var idx = new List<ushort>();
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * cols + s, b = a + cols;
                idx.AddRange([(ushort)a, (ushort)(a + 1), (ushort)b, (ushort)(a + 1), (ushort)(b + 1), (ushort)b]);
            }
        var mesh = new Rl.Mesh(verts.Count, idx.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vs = mesh.VerticesAs<Vector3>();
        var ns = mesh.NormalsAs<Vector3>();
        var ts = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int i = 0; i < verts.Count; i++) { vs[i] = verts[i]; ns[i] = normals[i]; ts[i] = uvs[i]; }
        for (int i = 0; i < idx.Count; i++) ix[i] = idx[i];
        UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        for (int i = 0; i < Count; i++) UnloadMesh(_meshes[i]);
    }
}
