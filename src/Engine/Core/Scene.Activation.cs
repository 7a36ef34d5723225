namespace HoleDefence.Engine;

/// <summary>
/// Creation, enable and disable hooks as objects and components come and go. Nothing here
/// allocates once its scratch lists have grown: a pooled projectile switched on and off every
/// shot costs no garbage.
/// </summary>
public sealed partial class Scene
{
    private int _loadDepth;
    // activation is re-entrant (a creation hook may switch other objects on), so each pass rents
    // its own scratch list
    private readonly Stack<List<Component>> _componentLists = new();
    private readonly Stack<List<Transform>> _childLists = new();
    private readonly List<Component> _sortScratch = [];
    private readonly List<int> _orderScratch = [];

    /// <summary>While a load is open, new objects and components get no hooks; closing it runs
    /// creation hooks for all of them, then enable hooks, each in execution order.</summary>
    internal bool IsLoading => _loadDepth > 0;

    internal void BeginLoad() => _loadDepth++;

    internal void EndLoad(IReadOnlyList<SceneObject>? only = null)
    {
        if (--_loadDepth > 0) return;
        var list = RentComponents();
        // collecting runs no hooks, so the lists can be walked as they stand
        if (only is null)
            for (int i = 0; i < _roots.Count; i++) CollectActive(_roots[i], list);
        else
            for (int i = 0; i < only.Count; i++) CollectActive(only[i], list);
        Activate(list);
        Return(list);
    }

    private static void CollectActive(SceneObject obj, List<Component> into)
    {
        if (!obj.ActiveInHierarchy) return;
        var components = obj._components;
        for (int i = 0; i < components.Count; i++) if (components[i] is not Transform) into.Add(components[i]);
        var children = obj.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) CollectActive(children[i].SceneObject, into);
    }

    private void ActivateOne(Component c)
    {
        var list = RentComponents();
        list.Add(c);
        Activate(list);
        Return(list);
    }

    /// <summary>Creation hooks of every not yet created component, then enable hooks, each pass in
    /// execution order (stable in hierarchy order).</summary>
    private void Activate(List<Component> list)
    {
        if (list.Count == 0) return;
        if (list.Count > 1) StableSortByOrder(list);
        foreach (var c in list)
        {
            if (c.Awoken || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) continue;
            c.Awoken = true;
            if (c.TypeInfo.HasAwake) Call(c, static x => x.Awake(), "Awake");
        }
        foreach (var c in list)
        {
            if (c.IsDestroyed || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            EnableNow(c);
        }
    }

    /// <summary>Stable sort by execution order without allocating: one pass per distinct order
    /// (a scene has a handful).</summary>
    private void StableSortByOrder(List<Component> list)
    {
        var orders = _orderScratch;
        orders.Clear();
        foreach (var c in list)
        {
            int o = c.TypeInfo.ExecutionOrder;
            if (!orders.Contains(o)) orders.Add(o);
        }
        if (orders.Count == 1) return;
        orders.Sort();
        var sorted = _sortScratch;
        sorted.Clear();
        foreach (int o in orders)
            foreach (var c in list)
                if (c.TypeInfo.ExecutionOrder == o) sorted.Add(c);
        list.Clear();
        list.AddRange(sorted);
        sorted.Clear();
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
        TellModulesEnabled(c);
    }

    private void DisableNow(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        UpdateList.Unregister(c);
        FixedList.Unregister(c);
        LateList.Unregister(c);
        if (c.TypeInfo.HasOnDisable) Call(c, static x => x.OnDisable(), "OnDisable");
        TellModulesDisabled(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (IsLoading || c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled)
        {
            if (!c.Awoken) ActivateOne(c);
            else EnableNow(c);
        }
        else DisableNow(c);
    }

    internal void OnActiveInHierarchyChanged(SceneObject obj, bool active)
    {
        if (IsLoading)
        {
            // no hooks while a load is open, but whoever watches the objects still hears it
            if (!active) TellWentInactive(obj);
            return;
        }
        if (active)
        {
            var list = RentComponents();
            CollectActive(obj, list);
            Activate(list);
            Return(list);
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
        obj.RaiseWentInactive();
        // the children as they were: a disable hook may re-parent one
        var children = RentChildren(obj.Transform.ChildList);
        foreach (var child in children)
            if (child.SceneObject.ActiveSelf) DeactivateTree(child.SceneObject);
        Return(children);
    }

    private void TellWentInactive(SceneObject obj)
    {
        obj.RaiseWentInactive();
        var children = RentChildren(obj.Transform.ChildList);
        foreach (var child in children)
            if (child.SceneObject.ActiveSelf) TellWentInactive(child.SceneObject);
        Return(children);
    }

    private List<Component> RentComponents() => _componentLists.Count > 0 ? _componentLists.Pop() : [];

    private void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    private List<Transform> RentChildren(List<Transform> from)
    {
        var list = _childLists.Count > 0 ? _childLists.Pop() : [];
        list.AddRange(from);
        return list;
    }

    private void Return(List<Transform> list)
    {
        list.Clear();
        _childLists.Push(list);
    }
}
