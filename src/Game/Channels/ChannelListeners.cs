using HoleDefence.Engine;

/// <summary>
/// The listener list of one channel and its raise walk. The most recently registered listener
/// answers first. A raise walks the listeners registered when it began, so a listener added
/// during the raise waits for the next one, and a listener that leaves during the raise (its own
/// answer switched it off, or another answer did) is not called afterwards; every listener is
/// called at most once per raise, whichever listeners leave while it runs.
/// <para>Raises may nest (an answer raising the same channel): each depth keeps its own copy of
/// the list, kept for reuse, so a raise allocates nothing once the copies have grown.</para>
/// </summary>
internal sealed class ChannelListeners<TListener> where TListener : class
{
    private readonly List<TListener> _listeners = [];
    private readonly List<TListener[]> _walks = [];
    private int _depth;
    // counts removals, so a walk during which nobody left skips the look-up per listener
    private int _removals;

    public int Count => _listeners.Count;

    public TListener this[int index] => _listeners[index];

    public void Register(TListener listener)
    {
        if (!_listeners.Contains(listener)) _listeners.Add(listener);
    }

    public void Unregister(TListener listener)
    {
        if (_listeners.Remove(listener)) _removals++;
    }

    public bool Contains(TListener listener) => _listeners.Contains(listener);

    /// <summary>Calls <paramref name="answer"/> for each listener, last registered first.
    /// <paramref name="answer"/> should be a static lambda so the call makes no closure.</summary>
    public void Raise<TArg>(TArg value, Action<TListener, TArg> answer)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        if (_walks.Count == _depth) _walks.Add(new TListener[Math.Max(4, n)]);
        var walk = _walks[_depth];
        if (walk.Length < n) _walks[_depth] = walk = new TListener[Math.Max(n, walk.Length * 2)];
        _listeners.CopyTo(walk);
        int removals = _removals;
        _depth++;
        try
        {
            for (int i = n - 1; i >= 0; i--)
            {
                var listener = walk[i];
                walk[i] = null!;
                // one that left during this raise has nothing more to answer
                if (removals == _removals || _listeners.Contains(listener)) answer(listener, value);
            }
        }
        finally
        {
            _depth--;
            Array.Clear(walk, 0, n);
        }
    }
}
