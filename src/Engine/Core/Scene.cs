namespace HoleDefence.Engine;

/// <summary>
/// A running level: its scene objects, the per-frame hook lists, scheduled calls, timed routines
/// and the services (physics, tweens, animators...) that live per scene as <see cref="SceneModule"/>s.
/// Everything in it dies with it when the next scene replaces it.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _all = [];
    private readonly List<SceneModule> _modules = [];
    private readonly Dictionary<Type, SceneModule> _moduleByType = [];
    internal readonly HookList UpdateList = new(HookMask.Update);
    internal readonly HookList FixedList = new(HookMask.FixedUpdate);
    internal readonly HookList LateList = new(HookMask.LateUpdate);
    internal readonly List<Component> StartQueue = [];
    internal readonly Scheduler Scheduler;
    internal readonly RoutineRunner Routines;
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(double due, EngineObject obj)> _timedDestroys = [];
    private long _sequence;
    private int _loadDepth;
    private bool _unloaded;

    internal Scene(EngineContext context, string name, int buildIndex)
    {
        Context = context;
        Name = name;
        BuildIndex = buildIndex;
        Scheduler = new Scheduler(context);
        Routines = new RoutineRunner(context);
    }

    public EngineContext Context { get; }
    public string Name { get; }
    /// <summary>Index in the build list; -1 for a scene made by code.</summary>
    public int BuildIndex { get; }
    public bool IsUnloaded => _unloaded;
    public IReadOnlyList<SceneObject> RootObjects => _roots;
    /// <summary>Every object of the scene in creation order (destroyed ones leave it).</summary>
    public IReadOnlyList<SceneObject> AllObjects => _all;
    public int ObjectCount => _all.Count;

    /// <summary>While a load is open, new objects and components get no hooks; closing it runs
    /// creation hooks for all of them, then enable hooks, each in execution order.</summary>
    internal bool IsLoading => _loadDepth > 0;

    // ---- registration ----

    internal void Register(SceneObject obj)
    {
        if (_unloaded) throw new InvalidOperationException($"scene '{Name}' has been unloaded");
        _all.Add(obj);
        _roots.Add(obj);
        foreach (var c in obj._components) c.CreationSequence = ++_sequence;
    }

    internal void AddRoot(SceneObject obj) { if (!_roots.Contains(obj)) _roots.Add(obj); }
    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);
    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void OnComponentAdded(Component c)
    {
        c.CreationSequence = ++_sequence;
        if (IsLoading || !c.SceneObject.ActiveInHierarchy) return;
        Activate([c]);
    }

    // ---- modules ----

    /// <summary>The scene's instance of a per-scene service, created on first use.</summary>
    public T GetModule<T>() where T : SceneModule, new()
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) return (T)m;
        var created = new T();
        created.Attach(this);
        _moduleByType[typeof(T)] = created;
        int i = _modules.Count;
        while (i > 0 && _modules[i - 1].Order > created.Order) i--;
        _modules.Insert(i, created);
        created.OnCreated();
        return created;
    }

    public bool TryGetModule<T>(out T? module) where T : SceneModule
    {
        if (_moduleByType.TryGetValue(typeof(T), out var m)) { module = (T)m; return true; }
        module = null;
        return false;
    }

    internal List<SceneModule> Modules => _modules;

    // ---- activation ----

    internal void BeginLoad() => _loadDepth++;

    internal void EndLoad(IReadOnlyList<SceneObject>? only = null)
    {
        if (--_loadDepth > 0) return;
        var list = new List<Component>();
        if (only is null)
            foreach (var root in _roots.ToArray()) CollectActive(root, list);
        else
            foreach (var root in only) CollectActive(root, list);
        Activate(list);
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy) return;
        foreach (var c in obj._components) if (c is not Transform) into.Add(c);
        foreach (var child in obj.Transform.ChildList.ToArray()) CollectActive(child.SceneObject, into);
    }

    /// <summary>Creation hooks of every not yet created component, then enable hooks, each pass in
    /// execution order (stable in hierarchy order).</summary>
    private void Activate(List<Component> list)
    {
        if (list.Count == 0) return;
        if (list.Count > 1) StableSortByOrder(list);
        foreach (var c in list)
        {
            if (c.Awoken || c.IsDestroyed || c.DestroyQueued || !c.SceneObject.ActiveInHierarchy) continue;
            c.Awoken = true;
            if (c.TypeInfo.HasAwake) Call(c, static x => x.Awake(), "Awake");
        }
        foreach (var c in list)
        {
            if (c.IsDestroyed || c.DestroyQueued || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            EnableNow(c);
        }
    }

    private static void StableSortByOrder(List<Component> list)
    {
        bool allSame = true;
        int first = list[0].TypeInfo.ExecutionOrder;
        foreach (var c in list) if (c.TypeInfo.ExecutionOrder != first) { allSame = false; break; }
        if (allSame) return;
        var sorted = list.Select((c, i) => (c, i)).OrderBy(p => p.c.TypeInfo.ExecutionOrder).ThenBy(p => p.i).Select(p => p.c).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private void EnableNow(Component c)
    {
        if (c.EnabledCalled) return;
        c.EnabledCalled = true;
        if (c.TypeInfo.HasOnEnable) Call(c, static x => x.OnEnable(), "OnEnable");
        if (!c.EnabledCalled) return; // disabled again inside its own enable hook
        var hooks = c.TypeInfo.Hooks;
        if ((hooks & HookMask.Update) != 0) UpdateList.Register(c);
        if ((hooks & HookMask.FixedUpdate) != 0) FixedList.Register(c);
        if ((hooks & HookMask.LateUpdate) != 0) LateList.Register(c);
        if (!c.Started && !c.StartQueued)
        {
            c.StartQueued = true;
            StartQueue.Add(c);
        }
        foreach (var m in _modules) m.OnComponentEnabled(c);
    }

    private void DisableNow(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        UpdateList.Unregister(c);
        FixedList.Unregister(c);
        LateList.Unregister(c);
        if (c.TypeInfo.HasOnDisable) Call(c, static x => x.OnDisable(), "OnDisable");
        foreach (var m in _modules) m.OnComponentDisabled(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (IsLoading || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.Awoken) Activate([c]);
            else EnableNow(c);
        }
        else DisableNow(c);
    }

    internal void OnActiveInHierarchyChanged(SceneObject obj, bool active)
    {
        if (IsLoading) return;
        if (active)
        {
            var list = new List<Component>();
            CollectActive(obj, list);
            Activate(list);
        }
        else DeactivateTree(obj);
    }

    private void DeactivateTree(SceneObject obj)
    {
        // by index over the components there were: a disable hook may add one to its own object
        var components = obj._components;
        for (int i = 0, n = components.Count; i < n && i < components.Count; i++)
        {
            var c = components[i];
            if (c is Transform) continue;
            Routines.StopAllOf(c);
            DisableNow(c);
        }
        foreach (var child in obj.Transform.ChildList.ToArray())
            if (child.SceneObject.ActiveSelf) DeactivateTree(child.SceneObject);
    }

    // ---- per-frame phases (called by the frame loop) ----

    internal void RunStarts()
    {
        if (StartQueue.Count == 0) return;
        StableSortByOrder(StartQueue);
        // components enabled during a start hook join the end of the queue and start this frame too
        for (int i = 0; i < StartQueue.Count; i++)
        {
            var c = StartQueue[i];
            if (c.Started || c.IsDestroyed) { c.StartQueued = false; continue; }
            if (!c.EnabledCalled) { c.StartQueued = false; continue; }
            c.Started = true;
            c.StartQueued = false;
            if (c.TypeInfo.HasStart) Call(c, static x => x.Start(), "Start");
        }
        StartQueue.Clear();
    }

    private static readonly Action<Component> s_update = static c => c.Update();
    private static readonly Action<Component> s_fixed = static c => c.FixedUpdate();
    private static readonly Action<Component> s_late = static c => c.LateUpdate();

    private Action<Component>? _callFixed, _callUpdate, _callLate;

    // the walk delegates are made once per scene so a frame allocates nothing
    internal void RunFixedHooks() => FixedList.Walk(_callFixed ??= c => Call(c, s_fixed, "FixedUpdate"));
    internal void RunUpdateHooks() => UpdateList.Walk(_callUpdate ??= c => Call(c, s_update, "Update"));
    internal void RunLateHooks() => LateList.Walk(_callLate ??= c => Call(c, s_late, "LateUpdate"));

    internal void Call(Component c, Action<Component> hook, string hookName)
    {
        if (Context.RethrowHookExceptions) { hook(c); return; }
        try { hook(c); }
        catch (Exception e) { Context.WriteLog($"{e.GetType().Name} in {c.GetType().Name}.{hookName} on '{c.SceneObject.Name}': {e.Message}"); }
    }

    // ---- finding ----

    internal SceneObject? FindWithTag(string tag)
    {
        foreach (var o in _all) if (o.CompareTag(tag) && o.ActiveInHierarchy) return o;
        return null;
    }

    internal SceneObject[] FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in _all) if (o.CompareTag(tag) && o.ActiveInHierarchy) list.Add(o);
        return [.. list];
    }

    internal SceneObject? FindByName(string name)
    {
        foreach (var o in _all) if (o.Name == name && o.ActiveInHierarchy) return o;
        return null;
    }

    // ---- destroying ----

    internal static void DestroyLater(EngineObject? obj, float delay)
    {
        if (obj is null || obj.IsDestroyed) return;
        var scene = obj switch
        {
            SceneObject so => so.Scene,
            Component c => c.SceneObject?.Scene,
            _ => null,
        };
        if (scene is null)
        {
            // templates and assets have no frame to wait for
            DestroyNow(obj);
            return;
        }
        if (delay > 0) scene._timedDestroys.Add((scene.Context.TimeState.GameTime + delay, obj));
        else
        {
            obj.DestroyRequested = true;
            scene._destroyQueue.Add(obj);
        }
    }

    internal void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        double now = Context.TimeState.GameTime;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].due > now) continue;
            _timedDestroys[i].obj.DestroyRequested = true;
            _destroyQueue.Add(_timedDestroys[i].obj);
            _timedDestroys.RemoveAt(i);
        }
    }

    /// <summary>End of frame: runs the queued destroys.</summary>
    internal void RunDestroys()
    {
        for (int i = 0; i < _destroyQueue.Count; i++) // destroy hooks may queue more
            DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    private static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyObject(so); break;
            case Transform t: DestroyObject(t.SceneObject); break;
            case Component c: DestroyComponent(c, detach: true); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private static void DestroyObject(SceneObject so)
    {
        if (so.IsDestroyed) return;
        var scene = so.Scene;
        // disable hooks first, top-down, while the hierarchy is still whole
        if (scene is not null && so.ActiveInHierarchy) scene.DeactivateTree(so);
        DestroyTree(so);
        if (scene is not null)
        {
            if (so.Transform.Parent is null) scene._roots.Remove(so);
        }
        so.Transform.DetachFromParentForDestroy();
    }

    private static void DestroyTree(SceneObject so)
    {
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in so._components.ToArray()) DestroyComponent(c, detach: false);
        so.IsDestroyed = true;
        so.Scene?._all.Remove(so);
    }

    private static void DestroyComponent(Component c, bool detach)
    {
        if (c.IsDestroyed) return;
        var scene = c.SceneObject.Scene;
        if (scene is not null)
        {
            scene.Routines.StopAllOf(c);
            scene.DisableNow(c);
            c.ScheduleEpoch++;
            if (c.Awoken && c.TypeInfo.HasOnDestroy) scene.Call(c, static x => x.OnDestroy(), "OnDestroy");
            foreach (var m in scene._modules) m.OnComponentDestroyed(c);
        }
        c.IsDestroyed = true;
        if (detach) c.SceneObject._components.Remove(c);
    }

    /// <summary>Replaced by the next scene: everything is destroyed with its hooks.</summary>
    internal void Unload()
    {
        if (_unloaded) return;
        // Disable and destroy hooks may make new objects in this scene; they go down with it too,
        // with their hooks, so nothing outlives its scene looking alive.
        for (int pass = 0; _roots.Count > 0; pass++)
        {
            if (pass == MaxUnloadPasses)
            {
                Context.WriteLog($"Scene '{Name}': destroy hooks kept making new objects while the scene unloaded; the last {_roots.Count} were removed without their hooks");
                foreach (var root in _roots.ToArray()) MarkDestroyedSilently(root);
                break;
            }
            foreach (var root in _roots.ToArray())
            {
                if (root.IsDestroyed) _roots.Remove(root);
                else DestroyObject(root);
            }
        }
        _roots.Clear();
        _all.Clear();
        foreach (var m in _modules) m.OnUnload();
        Routines.Clear();
        Scheduler.Clear();
        UpdateList.Clear(); FixedList.Clear(); LateList.Clear();
        StartQueue.Clear();
        _destroyQueue.Clear();
        _timedDestroys.Clear();
        _unloaded = true;
    }

    private const int MaxUnloadPasses = 8;

    private static void MarkDestroyedSilently(SceneObject so)
    {
        foreach (var child in so.Transform.ChildList) MarkDestroyedSilently(child.SceneObject);
        foreach (var c in so._components) c.IsDestroyed = true;
        so.IsDestroyed = true;
    }

    /// <summary>Builds objects into this scene with hooks held back until the end, as a load does.</summary>
    public void Build(Action<Scene> build)
    {
        BeginLoad();
        try { build(this); }
        finally { EndLoad(); }
    }
}

public sealed partial class Scene
{
    /// <summary>Takes a hierarchy built outside any scene (a fresh clone) into this scene.</summary>
    internal void Adopt(SceneObject root)
    {
        if (_unloaded) throw new InvalidOperationException($"scene '{Name}' has been unloaded");
        _roots.Add(root);
        AdoptTree(root);
    }

    private void AdoptTree(SceneObject obj)
    {
        obj.Scene = this;
        _all.Add(obj);
        foreach (var c in obj._components) c.CreationSequence = ++_sequence;
        foreach (var child in obj.Transform.ChildList) AdoptTree(child.SceneObject);
    }
}
