/*
 * Runs an edge-triggered view-cone test: a caller drives UpdateThis, which measures angle and
 * distance and raises a slot only when the result differs from the last one reported. The two Once
 * flags hold that last result; with both false, the first check reports whichever result it finds.
 * If either transform is missing, the check stops before it touches the flags or CurrentDistance.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Transforms;

/// <summary>Reports, once per change, whether <see cref="Target"/> is within <see cref="MaxAngle"/>
/// of <see cref="Source"/>'s forward direction and within <see cref="MaxDistance"/> of it.</summary>
public class Qor_AngleCheck : Component
{
    [Tooltip("Hangi objeden açı bakacağımızı belirler.")]
    public Transform? Source;
    [Tooltip("Hangi hedefin target'da olacağını belirleyebilirsin.Player'i atacağız genelde.")]
    public Transform? Target;
    public float MaxAngle = 180f;
    public float MaxDistance;
    public EventSlot InAngleTrue = new();
    public EventSlot InAngleFalse = new();
    public bool AngleTrueOnce;
    public bool AngleFalseOnce;
    public float CurrentDistance;

    private bool _reportedMissing;

    public void UpdateThis()
    {
        if (!Source.Alive() || !Target.Alive())
        {
            if (!_reportedMissing) Log.Write($"Qor_AngleCheck on '{Name}': Source and Target must both be set; nothing is checked");
            _reportedMissing = true;
            return;
        }
        var from = Source!.Position;
        var to = Target!.Position;
        float angle = Angle(Source.Forward, to - from);
        float distance = Vector3.Distance(from, to);
        CurrentDistance = distance;
        // MaxAngle is measured to one side of forward, so 45 covers a 90 degree cone. It is
        // exclusive, while MaxDistance is inclusive.
        if (angle < MaxAngle && distance <= MaxDistance)
        {
            if (AngleTrueOnce) return;
            // The flags change only after the slot returns, so its handlers still see the previous
            // result.
            InAngleTrue.Invoke();
            AngleTrueOnce = true;
            AngleFalseOnce = false;
        }
        else
        {
            if (AngleFalseOnce) return;
            InAngleFalse.Invoke();
            AngleFalseOnce = true;
            AngleTrueOnce = false;
        }
    }

    /// <summary>Unsigned angle in degrees between two directions; 0 when either is (nearly) zero.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float denominator = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (denominator < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos gives NaN, hence the clamp. For
        // (0,0,1) and (1,0,1) it is 1 / 1.414 = 0.707, which gives 45 degrees.
        float dot = Math.Clamp(Vector3.Dot(a, b) / denominator, -1f, 1f);
        return MathF.Acos(dot) * 57.29578f;
    }

    public void ChangeTarget(Transform newTarget) => Target = newTarget;

    public void ChangeSource(Transform newSource) => Source = newSource;

    public void ChangeMaxAngle(float NewAngle) => MaxAngle = NewAngle;
}
