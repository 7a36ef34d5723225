namespace HoleDefence.Engine.Events;

/// <summary>
/// Ordered listeners: the designer's bindings first, then listeners added by code, each in the
/// order they were added. The listener array is replaced, never changed, when a listener is added
/// or removed, so a walk in progress always finishes over the listeners it started with.
/// Invoking an empty slot does nothing.
/// </summary>
public abstract class EventSlotBase
{
    private readonly List<PersistentCall> _persistent = [];

    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    public abstract int ListenerCount { get; }

    /// <summary>Adds a designer binding (the loader's job).</summary>
    public void AddPersistentCall(PersistentCall call)
    {
        _persistent.Add(call);
        InsertPersistent(_persistent.Count - 1, call.Create());
    }

    private protected abstract void InsertPersistent(int index, Delegate call);
}

/// <summary>Shared storage of the typed slots.</summary>
public abstract class EventSlotCore<TDelegate> : EventSlotBase where TDelegate : Delegate
{
    private protected TDelegate[] Calls = [];
    private int _persistentCount;

    public override int ListenerCount => Calls.Length;

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new TDelegate[Calls.Length + 1];
        Calls.CopyTo(next, 0);
        next[^1] = listener;
        Calls = next;
    }

    /// <summary>Removes the last added copy of a listener added by code.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var calls = Calls;
        for (int i = calls.Length - 1; i >= _persistentCount; i--)
        {
            if (!calls[i].Equals(listener)) continue;
            var next = new TDelegate[calls.Length - 1];
            Array.Copy(calls, 0, next, 0, i);
            Array.Copy(calls, i + 1, next, i, calls.Length - i - 1);
            Calls = next;
            return;
        }
    }

    /// <summary>Removes every listener added by code; designer bindings stay.</summary>
    public void RemoveAllListeners()
    {
        if (Calls.Length == _persistentCount) return;
        Calls = Calls[.._persistentCount];
    }

    private protected override void InsertPersistent(int index, Delegate call)
    {
        var calls = Calls;
        var next = new TDelegate[calls.Length + 1];
        Array.Copy(calls, 0, next, 0, index);
        next[index] = (TDelegate)call;
        Array.Copy(calls, index, next, index + 1, calls.Length - index);
        Calls = next;
        _persistentCount++;
    }
}
