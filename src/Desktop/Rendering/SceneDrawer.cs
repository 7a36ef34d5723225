using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Particles;
using HoleDefence.Engine.Rendering;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;
using EngineCamera = HoleDefence.Engine.Rendering.Camera;
using EngineMaterial = HoleDefence.Engine.Rendering.Material;

namespace HoleDefence.Desktop.Rendering;

/// <summary>
/// Draws a scene's render lists with the main camera: what lies wholly outside the view is
/// skipped; opaque lit shapes instanced (one call per shape and detail, colours carried per
/// instance); spheres that look round and small on screen, lit or glowing, and the particles as
/// camera-facing discs in one call (<see cref="RoundBatch"/>); unlit or glowing meshes instanced
/// too, one call per shape, detail and material look (glow colour, unlit); soft blob shadows under objects, lines as camera-facing bands, transparent
/// surfaces back to front without depth writes, then 3D texts. Draw calls grow with the kinds
/// of thing drawn, not with their number.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private readonly Meshes _meshes = new();
    private readonly ShadowBatch _shadowBatch = new();
    private readonly RoundBatch _round = new();
    /// <summary>Spheres under this size on screen (pixels across) are drawn as discs.</summary>
    private const float RoundPixels = 64f;
    private ViewFrustum _view;
    /// <summary>Renderers and particles of the scene drawn now: the most any batch can hold.</summary>
    private int _most;
    private readonly WorldMatrices _world = new();
    /// <summary>The world matrices of the last draw (valid until the next).</summary>
    internal WorldMatrices World => _world;
    /// <summary>What the camera of the last draw saw.</summary>
    internal ref readonly ViewFrustum View => ref _view;
    private readonly Rl.Shader _lit;
    private readonly Rl.Shader _instanced;
    private readonly Rl.Shader _flat;
    private Rl.Material _flatMaterial;
    private Rl.Material _litMaterial;
    private Rl.Material _instancedMaterial;
    private readonly Matrix4x4[][] _batch = new Matrix4x4[Meshes.Slots][];
    private readonly int[] _batchCount = new int[Meshes.Slots];
    private readonly List<GlowBatch> _glow = [];
    private int _glowUsed;
    /// <summary>Objects smaller than this on screen (pixels across) draw at low detail.</summary>
    private const float LowDetailPixels = 48f;
    private const float LeastDetailPixels = 20f;
    private float _pixelsPerUnitAtOne;
    private Vector3 _camPos;
    private readonly List<(float distance, Renderer renderer)> _transparent = [];
    /// <summary>The line renderers of this frame, gathered on the walk over the renderers.</summary>
    private readonly List<LineRenderer> _lines = [];
    /// <summary>Boxes of the seen objects that cast a blob, placed on the ground after the walk.</summary>
    private Bounds[] _shadowCasters = new Bounds[64];
    private int _shadowCount;
    private float _groundArea, _groundY;
    private bool _shadows, _ortho;
    private readonly CullWorkers _cull = new(CullWorkers.WorkersFor(Environment.ProcessorCount));
    private readonly Fonts _fonts;
    private static readonly Comparer<(float distance, Renderer renderer)> s_farFirst = Comparer<(float distance, Renderer renderer)>.Create(static (a, b) => b.distance.CompareTo(a.distance));

    private const float MaxBlobRadius = 2.5f;
    private const int FlushTriangles = 4000;
    private readonly bool _flushPartWay = Gl.RasterisesAside(Environment.ProcessorCount, Environment.GetEnvironmentVariable("LP_NUM_THREADS"));

    private readonly System.Diagnostics.Stopwatch _prep = new();
    public double PrepMs { get; private set; }
    public int DrawCalls { get; private set; }
    public int DrawnObjects { get; private set; }
    /// <summary>Flushes to the rasteriser during the last draw.</summary>
    public int Flushes { get; private set; }
    /// <summary>Triangles and vertices sent to the rasteriser during the last draw (instances times their mesh).</summary>
    public long Triangles { get; private set; }
    public long Vertices { get; private set; }
    /// <summary>Milliseconds of the last draw in all, preparation included.</summary>
    public double DrawMs { get; private set; }

    private void Tally(int instances, int triangles, int vertices)
    {
        Triangles += (long)instances * triangles;
        Vertices += (long)instances * vertices;
    }

    public SceneDrawer(Fonts fonts)
    {
        _fonts = fonts;
        _lit = LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _instanced = LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.LitFragment);
        _flat = LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        if (!IsShaderValid(_lit) || !IsShaderValid(_instanced) || !IsShaderValid(_flat))
            throw new InvalidOperationException("the lit shaders did not compile (see the log above)");
        _instanced.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_instanced, "instanceTransform");
        _flat.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = GetShaderLocationAttrib(_flat, "instanceTransform");
        _flatLoc = Locations.Of(_flat);
        _flatMaterial = LoadMaterialDefault();
        _flatMaterial.Shader = _flat;
        _flatMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Rl.Color.White;
        _litLoc = Locations.Of(_lit);
        _instLoc = Locations.Of(_instanced);
        _litMaterial = LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _instancedMaterial = LoadMaterialDefault();
        _instancedMaterial.Shader = _instanced;
        _instancedMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = Rl.Color.White;
        for (int i = 0; i < Meshes.Slots; i++) _batch[i] = new Matrix4x4[64];
    }

    /// <summary>The Raylib camera for an engine camera and window size.</summary>
    public static Rl.Camera3D ToRaylib(EngineCamera cam)
    {
        var t = cam.Transform;
        var pos = t.Position;
        return new Rl.Camera3D(
            RlSpace.ToRl(pos), RlSpace.ToRl(pos + t.Forward), RlSpace.ToRl(t.Up),
            cam.Orthographic ? cam.OrthographicSize * 2f : cam.VerticalFieldOfView(cam.Aspect),
            cam.Orthographic ? Rl.CameraProjection.Orthographic : Rl.CameraProjection.Perspective);
    }

    /// <summary>Uniform locations of one shader, looked up once.</summary>
    private readonly record struct Locations(int ToLight, int LightColor, int Ambient, int ViewPos, int Emission, int Unlit)
    {
        public static Locations Of(Rl.Shader s) => new(GetShaderLocation(s, "toLight"), GetShaderLocation(s, "lightColor"),
            GetShaderLocation(s, "ambient"), GetShaderLocation(s, "viewPos"), GetShaderLocation(s, "emission"), GetShaderLocation(s, "unlit"));
    }

    private readonly Locations _litLoc;
    private readonly Locations _instLoc;
    private readonly Locations _flatLoc;

    private static void SetFrameUniforms(Rl.Shader s, in Locations l, Vector3 toLight, Vector3 lightColor, Vector3 ambient, Vector3 viewPos)
    {
        SetShaderValue(s, l.ToLight, toLight, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.LightColor, lightColor, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.Ambient, ambient, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.ViewPos, viewPos, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.Emission, Vector3.Zero, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(s, l.Unlit, 0f, Rl.ShaderUniformDataType.Float);
    }

    /// <summary>Inside BeginMode3D: everything of <paramref name="world"/>.</summary>
    public void Draw(RenderWorld world, EngineCamera camera, RenderSettings settings)
    {
        _prep.Restart();
        DrawCalls = 0;
        DrawnObjects = 0;
        Flushes = 0;
        Triangles = 0;
        Vertices = 0;
        var sun = world.Sun;
        var toLight = ToLight(RlSpace.ToRl(sun is { IsActiveAndEnabled: true } ? sun.Direction : settings.FallbackLightDirection));
        var lightColor = sun is { IsActiveAndEnabled: true } ? RlSpace.Rgb(sun.Color) * sun.Intensity : new Vector3(0.9f);
        var ambient = RlSpace.Rgb(settings.AmbientLight);
        var camPos = camera.Transform.Position;
        _camPos = camPos;
        float screenH = HoleDefence.Engine.UI.Canvas.ScreenSize.Y;
        _pixelsPerUnitAtOne = camera.Orthographic ? screenH / (2f * MathF.Max(camera.OrthographicSize, 1e-3f)) : screenH / (2f * MathF.Tan(camera.VerticalFieldOfView(camera.Aspect) * 0.5f * MathF.PI / 180f));
        bool ortho = camera.Orthographic;
        var viewPos = RlSpace.ToRl(camPos);
        SetFrameUniforms(_lit, _litLoc, toLight, lightColor, ambient, viewPos);
        SetFrameUniforms(_instanced, _instLoc, toLight, lightColor, ambient, viewPos);
        SetFrameUniforms(_flat, _flatLoc, toLight, lightColor, ambient, viewPos);

        bool shadows = sun is { IsActiveAndEnabled: true, Shadows: true };
        // the ground (the widest plane) is found on the way: the blobs are placed once it is known
        _groundArea = -1f;
        _groundY = 0f;
        _shadows = shadows;
        _ortho = ortho;
        _shadowCount = 0;
        _lines.Clear();
        Array.Clear(_batchCount);
        _glowUsed = 0;
        _shadowBatch.Clear();
        _round.Clear();
        _transparent.Clear();
        _world.Clear();
        var ct = camera.Transform;
        var screen = HoleDefence.Engine.UI.Canvas.ScreenSize;
        _view = ViewFrustum.Of(camPos, ct.Forward, ct.Up, ortho, ortho ? camera.OrthographicSize : camera.FieldOfView,
            screen.X / MathF.Max(screen.Y, 1f), MathF.Max(0.01f, camera.NearClipPlane), MathF.Max(camera.NearClipPlane + 1f, camera.FarClipPlane));

        var renderers = world.Renderers;
        bool hasParticles = world.Scene.TryGetModule<ParticleWorld>(out var particles) && particles!.Count > 0;
        // a batch that must grow grows to what the scene could ever put in it: the counts move
        // between shapes and details as things walk about, and each new peak would allocate again
        _most = renderers.Count + (hasParticles ? particles!.Count : 0);
        _round.GrowTo = _most;
        // most of a crowded arena is out of view: a sphere round each root skips it before any
        // matrix is made, and what is left (lines, planes, what may show) is looked at in list order
        _cull.Run(renderers, _view, shadows, MaxBlobRadius);
        for (int c = 0; c < _cull.Chunks; c++)
        {
            var kept = _cull.Kept(c);
            for (int j = 0; j < kept.Length; j++) Look(renderers[kept[j]]);
        }
        for (int i = 0; i < _shadowCount; i++) AddShadow(_shadowCasters[i], _groundY);

        if (hasParticles) AddParticles(particles!.Live);

        PrepMs = _prep.Elapsed.TotalMilliseconds;
        int unflushed = 0;
        for (int k = 0; k < Meshes.Slots; k++)
        {
            if (_batchCount[k] == 0) continue;
            // lit boxes and planes are flat-faced: the cheaper flat shader gives the same pixels
            Submit(_meshes[k], k is (int)PrimitiveMesh.Box or (int)PrimitiveMesh.Plane ? _flatMaterial : _instancedMaterial, _batch[k], _batchCount[k]);
            DrawCalls++;
            DrawnObjects += _batchCount[k];
            Tally(_batchCount[k], _meshes[k].TriangleCount, _meshes[k].VertexCount);
            // software rendering rasterises what is flushed while the next draws are prepared;
            // a flush per few thousand triangles, more often costs more than it overlaps
            unflushed += _batchCount[k] * _meshes[k].TriangleCount;
            if (unflushed >= FlushTriangles && _flushPartWay) { Gl.Flush(); Flushes++; unflushed = 0; }
        }
        if (_glowUsed > 0) DrawGlow();

        if (_round.Count > 0)
        {
            var f = RlSpace.ToRl(ct.Forward);
            var right = Vector3.Normalize(Vector3.Cross(f, RlSpace.ToRl(ct.Up)));
            _round.Draw(right, Vector3.Cross(right, f), toLight, lightColor, ambient, viewPos);
            DrawCalls++;
            DrawnObjects += _round.Count;
            Tally(_round.Count, 2, 4);
        }
        if (_shadowBatch.Count > 0) { _shadowBatch.Draw(); DrawCalls++; Tally(_shadowBatch.Count, 1, 3); }
        DrawLines(camPos);

        if (_transparent.Count > 0)
        {
            _transparent.Sort(s_farFirst);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.DisableDepthMask();
            foreach (var (_, r) in _transparent)
                DrawSingle((MeshRenderer)r, r.DrawMaterial(), r.Transform.LocalToWorldMatrix);
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableDepthMask();
        }

        DrawTexts(world, camera);
        DrawMs = _prep.Elapsed.TotalMilliseconds;
    }

    /// <summary>One renderer the rough pass kept: the ground if it is the widest plane so far, its
    /// line, or its mesh into a batch when its own box may show.</summary>
    private void Look(Renderer r)
    {
        if (r is LineRenderer line) { _lines.Add(line); return; }
        var mr = (MeshRenderer)r;
        var m = _world.Of(mr.Transform);
        var bounds = MeshRenderer.BoundsOf(m, mr.Mesh);
        if (mr.Mesh == PrimitiveMesh.Plane)
        {
            // seen or not: the ground under what is seen may lie partly out of view
            float area = bounds.Size.X * bounds.Size.Z;
            if (area > _groundArea) { _groundArea = area; _groundY = bounds.Max.Y; }
        }
        // the blob under an object can show while the object itself is just out of view
        float blob = _shadows && r.CastShadows ? MaxBlobRadius : 0f;
        if (!_view.Sees(bounds.Center, bounds.Extents.Length() + blob)) return;
        var mat = r.DrawMaterial();
        if (mat.IsTransparent)
        {
            _transparent.Add((Vector3.DistanceSquared(m.Translation, _camPos), r));
            return;
        }
        if (mr.Mesh == PrimitiveMesh.Sphere && TryAddRound(m, mat, _ortho)) { }
        else if (!mat.Lit || mat.EmissionColor != HoleDefence.Engine.Color.Black)
            AddGlow(mr.Mesh, DetailSlot(m, mr.Mesh, _ortho), m, mat);
        else
            AddInstance(mr.Mesh, DetailSlot(m, mr.Mesh, _ortho), m, mat.Color);
        if (_shadows && r.CastShadows && mr.Mesh != PrimitiveMesh.Plane) AddShadowCaster(bounds);
    }

    /// <summary>The unit vector towards the sun from the way its light travels; a light with no
    /// direction (a zero vector set from code) shines straight down instead of lighting nothing.</summary>
    internal static Vector3 ToLight(Vector3 lightDirection)
    {
        float length = lightDirection.Length();
        return length > 1e-6f && float.IsFinite(length) ? -lightDirection / length : Vector3.UnitY;
    }

    /// <summary>The mesh slot for a shape by its size on screen: full, low (under
    /// <see cref="LowDetailPixels"/>) or least detail (under <see cref="LeastDetailPixels"/>).</summary>
    private int DetailSlot(in Matrix4x4 m, PrimitiveMesh mesh, bool ortho)
    {
        if (mesh is PrimitiveMesh.Box or PrimitiveMesh.Plane) return (int)mesh;
        float size = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
        float dist = ortho ? 1f : MathF.Max(Vector3.Distance(m.Translation, _camPos), 1e-3f);
        float pixels = size * _pixelsPerUnitAtOne / dist;
        return pixels < LeastDetailPixels ? 2 * Meshes.Count + (int)mesh : pixels < LowDetailPixels ? Meshes.Count + (int)mesh : (int)mesh;
    }

    /// <summary>A sphere small on screen joins the discs: one of one size along every axis under
    /// <see cref="RoundPixels"/>; a slightly squashed one (a head) under <see cref="LowDetailPixels"/>,
    /// where the low-detail mesh's facets are off the true outline by as much as the disc is; any
    /// squashed one (an eye) under <see cref="LeastDetailPixels"/>, a few pixels across. False leaves
    /// it to the meshes (squashed spheres near the camera, big ones).</summary>
    private bool TryAddRound(in Matrix4x4 m, EngineMaterial mat, bool ortho)
    {
        float sx = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float sy = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float sz = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float hi = MathF.Max(sx, MathF.Max(sy, sz)), lo = MathF.Min(sx, MathF.Min(sy, sz));
        if (!(lo > 0f)) return false;
        float size = MathF.Sqrt(hi);
        float dist = ortho ? 1f : MathF.Max(Vector3.Distance(m.Translation, _camPos), 1e-3f);
        float pixels = size * _pixelsPerUnitAtOne / dist;
        float radius;
        if (hi <= lo * 1.1f && pixels < RoundPixels) radius = 0.5f * size;
        else if ((hi <= lo * (1.15f * 1.15f) && pixels < LowDetailPixels) || pixels < LeastDetailPixels)
            radius = (MathF.Sqrt(sx) + MathF.Sqrt(sy) + MathF.Sqrt(sz)) / 6f;
        else return false;
        _round.Add(RlSpace.ToRl(m.Translation), radius, mat.Color, RlSpace.Rgb(mat.EmissionColor), !mat.Lit);
        return true;
    }

    /// <summary>Particles join the instanced batches at the least detail (round ones as discs): they are small and many.</summary>
    private void AddParticles(ReadOnlySpan<Particle> live)
    {
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (!(p.Size > 0f) || (uint)p.Shape >= Meshes.Count) continue;
            if (!_view.Sees(p.Position, p.Size)) continue;
            if (p.Shape == PrimitiveMesh.Sphere)
            {
                _round.Add(RlSpace.ToRl(p.Position), 0.5f * p.Size, p.Color, Vector3.Zero, false);
                continue;
            }
            int slot = p.Shape is PrimitiveMesh.Box or PrimitiveMesh.Plane ? (int)p.Shape : 2 * Meshes.Count + (int)p.Shape;
            AddInstance(p.Shape, slot, Matrix4x4.CreateScale(p.Size) * Matrix4x4.CreateTranslation(p.Position), p.Color);
        }
    }

    private void AddInstance(PrimitiveMesh mesh, int k, in Matrix4x4 engineMatrix, HoleDefence.Engine.Color color)
    {
        ref var buf = ref _batch[k];
        if (_batchCount[k] == buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, _most));
        var m = RlSpace.MeshMatrix(_meshes.Local(mesh) * engineMatrix);
        // the bottom row of an affine matrix is spare: the instanced shader reads the colour there
        m.M41 = color.R; m.M42 = color.G; m.M43 = color.B; m.M44 = color.A;
        buf[_batchCount[k]++] = m;
    }

    /// <summary>Unlit or glowing meshes of one shape, detail and look share a batch: the look is
    /// a uniform of the call, the colour rides in each instance as for the lit ones.</summary>
    private void AddGlow(PrimitiveMesh mesh, int slot, in Matrix4x4 engineMatrix, EngineMaterial mat)
    {
        var emission = RlSpace.Rgb(mat.EmissionColor);
        bool unlit = !mat.Lit;
        GlowBatch? batch = null;
        for (int i = 0; i < _glowUsed; i++)
        {
            var g = _glow[i];
            if (g.Slot == slot && g.Unlit == unlit && g.Emission == emission) { batch = g; break; }
        }
        if (batch is null)
        {
            // batches are kept between frames: a new one is made only for a look not seen before
            if (_glowUsed == _glow.Count) _glow.Add(new GlowBatch());
            batch = _glow[_glowUsed++];
            batch.Slot = slot;
            batch.Emission = emission;
            batch.Unlit = unlit;
            batch.Count = 0;
        }
        if (batch.Count == batch.Items.Length) Array.Resize(ref batch.Items, Math.Max(batch.Items.Length * 2, _most));
        var m = RlSpace.MeshMatrix(_meshes.Local(mesh) * engineMatrix);
        m.M41 = mat.Color.R; m.M42 = mat.Color.G; m.M43 = mat.Color.B; m.M44 = mat.Color.A;
        batch.Items[batch.Count++] = m;
    }

    private void DrawGlow()
    {
        for (int i = 0; i < _glowUsed; i++)
        {
            var g = _glow[i];
            SetShaderValue(_instanced, _instLoc.Emission, g.Emission, Rl.ShaderUniformDataType.Vec3);
            SetShaderValue(_instanced, _instLoc.Unlit, g.Unlit ? 1f : 0f, Rl.ShaderUniformDataType.Float);
            Submit(_meshes[g.Slot], _instancedMaterial, g.Items, g.Count);
            DrawCalls++;
            DrawnObjects += g.Count;
            Tally(g.Count, _meshes[g.Slot].TriangleCount, _meshes[g.Slot].VertexCount);
        }
        SetShaderValue(_instanced, _instLoc.Emission, Vector3.Zero, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_instanced, _instLoc.Unlit, 0f, Rl.ShaderUniformDataType.Float);
    }

    /// <summary>For measuring what instancing saves: every object in a draw call of its own.</summary>
    internal bool OnePerObject { get; set; }

    private void Submit(Rl.Mesh mesh, Rl.Material material, Matrix4x4[] items, int count)
    {
        if (!OnePerObject) { DrawMeshInstanced(mesh, material, items, count); return; }
        fixed (Matrix4x4* p = items)
            for (int i = 0; i < count; i++) DrawMeshInstanced(mesh, material, p + i, 1);
        DrawCalls += count - 1;
    }

    private sealed class GlowBatch
    {
        public int Slot;
        public Vector3 Emission;
        public bool Unlit;
        public Matrix4x4[] Items = new Matrix4x4[16];
        public int Count;
    }

    private void DrawSingle(MeshRenderer mr, EngineMaterial mat, in Matrix4x4 engineMatrix)
    {
        SetShaderValue(_lit, _litLoc.Emission, RlSpace.Rgb(mat.EmissionColor), Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _litLoc.Unlit, mat.Lit ? 0f : 1f, Rl.ShaderUniformDataType.Float);
        _litMaterial.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = RlSpace.ToRl(mat.Color);
        DrawMesh(_meshes[mr.Mesh], _litMaterial, RlSpace.MeshMatrix(_meshes.Local(mr.Mesh) * engineMatrix));
        Tally(1, _meshes[mr.Mesh].TriangleCount, _meshes[mr.Mesh].VertexCount);
        SetShaderValue(_lit, _litLoc.Emission, Vector3.Zero, Rl.ShaderUniformDataType.Vec3);
        SetShaderValue(_lit, _litLoc.Unlit, 0f, Rl.ShaderUniformDataType.Float);
        DrawCalls++;
        DrawnObjects++;
    }

    private void AddShadowCaster(in Bounds b)
    {
        if (_shadowCount == _shadowCasters.Length) Array.Resize(ref _shadowCasters, Math.Max(_shadowCasters.Length * 2, _most));
        _shadowCasters[_shadowCount++] = b;
    }

    private void AddShadow(in Bounds b, float groundY)
    {
        float height = b.Min.Y - groundY;
        if (height < -0.05f || height > 8f) return;
        float radius = MathF.Max(b.Extents.X, b.Extents.Z) * 1.15f;
        // walls and platforms get no blob: a disc under them would darken half the arena
        if (radius <= 0.01f || radius > MaxBlobRadius) return;
        float alpha = 0.45f * (1f - Math.Clamp(height / 8f, 0f, 1f));
        _shadowBatch.Add(new Vector3(b.Center.X, groundY + 0.02f, b.Center.Z), radius * 1.2f, alpha);
    }

    private void DrawLines(Vector3 camPos)
    {
        bool any = false;
        for (int i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            if (line.Positions.Length < 2) continue;
            if (!any) { Rl.Rlgl.DisableBackfaceCulling(); any = true; }
            int n = line.Positions.Length;
            var mat = line.DrawMaterial();
            Rl.Rlgl.Begin(Rl.DrawMode.Triangles);
            for (int s = 0; s < n - 1; s++)
            {
                float t0 = s / (float)(n - 1), t1 = (s + 1) / (float)(n - 1);
                var a = line.WorldPosition(s);
                var b = line.WorldPosition(s + 1);
                var dir = b - a;
                if (dir.LengthSquared() < 1e-10f) continue;
                var side = Vector3.Cross(dir, camPos - (a + b) * 0.5f);
                side = side.LengthSquared() < 1e-10f ? Vector3.UnitX : Vector3.Normalize(side);
                float w0 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t0) * 0.5f;
                float w1 = (line.StartWidth + (line.EndWidth - line.StartWidth) * t1) * 0.5f;
                var c0 = RlSpace.ToRl(HoleDefence.Engine.Color.Lerp(line.StartColor, line.EndColor, t0) * mat.Color);
                var c1 = RlSpace.ToRl(HoleDefence.Engine.Color.Lerp(line.StartColor, line.EndColor, t1) * mat.Color);
                Vertex(a - side * w0, c0); Vertex(a + side * w0, c0); Vertex(b + side * w1, c1);
                Vertex(a - side * w0, c0); Vertex(b + side * w1, c1); Vertex(b - side * w1, c1);
                Tally(1, 2, 6);
            }
            Rl.Rlgl.End();
            DrawnObjects++;
        }
        if (any) { Rl.Rlgl.DrawRenderBatchActive(); Rl.Rlgl.EnableBackfaceCulling(); }
    }

    private static void Vertex(Vector3 engine, Rl.Color c)
    {
        var p = RlSpace.ToRl(engine);
        Rl.Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rl.Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private void DrawTexts(RenderWorld world, EngineCamera camera)
    {
        var texts = world.Texts;
        if (texts.Count == 0) return;
        // the culling switch applies to what is drawn next: what came before goes out under the old one
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableBackfaceCulling();
        for (int i = 0; i < texts.Count; i++)
        {
            var t = texts[i];
            if (string.IsNullOrEmpty(t.Text) || !t.IsActiveAndEnabled) continue;
            float size = Math.Max(4, t.FontSize);
            var content = UiDrawer.StripRichText(t.Text);
            var font = _fonts.Get(t.Font, content);
            var block = Fonts.Measure(font, content, size);
            var anchor = TextMesh.AnchorFraction(t.Anchor);
            float k = t.CharacterSize / size;
            var obj = t.Transform.LocalToWorldMatrix;
            if (t.FaceCamera)
                obj = Matrix4x4.CreateScale(t.Transform.LossyScale) * Matrix4x4.CreateFromQuaternion(camera.Transform.Rotation) * Matrix4x4.CreateTranslation(obj.Translation);
            var full = Matrix4x4.CreateScale(k) * UiDrawer.PanelMatrix(obj);
            // Raylib moves a pushed matrix's vertices itself: the texts share one batch (a new
            // call only where the font's texture changes), not two flushes each
            Rl.Rlgl.PushMatrix();
            Rl.Rlgl.MultMatrixf(&full.M11);
            DrawTextEx(font, content, new Vector2(-anchor.X * block.X, -anchor.Y * block.Y), size, Fonts.Spacing(font, size), RlSpace.ToRl(t.Color));
            Rl.Rlgl.PopMatrix();
            DrawnObjects++;
        }
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        _cull.Dispose();
        _meshes.Dispose();
        _shadowBatch.Dispose();
        _round.Dispose();
        UnloadShader(_lit);
        UnloadShader(_instanced);
        UnloadShader(_flat);
    }
}
