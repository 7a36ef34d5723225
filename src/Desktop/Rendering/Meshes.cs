using System.Numerics;
using HoleDefence.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>The built-in shapes as GPU meshes, sized and centred as <see cref="MeshRenderer"/> documents.</summary>
internal sealed unsafe class Meshes : IDisposable
{
    public const int Count = 5;
    /// <summary>Slots: each shape at full detail, then at low detail (objects a few dozen pixels
    /// across), then at the least (a dozen pixels or so), where the facets do not show.</summary>
    public const int Slots = Count * 3;
    private readonly Rl.Mesh[] _meshes = new Rl.Mesh[Slots];
    /// <summary>Applied before the object's matrix: brings a generated mesh to the documented frame.</summary>
    private readonly Matrix4x4[] _local = new Matrix4x4[Count];

    public Meshes()
    {
        _meshes[(int)PrimitiveMesh.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[(int)PrimitiveMesh.Sphere] = Capsule(0.5f, 1f, 5, 14);
        _meshes[(int)PrimitiveMesh.Cylinder] = Cylinder(0.5f, 2f, 14);
        _meshes[(int)PrimitiveMesh.Plane] = GenMeshPlane(10f, 10f, 1, 1);
        _meshes[(int)PrimitiveMesh.Capsule] = Capsule(0.5f, 2f, 4, 14);
        _meshes[Count + (int)PrimitiveMesh.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[Count + (int)PrimitiveMesh.Sphere] = Capsule(0.5f, 1f, 3, 8);
        _meshes[Count + (int)PrimitiveMesh.Cylinder] = Cylinder(0.5f, 2f, 8);
        _meshes[Count + (int)PrimitiveMesh.Plane] = GenMeshPlane(10f, 10f, 1, 1);
        _meshes[Count + (int)PrimitiveMesh.Capsule] = Capsule(0.5f, 2f, 2, 8);
        _meshes[2 * Count + (int)PrimitiveMesh.Box] = GenMeshCube(1f, 1f, 1f);
        _meshes[2 * Count + (int)PrimitiveMesh.Sphere] = Capsule(0.5f, 1f, 2, 6);
        _meshes[2 * Count + (int)PrimitiveMesh.Cylinder] = Cylinder(0.5f, 2f, 6);
        _meshes[2 * Count + (int)PrimitiveMesh.Plane] = GenMeshPlane(10f, 10f, 1, 1);
        _meshes[2 * Count + (int)PrimitiveMesh.Capsule] = Capsule(0.5f, 2f, 1, 6);
        for (int i = 0; i < Count; i++) _local[i] = Matrix4x4.Identity;
    }

    public Rl.Mesh this[PrimitiveMesh m] => _meshes[(int)m];
    public Rl.Mesh this[int slot] => _meshes[slot];
    public ref readonly Matrix4x4 Local(PrimitiveMesh m) => ref _local[(int)m];

    /// <summary>A capsule along y: two hemispheres joined by a tube, <paramref name="height"/> tall
    /// overall (a sphere when the tube has no length). Indexed and low in vertices: software
    /// rendering pays per vertex.</summary>
    private static Rl.Mesh Capsule(float radius, float height, int halfRings, int slices)
    {
        float half = MathF.Max(0f, height * 0.5f - radius);
        bool tube = half > 0f;
        int rings = tube ? halfRings * 2 + 1 : halfRings * 2;   // latitude rows (the equator doubled for a tube)
        int cols = slices + 1;
        var b = new MeshBuilder();
        for (int r = 0; r <= rings; r++)
        {
            bool top = !tube || r <= halfRings;
            int k = tube && !top ? r - 1 : r;
            float lat = MathF.PI / 2 - k * (MathF.PI / (2 * halfRings));
            float y = MathF.Sin(lat) * radius + (tube ? (top ? half : -half) : 0f);
            float cr = MathF.Cos(lat);
            for (int s = 0; s < cols; s++)
            {
                float lon = s * 2 * MathF.PI / slices;
                var n = new Vector3(cr * MathF.Cos(lon), MathF.Sin(lat), cr * MathF.Sin(lon));
                b.Vertex(new Vector3(n.X * radius, y, n.Z * radius), n, new Vector2(s / (float)slices, r / (float)rings));
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < slices; s++)
            {
                int a = r * cols + s, c = a + cols;
                // at the poles one triangle of each quad has no area: leave it out (each costs setup)
                if (r > 0) b.Triangle(a, a + 1, c);
                if (r < rings - 1) b.Triangle(a + 1, c + 1, c);
            }
        return b.Upload();
    }

    /// <summary>A cylinder along y centred on the origin, with flat caps.</summary>
    private static Rl.Mesh Cylinder(float radius, float height, int slices)
    {
        var b = new MeshBuilder();
        float h = height / 2;
        for (int s = 0; s <= slices; s++)
        {
            float lon = s * 2 * MathF.PI / slices;
            var n = new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
            b.Vertex(new Vector3(n.X * radius, h, n.Z * radius), n, new Vector2(s / (float)slices, 0));
            b.Vertex(new Vector3(n.X * radius, -h, n.Z * radius), n, new Vector2(s / (float)slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = s * 2;
            b.Triangle(a, a + 2, a + 1);
            b.Triangle(a + 2, a + 3, a + 1);
        }
        foreach (float side in new[] { 1f, -1f })
        {
            // a cap is a fan from its first rim vertex: slices − 2 triangles, no centre vertex
            int first = -1;
            for (int s = 0; s < slices; s++)
            {
                float lon = s * 2 * MathF.PI / slices;
                int v = b.Vertex(new Vector3(MathF.Cos(lon) * radius, h * side, MathF.Sin(lon) * radius), new Vector3(0, side, 0), new Vector2(0.5f + MathF.Cos(lon) / 2, 0.5f + MathF.Sin(lon) / 2));
                if (first < 0) first = v;
            }
            for (int s = 1; s < slices - 1; s++)
            {
                if (side > 0) b.Triangle(first, first + s + 1, first + s);
                else b.Triangle(first, first + s, first + s + 1);
            }
        }
        return b.Upload();
    }

    /// <summary>Collects an indexed mesh and uploads it.</summary>
    internal sealed class MeshBuilder
    {
        private readonly List<Vector3> _v = [];
        private readonly List<Vector3> _n = [];
        private readonly List<Vector2> _t = [];
        private readonly List<ushort> _i = [];

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(n); _t.Add(uv);
            return _v.Count - 1;
        }

        public void Triangle(int a, int b, int c) { _i.Add((ushort)a); _i.Add((ushort)b); _i.Add((ushort)c); }

        public Rl.Mesh Upload()
        {
            var mesh = new Rl.Mesh(_v.Count, _i.Count / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocTexCoords();
            mesh.AllocIndices();
            var vs = mesh.VerticesAs<Vector3>();
            var ns = mesh.NormalsAs<Vector3>();
            var ts = mesh.TexCoordsAs<Vector2>();
            var ix = mesh.IndicesAs<ushort>();
            for (int k = 0; k < _v.Count; k++) { vs[k] = _v[k]; ns[k] = _n[k]; ts[k] = _t[k]; }
            for (int k = 0; k < _i.Count; k++) ix[k] = _i[k];
            UploadMesh(ref mesh, false);
            return mesh;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < Slots; i++) UnloadMesh(_meshes[i]);
    }
}
