namespace HoleDefence.Engine;

/// <summary>An event slot without arguments.</summary>
public class EventSlot : EventSlotCore<Action>
{
    public void Invoke()
    {
        var calls = Calls;
        for (int i = 0; i < calls.Length; i++) calls[i]();
    }
}

/// <summary>An event slot with one argument.</summary>
public class EventSlot<T> : EventSlotCore<Action<T>>
{
    public void Invoke(T arg)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Length; i++) calls[i](arg);
    }
}

/// <summary>An event slot with two arguments.</summary>
public class EventSlot<T1, T2> : EventSlotCore<Action<T1, T2>>
{
    public void Invoke(T1 a, T2 b)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Length; i++) calls[i](a, b);
    }
}

/// <summary>An event slot with three arguments.</summary>
public class EventSlot<T1, T2, T3> : EventSlotCore<Action<T1, T2, T3>>
{
    public void Invoke(T1 a, T2 b, T3 c)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Length; i++) calls[i](a, b, c);
    }
}

/// <summary>An event slot with four arguments.</summary>
public class EventSlot<T1, T2, T3, T4> : EventSlotCore<Action<T1, T2, T3, T4>>
{
    public void Invoke(T1 a, T2 b, T3 c, T4 d)
    {
        var calls = Calls;
        for (int i = 0; i < calls.Length; i++) calls[i](a, b, c, d);
    }
}
