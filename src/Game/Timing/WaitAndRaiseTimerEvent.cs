using HoleDefence.Engine;

/// <summary>A pausable countdown in game time: <see cref="WaitAndRaiseTimer"/> runs it (resuming
/// where a pause left it), <see cref="PauseTimer"/> holds it, and once <see cref="Timer"/> seconds
/// have gathered <see cref="OnRaiseEvents"/> is raised and the countdown stops at 0.</summary>
public class WaitAndRaiseTimerEvent : Component
{
    /// <summary>Countdown length in game seconds.</summary>
    public float Timer;
    public EventSlot OnRaiseEvents = new();
    /// <summary>True while the countdown runs.</summary>
    public bool Starter;
    /// <summary>Game seconds gathered so far.</summary>
    public float _timer;

    public void WaitAndRaiseTimer() => Starter = true;

    public void PauseTimer() => Starter = false;

    /// <summary>Raises <see cref="OnRaiseEvents"/> at once; the countdown is left as it is.</summary>
    public void TestNow() => OnRaiseEvents.Invoke();

    protected override void Update()
    {
        if (!Starter || !SceneObject.ActiveInHierarchy) return;
        _timer += Time.DeltaTime;
        if (_timer < Timer) return;
        OnRaiseEvents.Invoke();
        _timer = 0f;
        Starter = false;
    }
}
