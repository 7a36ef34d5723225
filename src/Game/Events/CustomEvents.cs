using System.Globalization;
using HoleDefence.Engine;

// Call relays: another event slot calls the emit operation and the relay raises its own slot,
// so designers can fan one call out to many bindings, or tell several relays on one object apart.

/// <summary>Raises <see cref="CustomEvents"/> when <see cref="CustomEmitterFunc"/> is called while the object is
/// active in the hierarchy; on an inactive object the call is ignored.</summary>
public class CustomEvent : Component
{
    public EventSlot CustomEvents = new();

    public void CustomEmitterFunc()
    {
        if (SceneObject.ActiveInHierarchy) CustomEvents.Invoke();
    }

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>Raises <see cref="CustomEvents2"/> when <see cref="CustomEmitterFunc2"/> is called while the object is
/// active in the hierarchy; on an inactive object the call is ignored.</summary>
public class CustomEvent2 : Component
{
    public EventSlot CustomEvents2 = new();

    public void CustomEmitterFunc2()
    {
        if (SceneObject.ActiveInHierarchy) CustomEvents2.Invoke();
    }

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>Raises <see cref="CustomEvents3"/> when <see cref="CustomEmitterFunc3"/> is called while the object is
/// active in the hierarchy; on an inactive object the call is ignored.</summary>
public class CustomEvent3 : Component
{
    public EventSlot CustomEvents3 = new();

    public void CustomEmitterFunc3()
    {
        if (SceneObject.ActiveInHierarchy) CustomEvents3.Invoke();
    }

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>Raises <see cref="CustomEvents4"/> when <see cref="CustomEmitterFunc4"/> is called while the object is
/// active in the hierarchy; on an inactive object the call is ignored.</summary>
public class CustomEvent4 : Component
{
    public EventSlot CustomEvents4 = new();

    public void CustomEmitterFunc4()
    {
        if (SceneObject.ActiveInHierarchy) CustomEvents4.Invoke();
    }

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>Raises <see cref="CustomEvents5"/> when <see cref="CustomEmitterFunc5"/> is called while the object is
/// active in the hierarchy; on an inactive object the call is ignored.</summary>
public class CustomEvent5 : Component
{
    public EventSlot CustomEvents5 = new();

    public void CustomEmitterFunc5()
    {
        if (SceneObject.ActiveInHierarchy) CustomEvents5.Invoke();
    }

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>Passes a float on: <see cref="CustomEmitterFunc"/> raises <see cref="CustomEvents"/> with
/// the value while the object is active in the hierarchy.</summary>
public class CustomEventFloat : Component
{
    public QorEventFloat CustomEvents = new();

    public void CustomEmitterFunc(float Value)
    {
        if (SceneObject.ActiveInHierarchy) CustomEvents.Invoke(Value);
    }

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>Twenty numbered slots, each raised by its own operation. Unlike the other call relays
/// it raises on an inactive object too.</summary>
public class CustomEvent20 : Component
{
    public EventSlot Open01Event = new();
    public EventSlot Open02Event = new();
    public EventSlot Open03Event = new();
    public EventSlot Open04Event = new();
    public EventSlot Open05Event = new();
    public EventSlot Open06Event = new();
    public EventSlot Open07Event = new();
    public EventSlot Open08Event = new();
    public EventSlot Open09Event = new();
    public EventSlot Open10Event = new();
    public EventSlot Open11Event = new();
    public EventSlot Open12Event = new();
    public EventSlot Open13Event = new();
    public EventSlot Open14Event = new();
    public EventSlot Open15Event = new();
    public EventSlot Open16Event = new();
    public EventSlot Open17Event = new();
    public EventSlot Open18Event = new();
    public EventSlot Open19Event = new();
    public EventSlot Open20Event = new();

    public void Open01() => Open01Event.Invoke();
    public void Open02() => Open02Event.Invoke();
    public void Open03() => Open03Event.Invoke();
    public void Open04() => Open04Event.Invoke();
    public void Open05() => Open05Event.Invoke();
    public void Open06() => Open06Event.Invoke();
    public void Open07() => Open07Event.Invoke();
    public void Open08() => Open08Event.Invoke();
    public void Open09() => Open09Event.Invoke();
    public void Open10() => Open10Event.Invoke();
    public void Open11() => Open11Event.Invoke();
    public void Open12() => Open12Event.Invoke();
    public void Open13() => Open13Event.Invoke();
    public void Open14() => Open14Event.Invoke();
    public void Open15() => Open15Event.Invoke();
    public void Open16() => Open16Event.Invoke();
    public void Open17() => Open17Event.Invoke();
    public void Open18() => Open18Event.Invoke();
    public void Open19() => Open19Event.Invoke();
    public void Open20() => Open20Event.Invoke();

    public void OnPrint(string Value) => RelayLog.Print(Value);

    public void OnPrintFloat(float Value) => RelayLog.PrintFloat(Value);
}

/// <summary>The logging operations designers bind to relays while testing their wiring.</summary>
internal static class RelayLog
{
    public const string FloatPrefix = "Float Değeri : ";

    public static void Print(string Value) => Log.Write(Value ?? "Null");

    // invariant form, so a log reads the same on every machine: 2.5 prints as "2.5"
    public static void PrintFloat(float Value) => Log.Write(FloatPrefix + Value.ToString(CultureInfo.InvariantCulture));
}
