using HoleDefence.Engine.Navigation;

namespace Qor_Tools.AI;

public partial class StateController
{
    // Values a shared action or decision asset counts for this character (a wait timer). Kept here
    // so enemies made from one template do not advance one another's timers; a handful per
    // character, found by a short walk, grown once and never per frame.
    private object?[] _valueOwners = new object?[2];
    private float[] _values = new float[2];
    private int _valueCount;

    /// <summary>The patrol's last look for its point on the navigation mesh: the point stands still
    /// between waits, so asking again every frame finds the answer kept.</summary>
    internal NavMeshSampleMemo PatrolSample;

    /// <summary>This character's own number for <paramref name="owner"/> (an action or decision
    /// asset), 0 until first written.</summary>
    public ref float ValueOf(object owner)
    {
        for (int i = 0; i < _valueCount; i++)
            if (ReferenceEquals(_valueOwners[i], owner)) return ref _values[i];
        if (_valueCount == _valueOwners.Length)
        {
            Array.Resize(ref _valueOwners, _valueCount * 2);
            Array.Resize(ref _values, _valueCount * 2);
        }
        _valueOwners[_valueCount] = owner;
        _values[_valueCount] = 0f;
        return ref _values[_valueCount++];
    }
}
