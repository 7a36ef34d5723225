using HoleDefence.Engine;

/// <summary>Raises <see cref="OnRaiseEvents"/> <see cref="WaitTime"/> real seconds after each
/// <see cref="WaitAndRaise"/> (unaffected by the time scale, so it also runs out while the game
/// is slowed or stopped). Each call waits on its own; switching the object off ends the waits.</summary>
public class WaitAndRaiseEvent : Component
{
    /// <summary>Delay in real seconds, read when a wait starts.</summary>
    public float WaitTime;
    public EventSlot OnRaiseEvents = new();

    public void WaitAndRaise()
    {
        // an inactive object cannot hold a wait: say which one, rather than an engine complaint
        if (!SceneObject.ActiveInHierarchy)
        {
            Log.Write($"WaitAndRaiseEvent on '{Name}': the object is inactive, so WaitAndRaise starts no wait and nothing is raised");
            return;
        }
        if (float.IsNaN(WaitTime))
        {
            Log.Write($"WaitAndRaiseEvent on '{Name}': WaitTime is not a number; nothing is raised");
            return;
        }
        StartRoutine(Run(WaitTime));
    }

    /// <summary>Raises <see cref="OnRaiseEvents"/> at once.</summary>
    public void TestNow() => OnRaiseEvents.Invoke();

    private IEnumerator<Wait> Run(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        OnRaiseEvents.Invoke();
    }
}
