namespace HoleDefence.Engine;

/// <summary>
/// The components whose hook of one kind runs each frame, ordered by execution order and then by
/// creation. Changes made while the list is walked are buffered: an unregistered component is
/// skipped at once and dropped after the walk, a registered one joins after the walk.
/// </summary>
internal sealed class HookList(HookMask hook)
{
    private readonly List<Component> _items = [];
    private readonly List<Component> _pending = [];
    private int _walking;

    public int Count => _items.Count;

    public void Register(Component c)
    {
        c.Registered |= hook;
        if ((c.Listed & hook) != 0) return;
        c.Listed |= hook;
        if (_walking > 0) _pending.Add(c);
        else Insert(c);
    }

    public void Unregister(Component c) => c.Registered &= ~hook;

    private void Insert(Component c)
    {
        int order = c.TypeInfo.ExecutionOrder;
        int i = _items.Count;
        // ordinary components all have order 0, so this nearly always appends
        while (i > 0 && Compare(_items[i - 1], c, order) > 0) i--;
        _items.Insert(i, c);
    }

    private static int Compare(Component a, Component b, int bOrder)
    {
        int o = a.TypeInfo.ExecutionOrder.CompareTo(bOrder);
        return o != 0 ? o : a.CreationSequence.CompareTo(b.CreationSequence);
    }

    /// <summary>Calls <paramref name="call"/> for every registered, started component.</summary>
    public void Walk(Action<Component> call, bool requireStarted = true)
    {
        _walking++;
        try
        {
            var items = _items;
            for (int i = 0; i < items.Count; i++)
            {
                var c = items[i];
                if ((c.Registered & hook) == 0 || (requireStarted && !c.Started)) continue;
                call(c);
            }
        }
        finally
        {
            _walking--;
            if (_walking == 0) Settle();
        }
    }

    private void Settle()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if ((c.Registered & hook) != 0) _items[w++] = c;
            else c.Listed &= ~hook;
        }
        if (w < _items.Count) _items.RemoveRange(w, _items.Count - w);
        if (_pending.Count > 0)
        {
            foreach (var c in _pending)
            {
                if ((c.Registered & hook) != 0) Insert(c);
                else c.Listed &= ~hook;
            }
            _pending.Clear();
        }
    }

    public void Clear()
    {
        foreach (var c in _items) { c.Registered &= ~hook; c.Listed &= ~hook; }
        foreach (var c in _pending) { c.Registered &= ~hook; c.Listed &= ~hook; }
        _items.Clear();
        _pending.Clear();
    }
}
