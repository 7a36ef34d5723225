/*
 * Keeps one flag in a data asset; changing it notifies nobody, so readers must check Value
 * themselves.
 */
using HoleDefence.Engine;

namespace Qor_Tools.Variables;

/// <summary>A shared bool.</summary>
[CreateAssetMenu("QorVariables/QorBoolVariables", FileName = "QorBoolVariables", Order = 1)]
public class QorBoolVariables : DataAsset
{
    public bool Value;

    public void ChangeValue(bool NewValue) => Value = NewValue;
}
