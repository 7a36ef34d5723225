using HoleDefence.Engine;
using Qor_Tools.Variables;

namespace Qor_Tools.Tools;

/// <summary>Raises <see cref="Success"/> when a value lies in <see cref="MinMaxValue"/> (x..y, both
/// ends included) and <see cref="NotSuccess"/> otherwise, only while its object is active.</summary>
public class Qor_IfCheck : Component
{
    public System.Numerics.Vector2 MinMaxValue = new(-10f, 10f);
    public QorIntVariables? IntValue;
    public QorFloatVariables? FloatValue;
    public EventSlot Success = new();
    public EventSlot NotSuccess = new();

    public void CheckIfTrueOrNot(float Value)
    {
        if (SceneObject.ActiveInHierarchy) Check(Value);
    }

    /// <summary>Tests the int value, then the float value, whichever are assigned (two slots raised
    /// when both are).</summary>
    public void CheckValueIfTrueOrNot()
    {
        if (!SceneObject.ActiveInHierarchy) return;
        if (IntValue.Alive()) Check(IntValue!.Value);
        if (FloatValue.Alive()) Check(FloatValue!.Value);
    }

    private void Check(float value)
    {
        if (MinMaxValue.X <= value && value <= MinMaxValue.Y) Success.Invoke();
        else NotSuccess.Invoke();
    }
}
