using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HoleDefence.Engine.Events;

/// <summary>An event slot without arguments.</summary>
public class EventSlot : EventSlotCore<Action>
{
    public void Invoke()
    {
        var calls = Calls;
        if (calls.Length == 0) return;
        // as in EventSlot<T>.Invoke
        ref var c = ref MemoryMarshal.GetArrayDataReference(calls);
        switch (calls.Length)
        {
            case 1: c(); return;
            case 2: c(); Unsafe.Add(ref c, 1)(); return;
            case 3: c(); Unsafe.Add(ref c, 1)(); Unsafe.Add(ref c, 2)(); return;
            case 4: c(); Unsafe.Add(ref c, 1)(); Unsafe.Add(ref c, 2)(); Unsafe.Add(ref c, 3)(); return;
        }
        foreach (var call in calls) call();
    }
}

/// <summary>An event slot with one argument.</summary>
public class EventSlot<T> : EventSlotCore<Action<T>>
{
    public void Invoke(T arg)
    {
        var calls = Calls;
        if (calls.Length == 0) return;
        // most slots hold one to four listeners: separate call sites let the JIT predict each,
        // and the length is known, so the bounds checks are skipped
        ref var c = ref MemoryMarshal.GetArrayDataReference(calls);
        switch (calls.Length)
        {
            case 1: c(arg); return;
            case 2: c(arg); Unsafe.Add(ref c, 1)(arg); return;
            case 3: c(arg); Unsafe.Add(ref c, 1)(arg); Unsafe.Add(ref c, 2)(arg); return;
            case 4: c(arg); Unsafe.Add(ref c, 1)(arg); Unsafe.Add(ref c, 2)(arg); Unsafe.Add(ref c, 3)(arg); return;
        }
        foreach (var call in calls) call(arg);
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
