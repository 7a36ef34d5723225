using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>
/// A countdown in game time that reports as it goes: every running frame the seconds gathered
/// (<see cref="CurrentTimer"/>) and the progress (<see cref="CurrentTimerWithNormalized"/>,
/// seconds over <see cref="Timer"/>, a little over 1 in the last frame); once <see cref="Timer"/>
/// seconds are in, <see cref="OnRaiseEvents"/> then <see cref="RaiseWithTimer"/>, and it stops at 0.
/// A countdown of no length (0 or less) reports a progress of 1, done, and completes in its
/// first running frame.
/// </summary>
public class Qor_Timer : Component
{
    /// <summary>Countdown length in game seconds.</summary>
    public float Timer;
    public EventSlot OnRaiseEvents = new();
    /// <summary>Every running frame: the seconds gathered.</summary>
    public QorEventFloat CurrentTimer = new();
    /// <summary>On completion: the seconds gathered then.</summary>
    public QorEventFloat RaiseWithTimer = new();
    /// <summary>On <see cref="StopTimerFunc"/>: the seconds gathered when stopped.</summary>
    public QorEventFloat StopTimer = new();
    /// <summary>Every running frame: the seconds gathered over <see cref="Timer"/>.</summary>
    public QorEventFloat CurrentTimerWithNormalized = new();
    /// <summary>True while the countdown runs.</summary>
    public bool Starter;
    /// <summary>Game seconds gathered so far.</summary>
    public float _timer;

    /// <summary>Runs the countdown, resuming where it was.</summary>
    public void WaitAndRaiseTimer() => Starter = true;

    public void PauseTimer() => Starter = false;

    public void SetStarter(bool Value) => Starter = Value;

    /// <summary>Reports the seconds gathered through <see cref="StopTimer"/>, then back to 0, stopped.</summary>
    public void StopTimerFunc()
    {
        StopTimer.Invoke(_timer);
        _timer = 0f;
        Starter = false;
    }

    /// <summary>Progress of <paramref name="seconds"/> through a countdown of
    /// <paramref name="length"/>: not clamped, and 1 for a countdown of no length (which is done
    /// at once) instead of the infinity or not-a-number a division would give.</summary>
    public static float Progress(float seconds, float length) => length > 0f ? seconds / length : 1f;

    protected override void Update()
    {
        if (!Starter || !SceneObject.ActiveInHierarchy) return;
        _timer += Time.DeltaTime;
        CurrentTimer.Invoke(_timer);
        CurrentTimerWithNormalized.Invoke(Progress(_timer, Timer));
        if (_timer < Timer) return;
        OnRaiseEvents.Invoke();
        RaiseWithTimer.Invoke(_timer);
        _timer = 0f;
        Starter = false;
    }
}
