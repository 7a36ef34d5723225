namespace HoleDefence.Engine;

/// <summary>
/// Delayed and repeating calls of named operations, in scaled game time. Entries sit in a binary
/// heap by due time (then by order of scheduling); cancelling all of a component's calls bumps its
/// epoch so stale entries are dropped when they come up, without a search. Calls scheduled while
/// the due calls run wait for the next frame's walk, so a call that schedules itself again with
/// no delay runs once a frame instead of holding the frame forever.
/// </summary>
internal sealed class Scheduler(EngineContext context)
{
    private struct Entry
    {
        public double Due;
        public float Interval; // 0 for a one-off call
        public long Sequence;
        public Component Owner;
        public int Epoch;
        public Action<Component> Operation;
        public string Name;
    }

    internal const double TimeEpsilon = 1e-5;

    private Entry[] _heap = new Entry[64];
    private int _count;
    private long _sequence;
    private readonly List<Entry> _addedDuringWalk = [];
    private bool _walking;

    public int Count => _count + _addedDuringWalk.Count;

    public void Add(Component owner, Action<Component> op, string name, double due, float interval)
    {
        var e = new Entry { Due = due, Interval = interval, Sequence = ++_sequence, Owner = owner, Epoch = owner.ScheduleEpoch, Operation = op, Name = name };
        if (_walking) _addedDuringWalk.Add(e);
        else Push(e);
    }

    private void Push(in Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _count * 2);
        _heap[_count] = e;
        SiftUp(_count++);
    }

    public bool IsScheduled(Component owner, string? name)
    {
        for (int i = 0; i < _count; i++)
        {
            ref var e = ref _heap[i];
            if (e.Owner == owner && e.Epoch == owner.ScheduleEpoch && (name is null || e.Name == name)) return true;
        }
        foreach (var e in _addedDuringWalk)
            if (e.Owner == owner && e.Epoch == owner.ScheduleEpoch && (name is null || e.Name == name)) return true;
        return false;
    }

    /// <summary>Runs every call due by now. A repeating call is due again one interval after its
    /// last due time, so it keeps its rhythm whatever the frame length.</summary>
    public void RunDue(Scene scene)
    {
        // a hair of tolerance so float steps that land a rounding error short still count
        double now = context.TimeState.GameTime + TimeEpsilon;
        _walking = true;
        try
        {
            while (_count > 0 && _heap[0].Due <= now)
            {
                var e = _heap[0];
                RemoveTop();
                if (e.Owner.IsDestroyed || e.Epoch != e.Owner.ScheduleEpoch) continue;
                if (e.Interval > 0)
                {
                    // rescheduled before the call so a cancel inside the call also stops the
                    // repetition; straight into the heap, so a short interval catches up this frame
                    e.Due += e.Interval;
                    e.Sequence = ++_sequence;
                    Push(e);
                }
                scene.Call(e.Owner, e.Operation, e.Name);
            }
        }
        finally
        {
            _walking = false;
            foreach (var e in _addedDuringWalk) Push(e);
            _addedDuringWalk.Clear();
        }
    }

    public void Clear()
    {
        Array.Clear(_heap, 0, _count);
        _count = 0;
        _addedDuringWalk.Clear();
    }

    private void RemoveTop()
    {
        _count--;
        _heap[0] = _heap[_count];
        _heap[_count] = default;
        if (_count > 0) SiftDown(0);
    }

    private bool Less(int a, int b) =>
        _heap[a].Due < _heap[b].Due || (_heap[a].Due == _heap[b].Due && _heap[a].Sequence < _heap[b].Sequence);

    private void SiftUp(int i)
    {
        while (i > 0)
        {
            int p = (i - 1) / 2;
            if (!Less(i, p)) break;
            (_heap[i], _heap[p]) = (_heap[p], _heap[i]);
            i = p;
        }
    }

    private void SiftDown(int i)
    {
        while (true)
        {
            int l = 2 * i + 1, r = l + 1, m = i;
            if (l < _count && Less(l, m)) m = l;
            if (r < _count && Less(r, m)) m = r;
            if (m == i) return;
            (_heap[i], _heap[m]) = (_heap[m], _heap[i]);
            i = m;
        }
    }
}
