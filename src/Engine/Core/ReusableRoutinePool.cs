namespace HoleDefence.Engine;

/// <summary>
/// Kept routines of one kind for waits that may overlap (a hit while another hold runs): hands out
/// one that is not running, making another only when all are, so steady play allocates nothing.
/// </summary>
public sealed class ReusableRoutinePool<T> where T : ReusableRoutine
{
    private readonly List<T> _routines = [];
    private readonly Func<T> _make;

    public ReusableRoutinePool(Func<T> make) => _make = make;

    /// <summary>Makes routines until <paramref name="count"/> are kept, so that as many overlapping
    /// waits later make nothing.</summary>
    public ReusableRoutinePool<T> Reserve(int count)
    {
        while (_routines.Count < count) _routines.Add(_make());
        return this;
    }

    /// <summary>A routine that is not running, ready to be started.</summary>
    public T Free()
    {
        foreach (var r in _routines) if (!r.IsRunning) return r;
        var made = _make();
        _routines.Add(made);
        return made;
    }
}
