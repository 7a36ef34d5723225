using System.Numerics;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// Spheres that are round on screen (projectiles, particles, eyes of a uniform size) as one
/// instanced draw of camera-facing quads, whatever their colours, glow or number: the quad is
/// cut to a disc and shaded as a sphere by <see cref="RoundShaders"/>.
/// </summary>
internal sealed unsafe class RoundBatch : IDisposable
{
    private readonly Rl.Shader _shader;
    private Rl.Material _material;
    private readonly Rl.Mesh _quad;
    private readonly int _right, _up, _toViewer, _toLight, _lightColor, _ambient, _viewPos;
    private Matrix4x4[] _items = new Matrix4x4[256];

    public int Count { get; private set; }

    /// <summary>When the batch must grow, it grows to at least this many.</summary>
    public int GrowTo { get; set; }

    public RoundBatch()
    {
        _shader = LoadShaderFromMemory(RoundShaders.Vertex, RoundShaders.Fragment);
        if (!IsShaderValid(_shader)) throw new InvalidOperationException("the round-thing shader did not compile (see the log above)");
        _shader.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_shader, "instanceTransform");
        _right = GetShaderLocation(_shader, "camRight");
        _up = GetShaderLocation(_shader, "camUp");
        _toViewer = GetShaderLocation(_shader, "toViewer");
        _toLight = GetShaderLocation(_shader, "toLight");
        _lightColor = GetShaderLocation(_shader, "lightColor");
        _ambient = GetShaderLocation(_shader, "ambient");
        _viewPos = GetShaderLocation(_shader, "viewPos");
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _material.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Rl.Color.White;
        // x and z in -1..1: the shader spans it along the camera's right and up
        _quad = GenMeshPlane(2f, 2f, 1, 1);
    }

    public void Clear() => Count = 0;

    /// <summary>One sphere: centre in Raylib space, radius, colour, emission and whether it is unlit.</summary>
    public void Add(Vector3 centre, float radius, HoleDefence.Engine.Color color, Vector3 emission, bool unlit)
    {
        if (Count == _items.Length) Array.Resize(ref _items, Math.Max(_items.Length * 2, GrowTo));
        _items[Count++] = new Matrix4x4(
            centre.X, centre.Y, centre.Z, radius,
            color.R, color.G, color.B, color.A,
            emission.X, emission.Y, emission.Z, unlit ? 1f : 0f,
            0f, 0f, 0f, 0f);
    }

    /// <summary>Inside BeginMode3D: every sphere added since <see cref="Clear"/> in one call.</summary>
    public void Draw(Vector3 camRight, Vector3 camUp, Vector3 toLight, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        if (Count == 0) return;
        SetShaderValue(_shader, _right, camRight, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _up, camUp, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _toViewer, Vector3.Normalize(Vector3.Cross(camRight, camUp)), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _toLight, toLight, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _lightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _ambient, ambient, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _viewPos, viewPos, Rl.ShaderUniformDataType.Vec3);
        // the quad's winding depends on which way the camera looks
        Rl.Rlgl.DisableBackfaceCulling();
        DrawMeshInstanced(_quad, _material, _items, Count);
        Rl.Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        UnloadMesh(_quad);
        UnloadShader(_shader);
    }
}
