using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// Soft blob shadows: one dark disc per object on the ground, dark in the middle and clear at the
/// rim, all gathered into one mesh rebuilt each frame and drawn in one call (per-instance work is
/// what software rendering pays most for).
/// </summary>
internal sealed unsafe class ShadowBatch : IDisposable
{
    private const int Rim = 8;
    private const int VertsPerDisc = Rim + 1;
    private int _capacity;
    private Rl.Mesh _mesh;
    private Vector3[] _verts = [];
    private Rl.Color[] _colors = [];
    private int _count;
    private readonly Rl.Material _material;

    public ShadowBatch()
    {
        _material = LoadMaterialDefault();
        Allocate(256);
    }

    private void Allocate(int capacity)
    {
        if (_capacity > 0) UnloadMesh(_mesh);
        _capacity = capacity;
        _verts = new Vector3[capacity * VertsPerDisc];
        _colors = new Rl.Color[capacity * VertsPerDisc];
        var mesh = new Rl.Mesh(capacity * VertsPerDisc, capacity * Rim);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocIndices();
        var ix = mesh.IndicesAs<ushort>();
        int k = 0;
        for (int d = 0; d < capacity; d++)
        {
            int b = d * VertsPerDisc;
            for (int r = 0; r < Rim; r++)
            {
                ix[k++] = (ushort)b;
                ix[k++] = (ushort)(b + 1 + (r + 1) % Rim);
                ix[k++] = (ushort)(b + 1 + r);
            }
        }
        UploadMesh(ref mesh, true);
        _mesh = mesh;
    }

    public void Clear() => _count = 0;

    public int Count => _count;

    /// <summary>A disc in engine space, at <paramref name="centre"/> on a horizontal ground.</summary>
    public void Add(Vector3 centre, float radius, float alpha)
    {
        // 16-bit indices: a batch holds at most 7,000 discs; the rest go without
        if (_count == _capacity)
        {
            if (_capacity * 2 * VertsPerDisc > ushort.MaxValue) return;
            var oldV = _verts; var oldC = _colors; int n = _count;
            Allocate(_capacity * 2);
            Array.Copy(oldV, _verts, n * VertsPerDisc);
            Array.Copy(oldC, _colors, n * VertsPerDisc);
        }
        int b = _count * VertsPerDisc;
        var c = RlSpace.ToRl(centre);
        _verts[b] = c;
        _colors[b] = new Rl.Color((byte)0, (byte)0, (byte)10, (byte)Math.Clamp((int)(alpha * 255), 0, 255));
        for (int r = 0; r < Rim; r++)
        {
            float a = r * MathF.Tau / Rim;
            _verts[b + 1 + r] = c + new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius);
            _colors[b + 1 + r] = new Rl.Color((byte)0, (byte)0, (byte)10, (byte)0);
        }
        _count++;
    }

    /// <summary>Inside 3D mode, after the opaque objects.</summary>
    public void Draw()
    {
        if (_count == 0) return;
        int n = _count * VertsPerDisc;
        fixed (Vector3* v = _verts) UpdateMeshBuffer(_mesh, 0, v, n * sizeof(Vector3), 0);
        fixed (Rl.Color* c = _colors) UpdateMeshBuffer(_mesh, 3, c, n * sizeof(Rl.Color), 0);
        var draw = _mesh;
        draw.TriangleCount = _count * Rim;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableDepthMask();
        Rl.Rlgl.DisableBackfaceCulling();
        DrawMesh(draw, _material, Matrix4x4.Identity);
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (_capacity > 0) UnloadMesh(_mesh);
        _capacity = 0;
    }
}
