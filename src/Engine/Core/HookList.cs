namespace HoleDefence.Engine;

/// <summary>
/// The components whose hook of one kind runs each frame, ordered by execution order and then by
/// creation. An unregistered component keeps its place, skipped by the walks, until a quarter of the
/// list is such places; so a pooled copy switched off and on again, as every shot is, is back at
/// once, where it was. A component new to the list waits in a side list and is merged in, sorted,
/// before the next walk, in one pass for all of them. Registered while the list is walked, it joins
/// after the walk.
/// </summary>
internal sealed class HookList(HookMask hook)
{
    private static readonly Comparison<Component> s_order = Compare;

    private List<Component> _items = [];
    private List<Component> _merged = [];
    private readonly List<Component> _pending = [];
    private int _walking;
    /// <summary>Places in the list (or waiting for one) whose component is not registered now.</summary>
    private int _idle;

    public int Count => _items.Count + _pending.Count;

    public void Register(Component c)
    {
        bool was = (c.Registered & hook) != 0;
        c.Registered |= hook;
        if ((c.Listed & hook) != 0)
        {
            if (!was) _idle--; // back in its own place
            return;
        }
        c.Listed |= hook;
        _pending.Add(c);
    }

    public void Unregister(Component c)
    {
        if ((c.Registered & hook) != 0 && (c.Listed & hook) != 0) _idle++;
        c.Registered &= ~hook;
    }

    private static int Compare(Component a, Component b)
    {
        int o = a.TypeInfo.ExecutionOrder.CompareTo(b.TypeInfo.ExecutionOrder);
        return o != 0 ? o : a.CreationSequence.CompareTo(b.CreationSequence);
    }

    /// <summary>Runs this list's hook on every registered, started component of
    /// <paramref name="scene"/>. A hook that throws is logged and the walk goes on (unless the
    /// context rethrows). The hook is called directly: a frame makes thousands of these calls.</summary>
    public void Walk(Scene scene)
    {
        if (_walking == 0) Settle();
        _walking++;
        bool rethrow = scene.Context.RethrowHookExceptions;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if ((c.Registered & hook) == 0 || !c.Started) continue;
                if (rethrow) Run(c);
                else
                {
                    try { Run(c); }
                    catch (Exception e) { scene.ReportHookFault(c, HookName, e); }
                }
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0) Settle();
        }
    }

    private void Run(Component c)
    {
        switch (hook)
        {
            case HookMask.Update: c.Update(); break;
            case HookMask.FixedUpdate: c.FixedUpdate(); break;
            case HookMask.LateUpdate: c.LateUpdate(); break;
        }
    }

    private string HookName => hook switch
    {
        HookMask.Update => nameof(Component.Update),
        HookMask.FixedUpdate => nameof(Component.FixedUpdate),
        HookMask.LateUpdate => nameof(Component.LateUpdate),
        _ => hook.ToString(),
    };

    /// <summary>Merges the waiting ones in, in one pass over the list, and drops the idle places
    /// once they pass a quarter of it. Only then: a merge that also dropped the idle places would
    /// send every copy switched off this frame back to the waiting list when it comes on again.</summary>
    private void Settle()
    {
        bool compact = _idle >= 16 && _idle * 4 >= _items.Count;
        if (_pending.Count == 0 && !compact) return;
        if (compact) _idle = 0;
        int keep = 0;
        for (int r = 0; r < _pending.Count; r++)
        {
            var c = _pending[r];
            if ((c.Registered & hook) != 0) _pending[keep++] = c;
            else
            {
                c.Listed &= ~hook;
                if (!compact) _idle--;
            }
        }
        _pending.RemoveRange(keep, _pending.Count - keep);
        if (_pending.Count > 1) _pending.Sort(s_order);

        var items = _items;
        var merged = _merged;
        merged.Clear();
        merged.EnsureCapacity(items.Count + _pending.Count);
        int p = 0;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (compact && (c.Registered & hook) == 0)
            {
                c.Listed &= ~hook;
                continue;
            }
            while (p < _pending.Count && Compare(_pending[p], c) < 0) merged.Add(_pending[p++]);
            merged.Add(c);
        }
        while (p < _pending.Count) merged.Add(_pending[p++]);
        _pending.Clear();
        items.Clear();
        // the spare list grows with the other at once, or it would grow a merge later, in a frame
        // that otherwise allocates nothing
        if (items.Capacity < merged.Capacity) items.Capacity = merged.Capacity;
        _items = merged;
        _merged = items;
    }

    public void Clear()
    {
        foreach (var c in _items) { c.Registered &= ~hook; c.Listed &= ~hook; }
        foreach (var c in _pending) { c.Registered &= ~hook; c.Listed &= ~hook; }
        _items.Clear();
        _pending.Clear();
        _idle = 0;
    }
}
