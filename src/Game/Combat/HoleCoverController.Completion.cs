using HoleDefence.Engine;

// How holes are counted as completed. A hole can be completed through its spawner's final stop
// and through HoleCompleted; both add to CurrenHole. Counting one hole twice (both wired for it,
// or one of them called twice) would push CurrenHole past TotalHole, after which the win test
// could never pass, so each spawner counts once, HoleCompleted called from a spawner's own stop
// event counts for that spawner, and the count never goes past the number of holes.
public partial class HoleCoverController
{
    private readonly List<CharacterSpawner> _completed = [];
    private CharacterSpawner? _stopping;

    /// <summary>Counts <paramref name="spawner"/>'s hole, once.</summary>
    internal void CountCompleted(CharacterSpawner spawner)
    {
        if (_completed.Contains(spawner)) return;
        _completed.Add(spawner);
        Increment();
    }

    /// <summary>Runs <paramref name="stopEvent"/> (a spawner's final-stop event) so that a
    /// <see cref="HoleCompleted"/> bound to it counts for that spawner, then counts the spawner.</summary>
    internal void RaiseStopOf(CharacterSpawner spawner, EventSlot stopEvent)
    {
        var outer = _stopping;
        _stopping = spawner;
        try { stopEvent.Invoke(); }
        finally { _stopping = outer; }
        CountCompleted(spawner);
    }

    private void Increment()
    {
        if (CurrenHole >= TotalHole)
        {
            Log.Write($"{nameof(HoleCoverController)} on '{Name}': a hole was completed once more than there are holes ({TotalHole}); {nameof(CurrenHole)} stays at {CurrenHole}");
            return;
        }
        CurrenHole++;
    }
}
