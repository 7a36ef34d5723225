using HoleDefence.Engine;

namespace Qor_Tools.Variables;

/// <summary>A shared int (money, level, a price). Plain 32-bit arithmetic: no clamping, no
/// overflow check, no change notification; readers read <see cref="Value"/> when they need it.</summary>
[CreateAssetMenu("QorVariables/QorIntVariables", FileName = "QorIntVariables", Order = 1)]
public class QorIntVariables : DataAsset
{
    public int Value;

    public void IncreaseValue(int i) => Value = unchecked(Value + i);

    public void DecreaseValue(int i) => Value = unchecked(Value - i);

    public void ResetThisValue(int i) => Value = i;
}
