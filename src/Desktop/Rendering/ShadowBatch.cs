using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// Soft blob shadows: one dark spot per object on the ground, a triangle around the disc whose
/// pixels fade from the middle to the rim, all gathered into one mesh rebuilt each frame and drawn
/// in one call. One triangle a spot and no texture: software rasterisers pay per triangle far more
/// than for the third more pixels the triangle covers than a square would.
/// </summary>
internal sealed unsafe class ShadowBatch : IDisposable
{
    private const int VertsPerSpot = 3;
    private const int IndicesPerSpot = 3;
    /// <summary>16-bit indices: at most this many spots; the rest go without.</summary>
    private const int MaxSpots = ushort.MaxValue / VertsPerSpot;
    private int _capacity;
    private Rl.Mesh _mesh;
    private Vector3[] _verts = [];
    private Rl.Color[] _colors = [];
    private int _count;
    private Rl.Material _material;
    private readonly Rl.Shader _shader;

    // the fade is worked out per pixel from the corner coordinates: no texture to sample
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragUv;
        out vec4 fragColor;
        void main() {
            fragUv = vertexTexCoord * 2.0 - 1.0;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec2 fragUv;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            float d = dot(fragUv, fragUv);
            if (d >= 1.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * (1.0 - d));
        }
        """;

    public ShadowBatch()
    {
        _shader = LoadShaderFromMemory(Vertex, Fragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the shadow shader did not compile (see the log above)");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        Allocate(256);
    }

    private void Allocate(int capacity)
    {
        if (_capacity > 0) UnloadMesh(_mesh);
        _capacity = capacity;
        _verts = new Vector3[capacity * VertsPerSpot];
        _colors = new Rl.Color[capacity * VertsPerSpot];
        var mesh = new Rl.Mesh(capacity * VertsPerSpot, capacity);
        mesh.AllocVertices();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var uv = mesh.TexCoordsAs<Vector2>();
        var ix = mesh.IndicesAs<ushort>();
        for (int d = 0; d < capacity; d++)
        {
            int b = d * VertsPerSpot;
            for (int c = 0; c < VertsPerSpot; c++) uv[b + c] = (s_corners[c] + Vector2.One) * 0.5f;
            int k = d * IndicesPerSpot;
            ix[k] = (ushort)b; ix[k + 1] = (ushort)(b + 2); ix[k + 2] = (ushort)(b + 1);
        }
        UploadMesh(ref mesh, true);
        _mesh = mesh;
    }

    /// <summary>Corners of the equilateral triangle whose inscribed circle is the unit disc.</summary>
    private static readonly Vector2[] s_corners = [new(0f, 2f), new(-MathF.Sqrt(3f), -1f), new(MathF.Sqrt(3f), -1f)];

    public void Clear() => _count = 0;

    public int Count => _count;

    /// <summary>A spot in engine space, at <paramref name="centre"/> on a horizontal ground.</summary>
    public void Add(Vector3 centre, float radius, float alpha)
    {
        if (_count == _capacity)
        {
            if (_capacity >= MaxSpots) return;
            var oldV = _verts; var oldC = _colors; int n = _count;
            Allocate(Math.Min(_capacity * 2, MaxSpots));
            Array.Copy(oldV, _verts, n * VertsPerSpot);
            Array.Copy(oldC, _colors, n * VertsPerSpot);
        }
        int b = _count * VertsPerSpot;
        var c = RlSpace.ToRl(centre);
        for (int k = 0; k < VertsPerSpot; k++) _verts[b + k] = c + new Vector3(s_corners[k].X * radius, 0, s_corners[k].Y * radius);
        var tint = new Rl.Color((byte)0, (byte)0, (byte)10, (byte)Math.Clamp((int)(alpha * 255), 0, 255));
        for (int k = 0; k < VertsPerSpot; k++) _colors[b + k] = tint;
        _count++;
    }

    /// <summary>Inside 3D mode, after the opaque objects.</summary>
    public void Draw()
    {
        if (_count == 0) return;
        int n = _count * VertsPerSpot;
        fixed (Vector3* v = _verts) UpdateMeshBuffer(_mesh, 0, v, n * sizeof(Vector3), 0);
        fixed (Rl.Color* c = _colors) UpdateMeshBuffer(_mesh, 3, c, n * sizeof(Rl.Color), 0);
        var draw = _mesh;
        draw.TriangleCount = _count;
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
        UnloadShader(_shader);
    }
}
