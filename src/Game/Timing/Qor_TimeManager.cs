using HoleDefence.Engine;

namespace Qor_Tools.Tools;

/// <summary>
/// Sets the frame-rate target and the designer's time scale before its first frame.
/// <see cref="SetTimeScale"/> changes the scale later (a slow-motion finish). The time scale is
/// the designer's pace of the game; pausing is the game clock's own switch, apart from it, so
/// nothing here pauses or resumes the game, and a pause set while this runs stays set. The time
/// scale outlives a scene, so the one found at start is put back when this component goes.
/// </summary>
public class Qor_TimeManager : Component
{
    public int TargetFrameRate = 30;
    /// <summary>Pace of game time: 1 normal, below 1 slower. 0 or less, or not a number, is refused.</summary>
    public float TimeScale = 1f;

    private float _scaleBefore = 1f;
    private bool _applied;

    protected override void Start()
    {
        Time.TargetFrameRate = TargetFrameRate;
        _scaleBefore = Time.TimeScale;
        _applied = true;
        SetTimeScale(TimeScale);
    }

    /// <summary>Sets the pace of game time. A pace of 0 would stop the game clock as a pause does,
    /// without the pause's switch to end it: it is refused with a log line, as is a value that is not
    /// a finite number, and the pace stays as it was.</summary>
    public void SetTimeScale(float Value)
    {
        if (!(Value > 0f) || float.IsInfinity(Value))
        {
            Log.Write($"Qor_TimeManager on '{Name}': time scale {Value} refused (it must be a finite number above 0; pause the game to stop it); the pace stays {Time.TimeScale}");
            return;
        }
        TimeScale = Value;
        Time.TimeScale = Value;
    }

    protected override void OnDestroy()
    {
        if (_applied) Time.TimeScale = _scaleBefore;
    }
}
