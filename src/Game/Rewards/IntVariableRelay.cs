using HoleDefence.Engine;
using Qor_Tools.Variables;

/// <summary>Passes a shared int's value on: <see cref="RaiseValue"/> raises <see cref="ValueEvent"/>
/// with <see cref="Value"/>'s value at that moment, so a slot can hand an asset's number to an
/// operation that takes an int (the level score to the won screen's multiplier).</summary>
public class IntVariableRelay : Component
{
    [Required] public QorIntVariables? Value;
    public QorEventInt ValueEvent = new();

    public void RaiseValue()
    {
        if (!Value.Alive())
        {
            Log.Write($"IntVariableRelay on '{Name}': Value is not assigned; nothing raised");
            return;
        }
        ValueEvent.Invoke(Value!.Value);
    }
}
