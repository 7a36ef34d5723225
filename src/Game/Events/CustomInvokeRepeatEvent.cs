using HoleDefence.Engine;

/// <summary>
/// Raises <see cref="LaunchEvent"/> on a rhythm in scaled game time: <see cref="StartInvoke"/>
/// starts it (first launch after <see cref="StartTime"/> seconds, then every
/// <see cref="RepeatTime"/>), <see cref="StopInvoke"/> stops every repetition of the component.
/// </summary>
public class CustomInvokeRepeatEvent : Component
{
    [Tooltip("Select Start Time")]
    public float StartTime;
    [Tooltip("Select Repeat Time")]
    public float RepeatTime;
    public EventSlot StartInvokeEvent = new();
    public EventSlot LaunchEvent = new();
    public EventSlot StopInvokeEvent = new();

    /// <summary>Starts a repetition (a second call starts a second, independent one).</summary>
    public void StartInvoke()
    {
        if (!(RepeatTime > 0f))
        {
            Log.Write($"CustomInvokeRepeatEvent on '{Name}': RepeatTime must be greater than 0 (is {RepeatTime}); nothing is repeated");
            return;
        }
        if (float.IsNaN(StartTime))
        {
            // the engine would refuse to schedule it; do not report a start that did not happen
            Log.Write($"CustomInvokeRepeatEvent on '{Name}': StartTime is not a number; nothing is repeated");
            return;
        }
        ScheduleRepeating(nameof(InvokeLaunch), StartTime, RepeatTime);
        StartInvokeEvent.Invoke();
    }

    public void InvokeLaunch() => LaunchEvent.Invoke();

    public void StopInvoke()
    {
        CancelScheduled();
        StopInvokeEvent.Invoke();
    }
}
