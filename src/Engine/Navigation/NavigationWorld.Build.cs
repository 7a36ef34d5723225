using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>Which colliders the mesh is built from, and building it: all tiles at first, then the
/// tiles a change touched, a few per frame.</summary>
public sealed partial class NavigationWorld
{
    private readonly List<Collider> _tracked = [];
    private readonly Dictionary<Collider, Action<Transform>> _moveHandlers = [];
    private readonly List<NavMeshModifierVolume> _volumes = [];
    private readonly Dictionary<Component, Action<Transform>> _volumeHandlers = [];
    /// <summary>The outline box (x and z) each source had when it was last read, so a change also
    /// marks where it was.</summary>
    private readonly Dictionary<Component, (Vector2 Min, Vector2 Max)> _lastBox = [];

    private NavMeshData? _data;
    private NavMeshTile[] _tiles = [];
    private NavTileLayout _layout;
    private NavBuildConfig _config;
    private bool[] _dirty = [];
    private readonly List<int> _dirtyList = [];
    private bool _needFull;
    private bool _building;

    /// <summary>Tiles waiting to be rebuilt.</summary>
    public int DirtyTileCount => _dirtyList.Count + (_needFull ? _layout.Count : 0);

    /// <summary>Counts mesh swaps, so tools (and tests) can tell a rebuilt mesh.</summary>
    public int MeshVersion { get; private set; }

    /// <summary>Builds the mesh now if it has not been built yet (not while the scene is still
    /// loading: its colliders are not all there). Null while there is none.</summary>
    internal NavMeshData? EnsureBuilt()
    {
        if (_data is not null || _building || Scene.IsLoading || Scene.IsUnloaded) return _data;
        BuildAll();
        return _data;
    }

    /// <summary>Marks the whole mesh for a rebuild (after a change the world cannot see, such as
    /// a new size of a static collider).</summary>
    public void MarkAllDirty()
    {
        if (_data is not null) _needFull = true;
    }

    /// <summary>Rebuilds every waiting tile at once (tools, tests, a loading screen).</summary>
    public void RebuildNow()
    {
        if (_data is null) { EnsureBuilt(); return; }
        RebuildDirtyTiles(int.MaxValue);
    }

    private static bool IsStaticSolid(Collider c)
    {
        if (c.IsTrigger) return false;
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<Rigidbody>() is not null || o.GetComponent<NavMeshAgent>() is not null) return false;
        }
        return true;
    }

    private void Track(Collider c)
    {
        if (_moveHandlers.ContainsKey(c) || !IsStaticSolid(c)) return;
        _tracked.Add(c);
        Subscribe(c);
        SourceChanged(c);
    }

    // in a method of its own: a lambda's closure is allocated on entry to the method holding it, so
    // in Track it cost every collider switched on, tracked or not
    private void Subscribe(Collider c)
    {
        Action<Transform> h = _ => SourceChanged(c);
        _moveHandlers[c] = h;
        c.Transform.Moved += h;
    }

    private void Untrack(Collider c)
    {
        if (!_moveHandlers.Remove(c, out var h)) return;
        c.Transform.Moved -= h;
        _tracked.Remove(c);
        SourceChanged(c);
    }

    /// <summary>An agent's own colliders move with it: they are never obstacles.</summary>
    private void DropCollidersUnder(NavMeshAgent agent)
    {
        for (int i = _tracked.Count - 1; i >= 0; i--)
        {
            var c = _tracked[i];
            if (c.Transform == agent.Transform || c.Transform.IsChildOf(agent.Transform)) Untrack(c);
        }
    }

    /// <summary>A source (collider, modifier, volume) changed: mark the tiles it covers and covered.</summary>
    internal void SourceChanged(Component c)
    {
        if (c is NavMeshModifierVolume v) TrackVolume(v);
        if (_data is null) return;
        if (c is NavMeshModifier modifier)
        {
            // every collider under the modifier's object reads it
            foreach (var col in _tracked)
                if (col.Transform == modifier.Transform || col.Transform.IsChildOf(modifier.Transform)) SourceChanged(col);
            return;
        }
        bool had = _lastBox.Remove(c, out var old);
        if (had) MarkTiles(old.Min, old.Max);
        if (CurrentBox(c, out var min, out var max))
        {
            _lastBox[c] = (min, max);
            MarkTiles(min, max);
            // a walkable face beyond the tiles needs a new layout
            if (c is Collider && (min.X < _layout.OriginX || min.Y < _layout.OriginZ ||
                max.X > _layout.OriginX + _layout.CountX * _layout.Size || max.Y > _layout.OriginZ + _layout.CountZ * _layout.Size)
                && HasWalkableFace((Collider)c))
                _needFull = true;
        }
    }

    private void TrackVolume(NavMeshModifierVolume v)
    {
        bool live = v.IsActiveAndEnabled;
        bool known = _volumeHandlers.ContainsKey(v);
        if (live && !known)
        {
            _volumes.Add(v);
            Action<Transform> h = _ => SourceChanged(v);
            _volumeHandlers[v] = h;
            v.Transform.Moved += h;
        }
        else if (!live && known)
        {
            v.Transform.Moved -= _volumeHandlers[v];
            _volumeHandlers.Remove(v);
            _volumes.Remove(v);
        }
    }

    private bool HasWalkableFace(Collider c)
    {
        var scratch = new NavMeshSources();
        ReadCollider(c, 0, scratch);
        return scratch.Surfaces.Count > 0;
    }

    private bool CurrentBox(Component c, out Vector2 min, out Vector2 max)
    {
        min = max = default;
        var scratch = new NavMeshSources();
        if (c is Collider col)
        {
            if (!_moveHandlers.ContainsKey(col) || !col.IsActiveAndEnabled) return false;
            ReadCollider(col, 0, scratch);
        }
        else if (c is NavMeshModifierVolume v)
        {
            if (!v.IsActiveAndEnabled) return false;
            NavSourceGeometry.Read(v, scratch);
        }
        else return false;
        min = new Vector2(float.MaxValue);
        max = new Vector2(float.MinValue);
        foreach (var o in scratch.Obstacles) Grow(o.Outline, o.Radius, ref min, ref max);
        foreach (var s in scratch.Surfaces) Grow(s.Outline, 0, ref min, ref max);
        foreach (var vol in scratch.Volumes) Grow(vol.Outline, 0, ref min, ref max);
        return min.X <= max.X;
    }

    private static void Grow(Vector2[] outline, float radius, ref Vector2 min, ref Vector2 max)
    {
        foreach (var p in outline)
        {
            min = Vector2.Min(min, p - new Vector2(radius));
            max = Vector2.Max(max, p + new Vector2(radius));
        }
    }

    private void MarkTiles(Vector2 min, Vector2 max)
    {
        // a change reaches as far as the agent's clearance (and the build's own margin) around it
        float reach = 2f * _config.AgentRadius + 0.6f;
        if (!_layout.TileRange(min.X - reach, min.Y - reach, max.X + reach, max.Y + reach, out int x0, out int z0, out int x1, out int z1)) return;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int t = z * _layout.CountX + x;
                if (_dirty[t]) continue;
                _dirty[t] = true;
                _dirtyList.Add(t);
            }
    }

    private void ReadCollider(Collider c, int source, NavMeshSources into)
    {
        var modifier = c.SceneObject.GetComponentInParent<NavMeshModifier>();
        if (modifier is not null && modifier.IgnoreFromBuild) return;
        int area = modifier?.Area ?? NavigationSettings.WalkableArea;
        bool walkable = (_settings.WalkableLayers & (1 << c.SceneObject.Layer)) != 0;
        NavSourceGeometry.Read(c, source, area, _settings, walkable, into);
    }

    private NavMeshSources Gather()
    {
        var sources = new NavMeshSources();
        for (int i = 0; i < _tracked.Count; i++)
        {
            var c = _tracked[i];
            if (!c.IsActiveAndEnabled) continue;
            ReadCollider(c, i, sources);
        }
        foreach (var v in _volumes)
            if (v.IsActiveAndEnabled) NavSourceGeometry.Read(v, sources);
        return sources;
    }

    private void RecordBoxes()
    {
        _lastBox.Clear();
        foreach (var c in _tracked)
            if (CurrentBox(c, out var min, out var max)) _lastBox[c] = (min, max);
        foreach (var v in _volumes)
            if (CurrentBox(v, out var min, out var max)) _lastBox[v] = (min, max);
    }

    private void BuildAll()
    {
        _building = true;
        try
        {
            _config = NavBuildConfig.From(_settings);
            var sources = Gather();
            _layout = NavTileLayout.Cover(sources, _config.TileSize);
            var builder = new NavMeshBuilder(_config);
            _tiles = new NavMeshTile[_layout.Count];
            for (int z = 0; z < _layout.CountZ; z++)
                for (int x = 0; x < _layout.CountX; x++)
                    _tiles[z * _layout.CountX + x] = BuildTileSafely(builder, sources, x, z, null);
            _dirty = new bool[_layout.Count];
            _dirtyList.Clear();
            _needFull = false;
            RecordBoxes();
            Swap(NavMeshData.Assemble(_tiles), null);
        }
        finally { _building = false; }
    }

    private NavMeshTile BuildTileSafely(NavMeshBuilder builder, NavMeshSources sources, int x, int z, NavMeshTile? previous)
    {
        try { return builder.BuildTile(sources, _layout, x, z); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a geometry failure loses one tile (the old one stays), never the frame
            Scene.Context.WriteLog($"navigation: tile ({x}, {z}) of scene '{Scene.Name}' could not be built ({e.GetType().Name}: {e.Message}); it keeps its previous polygons");
            return previous ?? NavMeshTile.Empty(x, z);
        }
    }

    private void RebuildDirtyTiles(int maxTiles)
    {
        if (_data is null) return;
        if (_needFull)
        {
            BuildAll();
            return;
        }
        if (_dirtyList.Count == 0 || maxTiles <= 0) return;
        _building = true;
        try
        {
            var sources = Gather();
            var builder = new NavMeshBuilder(_config);
            int n = Math.Min(maxTiles, _dirtyList.Count);
            var rebuilt = new bool[_tiles.Length];
            for (int i = 0; i < n; i++)
            {
                int t = _dirtyList[i];
                _dirty[t] = false;
                rebuilt[t] = true;
                _tiles[t] = BuildTileSafely(builder, sources, t % _layout.CountX, t / _layout.CountX, _tiles[t]);
            }
            _dirtyList.RemoveRange(0, n);
            RecordBoxes();
            Swap(NavMeshData.Assemble((NavMeshTile[])_tiles.Clone()), rebuilt);
        }
        finally { _building = false; }
    }

    /// <summary>Puts a new mesh in place and carries every agent over: polygons of tiles that were
    /// not rebuilt keep their meaning, so paths through them stay; the rest is found again.</summary>
    private void Swap(NavMeshData next, bool[]? rebuiltTiles)
    {
        var old = _data;
        _data = next;
        _query.SetMesh(next);
        MeshVersion++;
        for (int i = 0; i < _agentCount; i++) CarryOver(_agents[i], old, next, rebuiltTiles);
    }
}
