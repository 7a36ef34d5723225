using HoleDefence.Engine;

namespace Qor_Tools.Variables;

/// <summary>A shared float (a fire rate, a damage value). Plain single-precision arithmetic.</summary>
[CreateAssetMenu("QorVariables/QorFloatVariables", FileName = "QorFloatVariables", Order = 1)]
public class QorFloatVariables : DataAsset
{
    public float Value;

    public void IncreaseValue(float i) => Value += i;

    public void DecreaseValue(float i) => Value -= i;

    public void ResetThisValue(float i) => Value = i;
}
