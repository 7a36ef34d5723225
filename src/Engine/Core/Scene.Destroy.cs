namespace HoleDefence.Engine;

/// <summary>Destroying: deferred to the end of the frame (frame step 8), timed destroys due in
/// step 5, and the whole scene going down when the next one replaces it.</summary>
public sealed partial class Scene
{
    private readonly List<EngineObject> _destroyQueue = [];
    private readonly List<(double due, EngineObject obj)> _timedDestroys = [];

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
            if (so.Transform.Parent is null) RemoveLate(scene._roots, so);
        }
        so.Transform.DetachFromParentForDestroy();
    }

    private static void DestroyTree(SceneObject so)
    {
        // walk copies: destroy hooks may re-parent children or add components
        var children = DestroyChildLists.Count > 0 ? DestroyChildLists.Pop() : [];
        children.AddRange(so.Transform.ChildList);
        foreach (var child in children) DestroyTree(child.SceneObject);
        children.Clear();
        DestroyChildLists.Push(children);
        var components = DestroyComponentLists.Count > 0 ? DestroyComponentLists.Pop() : [];
        components.AddRange(so._components);
        foreach (var c in components) DestroyComponent(c, detach: false);
        components.Clear();
        DestroyComponentLists.Push(components);
        so.IsDestroyed = true;
        if (so.Scene is { } scene) RemoveLate(scene._all, so);
    }

    /// <summary>Removes an object listed once, looking from the end: what dies in play (an enemy, a
    /// coin) was made after the level's hundreds of fixed objects, so it is found near the end and
    /// only the few after it move up.</summary>
    private static void RemoveLate(List<SceneObject> list, SceneObject so)
    {
        int i = list.LastIndexOf(so);
        if (i >= 0) list.RemoveAt(i);
    }

    // reused so an enemy's death allocates nothing; per thread, because each host (a test, a tool)
    // runs its scenes on a thread of its own
    [ThreadStatic] private static Stack<List<Transform>>? t_destroyChildLists;
    [ThreadStatic] private static Stack<List<Component>>? t_destroyComponentLists;
    private static Stack<List<Transform>> DestroyChildLists => t_destroyChildLists ??= new();
    private static Stack<List<Component>> DestroyComponentLists => t_destroyComponentLists ??= new();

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
            scene.TellModulesDestroyed(c);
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
                foreach (var root in new List<SceneObject>(_roots)) MarkDestroyedSilently(root);
                break;
            }
            // a copy: unloading happens once per scene, and the hooks change the roots
            foreach (var root in new List<SceneObject>(_roots))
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
}
