using HoleDefence.Engine;

/// <summary>A shared, growable list of floats (a price table). The list object is made with the
/// asset and kept for its whole life, so a reader holding it sees every change.</summary>
[CreateAssetMenu("QorVariables/QorFloatListVariables", FileName = "QorFloatListVariables", Order = 1)]
public class QorFloatListVariables : DataAsset
{
    public List<float> Value = new();

    public void IncreaseValue(float newValue, int index)
    {
        CheckIndex(index, nameof(IncreaseValue));
        Value[index] += newValue;
    }

    public void DecreaseValue(float newValue, int index)
    {
        CheckIndex(index, nameof(DecreaseValue));
        Value[index] -= newValue;
    }

    public void ResetThisValue(float newValue, int index)
    {
        CheckIndex(index, nameof(ResetThisValue));
        Value[index] = newValue;
    }

    public void AddNewValue(float newValue) => Value.Add(newValue);

    /// <summary>Removes the first element equal to <paramref name="newValue"/>; none, no change.</summary>
    public void RemoveThisValue(float newValue) => Value.Remove(newValue);

    public void ClearAllValues() => Value.Clear();

    // An index outside the list is the caller's fault: refuse it before anything changes, and say
    // which asset and which index, so the wiring that sent it can be found.
    private void CheckIndex(int index, string operation)
    {
        if ((uint)index >= (uint)Value.Count)
            throw new ArgumentOutOfRangeException(nameof(index), index,
                $"{nameof(QorFloatListVariables)} '{Name}'.{operation}: index {index} is outside the list of {Value.Count} values");
    }
}
