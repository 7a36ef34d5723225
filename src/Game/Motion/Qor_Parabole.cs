using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Bridge;

namespace Qor_Tools.Transforms;

/// <summary>
/// Flies an object along a parabolic arc (<see cref="Qor_Math.Parabola(Vector3, Vector3, float, float)"/>)
/// from a start captured at <see cref="LerpStarter"/> to <see cref="EndPos"/> (read every frame)
/// in <see cref="Speed"/> seconds. <see cref="LerpStarterController"/> pauses and resumes a flight.
/// A flight time of 0 or less lands the object on the end in its first frame.
/// </summary>
public class Qor_Parabole : Component
{
    [Tooltip("Select empty If you want to move this gameobject")]
    public Transform? MoveThisObject;
    public Transform? StartPos;
    public Transform? EndPos;
    public float height = 2f;
    public float Speed = 1f;
    public float Animation;
    public Vector3 StartPosition;
    public EventSlot LerpStartEvent = new();
    public EventSlot LerpFinishEvent = new();
    public bool _LerpActive;

    private bool _reportedNoEnd;

    protected override void Update()
    {
        if (!_LerpActive) return;
        if (!EndPos.Alive())
        {
            if (!_reportedNoEnd) Log.Write($"Qor_Parabole on '{Name}': a flight needs EndPos; the object waits");
            _reportedNoEnd = true;
            return;
        }
        Animation += Time.DeltaTime;
        var moved = MoveThisObject.Alive() ? MoveThisObject! : Transform;
        // a flight time of zero or less has no fraction to speak of: it is over at once
        float fraction = Speed > 0f ? Animation / Speed : 1f;
        moved.Position = Qor_Math.Parabola(StartPosition, EndPos!.Position, height, fraction);
        if (Speed <= Animation || !(Speed > 0f))
        {
            LerpFinishEvent.Invoke();
            _LerpActive = false;
        }
    }

    /// <summary>Starts a flight from <see cref="StartPos"/> (or this object's position).</summary>
    public void LerpStarter()
    {
        StartPosition = StartPos.Alive() ? StartPos!.Position : Transform.Position;
        _LerpActive = true;
        Animation = 0f;
        LerpStartEvent.Invoke();
    }

    public void SetStartPos(Transform Value) => StartPos = Value;

    public void SetEndPos(Transform Value) => EndPos = Value;

    /// <summary>Pauses (false) or resumes (true) a flight without resetting it.</summary>
    public void LerpStarterController(bool Value) => _LerpActive = Value;

    public void SetSpeed(float Value) => Speed = Value;

    public void SetHeight(float Value) => height = Value;
}
