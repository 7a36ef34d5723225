using HoleDefence.Engine;

/// <summary>Raises <see cref="OnRaiseEvents"/> at the end of the frame in which
/// <see cref="WaitAndRaise"/> was called, after drawing. On an inactive object the call does nothing.</summary>
public class WaitForNextFrameEvent : Component
{
    /// <summary>Kept for the designer; the wait is always to the end of the frame.</summary>
    public float WaitTime;
    public EventSlot OnRaiseEvents = new();

    public void WaitAndRaise()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        StartRoutine(Run());
    }

    /// <summary>Raises <see cref="OnRaiseEvents"/> at once.</summary>
    public void TestNow() => OnRaiseEvents.Invoke();

    private IEnumerator<Wait> Run()
    {
        yield return Wait.EndOfFrame;
        OnRaiseEvents.Invoke();
    }
}
