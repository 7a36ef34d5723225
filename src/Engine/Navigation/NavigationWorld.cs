using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// A scene's navigation: the mesh its agents walk on, the queries that read it, and the agents.
/// A module, not a context service, because the mesh is built from one scene's objects and goes
/// with it. Runs after tweens and animators in frame step 5, so agents move on the poses of this
/// frame: it rebuilds what changed, serves queued path searches under a budget, then moves every
/// agent.
/// <para>The mesh is built from the static solid colliders (no rigid body above them, no agent on
/// them) the first time it is needed after the scene has loaded: the first frame, or an earlier
/// query. After that a static collider switched on or off, moved, or changed through a modifier
/// marks the tiles it touches; they are rebuilt a few per frame and swapped in, so a placed
/// barricade costs no visible hitch.</para>
/// </summary>
public sealed partial class NavigationWorld : SceneModule
{
    private INavMesh? _override;
    private NavigationSettings _settings = null!;

    public override int Order => ModuleOrder.Navigation;

    /// <summary>The mesh queries read: the one built from the scene, unless another is set.</summary>
    public INavMesh? Mesh
    {
        get => _override ?? EnsureBuilt();
        set => _override = value;
    }

    /// <summary>Tiles rebuilt per frame at most after a change (each costs a few milliseconds at worst).</summary>
    public int TileRebuildsPerFrame { get; set; } = 1;

    /// <summary>Polygons the path searches of one frame may expand in all; a frame serves at
    /// least one search, then stops when the budget is spent, and the rest wait (pending).</summary>
    public int PathIterationsPerFrame { get; set; } = 2048;

    /// <summary>The navigation of the active scene, created on first use; null for an unloaded scene.</summary>
    public static NavigationWorld? OfActiveScene() => Of(EngineContext.Current.Scenes.ActiveScene);

    /// <summary>The navigation of <paramref name="scene"/>, created on first use; null for an unloaded scene.</summary>
    public static NavigationWorld? Of(Scene? scene) => scene is null || scene.IsUnloaded ? null : scene.GetModule<NavigationWorld>();

    internal static NavigationWorld? OfExisting(Scene? scene) =>
        scene is not null && scene.TryGetModule<NavigationWorld>(out var w) ? w : null;

    protected internal override void OnCreated()
    {
        _settings = Scene.Context.GetService<NavigationSettings>();
    }

    protected internal override void FrameUpdate()
    {
        EnsureBuilt();
        RebuildDirtyTiles(_firstUpdate ? int.MaxValue : TileRebuildsPerFrame);
        _firstUpdate = false;
        ServeRequests();
        UpdateAgents(Scene.Context.TimeState.DeltaTime);
    }

    private bool _firstUpdate = true;

    protected internal override void OnComponentEnabled(Component c)
    {
        switch (c)
        {
            case Collider col: Track(col); break;
            case NavMeshModifier or NavMeshModifierVolume: SourceChanged(c); break;
            case NavMeshAgent agent: DropCollidersUnder(agent); break;
        }
    }

    protected internal override void OnComponentDisabled(Component c)
    {
        switch (c)
        {
            case Collider col: Untrack(col); break;
            case NavMeshModifier or NavMeshModifierVolume: SourceChanged(c); break;
        }
    }

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Collider col) Untrack(col);
        else if (c is NavMeshAgent agent) Unregister(agent);
    }

    protected internal override void OnUnload()
    {
        for (int i = _agentCount - 1; i >= 0; i--) Unregister(_agents[i]);
        foreach (var (col, handler) in _moveHandlers) col.Transform.Moved -= handler;
        _moveHandlers.Clear();
        _tracked.Clear();
    }

    /// <summary>
    /// A path from <paramref name="source"/> to <paramref name="target"/> over the areas of
    /// <paramref name="areaMask"/>, as corners into <paramref name="path"/>: complete, partial (to
    /// the reachable point nearest the target) or invalid (no mesh near the source, or none near
    /// the target). True unless invalid.
    /// </summary>
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var mesh = EnsureBuilt();
        path.ClearCorners();
        if (mesh is null) return false;
        int sp = mesh.FindNearestPoly(source, SampleDistance, areaMask, out var start, out _);
        int ep = mesh.FindNearestPoly(target, SampleDistance, areaMask, out var end, out _);
        if (sp < 0 || ep < 0) return false;
        var status = _query.FindPath(sp, start, ep, ref end, areaMask, _settings.AreaCosts, _pathCorridor, out int count);
        if (status == NavMeshPathStatus.PathInvalid) return false;
        _pathCorners[0] = start;
        int corners = _query.FindCorners(start, end, _pathCorridor.AsSpan(0, count), _pathCorners.AsSpan(1), out bool reached);
        while (!reached && corners == _pathCorners.Length - 1)
        {
            // a long way: grow the buffer and run again (build-up only; the buffer is kept)
            _pathCorners = new Vector3[_pathCorners.Length * 2];
            _pathCorners[0] = start;
            corners = _query.FindCorners(start, end, _pathCorridor.AsSpan(0, count), _pathCorners.AsSpan(1), out reached);
        }
        path.Set(_pathCorners.AsSpan(0, DropStraightCorners(_pathCorners.AsSpan(0, corners + 1))), status);
        return true;
    }

    /// <summary>Removes corners the way passes straight through (where portals met in one
    /// point on the line); returns how many are left.</summary>
    private static int DropStraightCorners(Span<Vector3> corners)
    {
        if (corners.Length < 3) return corners.Length;
        int n = 1;
        for (int i = 1; i < corners.Length - 1; i++)
        {
            var a = corners[n - 1];
            var b = corners[i];
            var c = corners[i + 1];
            float cross = (b.X - a.X) * (c.Z - a.Z) - (b.Z - a.Z) * (c.X - a.X);
            float scale = Vector3.Distance(a, b) * Vector3.Distance(a, c);
            if (MathF.Abs(cross) <= 1e-5f * scale && Vector3.Dot(b - a, c - b) > 0f) continue;
            corners[n++] = b;
        }
        corners[n++] = corners[^1];
        return n;
    }

    /// <summary>How far from the mesh a query's start or end point may lie.</summary>
    internal const float SampleDistance = 4f;

    private readonly NavMeshQuery _query = new();
    private readonly int[] _pathCorridor = new int[4096];
    private Vector3[] _pathCorners = new Vector3[64];

    /// <summary>Polygons of the built mesh (0 before there is one), for drawing it.</summary>
    public int PolygonCount => _data?.PolyCount ?? 0;

    /// <summary>Writes the corners of polygon <paramref name="index"/> into <paramref name="vertices"/>
    /// (as many as fit) and returns how many it has; <paramref name="area"/> is its area.</summary>
    public int GetPolygon(int index, Span<Vector3> vertices, out int area)
    {
        var m = _data;
        if (m is null || !m.Contains(index)) throw new ArgumentOutOfRangeException(nameof(index), index, $"the mesh has {PolygonCount} polygons");
        area = m.Areas[index];
        int n = m.VertCount(index);
        for (int i = 0; i < n && i < vertices.Length; i++) vertices[i] = m.Vert(index, i);
        return n;
    }

    /// <summary>The built mesh (for tools and tests); null before the scene has one.</summary>
    internal NavMeshData? Data => EnsureBuilt();

    /// <summary>The query the world and its agents share.</summary>
    internal NavMeshQuery Query => _query;
}
