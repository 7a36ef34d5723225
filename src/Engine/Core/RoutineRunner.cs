namespace HoleDefence.Engine;

/// <summary>What the engine keeps for one running routine; pooled by its <see cref="RoutineRunner"/>.</summary>
internal sealed class RoutineState(RoutineRunner runner)
{
    public readonly RoutineRunner Runner = runner;
    public Component Owner = null!;
    public IEnumerator<Wait>? Body;
    public Wait Current;
    /// <summary>Counts the routines this record has carried; bumped when one ends, so handles
    /// (<see cref="Routine"/>) of that routine read as done from then on, whoever gets the record next.</summary>
    public int Use;
    public bool Ended;
    /// <summary>Its place in the runner's list (and in its array of waits).</summary>
    public int Index;
}

/// <summary>
/// Runs the timed routines of one scene. Walks are by index over a list; routines started during
/// a walk join at the end and are not resumed in that walk. An ended routine stays in the list,
/// marked, until the outermost walk is over; then the list is compacted and its records go back
/// to a pool for the next start, so steady play allocates no bookkeeping (the only object a start
/// costs is the caller's own iterator, and with a <see cref="ReusableRoutine"/> not even that).
/// Records are never reused while any walk runs, so a handle or a walk never sees a record change
/// owner under it. What each routine waits for is also kept in an array beside the list, so a walk
/// reads one packed entry per routine and opens a record only when its routine is due: a crowd of
/// sound sources each waiting out its clip made three walks a frame through hundreds of records.
/// </summary>
internal sealed class RoutineRunner(EngineContext context)
{
    private struct Waiting
    {
        public Wait.Kind What;
        public bool Ended;
        public int YieldFrame;
        public double ResumeAt;
        public long ResumeAfterStep;
    }

    private readonly List<RoutineState> _routines = [];
    /// <summary>By place in <see cref="_routines"/>: what that routine waits for now.</summary>
    private Waiting[] _waits = new Waiting[16];
    private readonly Stack<RoutineState> _free = new();
    private int _walking;
    private int _ended;

    /// <summary>Routines running now.</summary>
    public int Count => _routines.Count - _ended;

    /// <summary>Records made so far (running, ended and waiting to be compacted, or pooled).</summary>
    internal int RecordCount => _routines.Count + _free.Count;

    /// <summary>Makes <paramref name="count"/> more records ready, and room for them in the lists,
    /// for routines that will run at once later: their starts then allocate nothing, however many
    /// run together (a pool that makes its objects up front makes their routines' room too).</summary>
    public void Reserve(int count)
    {
        for (int i = 0; i < count; i++) _free.Push(new RoutineState(this));
        _routines.EnsureCapacity(RecordCount);
        _free.EnsureCapacity(RecordCount);
        EnsureWaits(RecordCount);
    }

    public Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = _free.Count > 0 ? _free.Pop() : new RoutineState(this);
        r.Owner = owner;
        r.Body = body;
        r.Ended = false;
        r.Current = default;
        r.Index = _routines.Count;
        _routines.Add(r);
        EnsureWaits(_routines.Count);
        // nothing to wait for until its first step has run
        _waits[r.Index] = new Waiting { What = (Wait.Kind)byte.MaxValue };
        owner.RunningRoutines++;
        var handle = new Routine(r);
        Advance(r); // runs up to the first wait, as engines do
        return handle;
    }

    private void Advance(RoutineState r)
    {
        int use = r.Use;
        bool more;
        if (context.RethrowHookExceptions)
        {
            try { more = r.Body!.MoveNext(); }
            catch
            {
                if (r.Use == use) End(r);
                throw;
            }
        }
        else
        {
            try { more = r.Body!.MoveNext(); }
            catch (Exception e)
            {
                context.WriteLog($"{e.GetType().Name} in a routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}': {e.Message}");
                more = false;
            }
        }
        if (r.Use != use) return; // stopped during its own step
        if (!more) { End(r); return; }
        var w = r.Body!.Current;
        r.Current = w;
        // when it is due is kept only in the packed array the walks read
        ref var slot = ref _waits[r.Index];
        slot.What = w.What;
        slot.YieldFrame = context.TimeState.FrameCount;
        switch (w.What)
        {
            case Wait.Kind.GameSeconds: slot.ResumeAt = context.TimeState.GameTime + w.Amount; break;
            case Wait.Kind.RealSeconds: slot.ResumeAt = context.TimeState.RealTime + w.Amount; break;
            case Wait.Kind.NextPhysicsStep: slot.ResumeAfterStep = context.TimeState.FixedStepCount; break;
        }
    }

    private void EnsureWaits(int count)
    {
        if (_waits.Length >= count) return;
        Array.Resize(ref _waits, Math.Max(count, _waits.Length * 2));
    }

    /// <summary>Ends a routine that has not ended: its handles read as done from here on, and its
    /// body is disposed (an iterator's <c>finally</c> blocks run; a reusable body is free again).</summary>
    private void End(RoutineState r)
    {
        r.Use++;
        r.Ended = true;
        _waits[r.Index].Ended = true;
        _ended++;
        r.Owner.RunningRoutines--;
        var body = r.Body!;
        r.Body = null;
        if (context.RethrowHookExceptions) { body.Dispose(); return; }
        try { body.Dispose(); }
        catch (Exception e)
        {
            context.WriteLog($"{e.GetType().Name} ending a routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}': {e.Message}");
        }
    }

    public void Stop(RoutineState r)
    {
        if (!r.Ended) End(r);
    }

    private bool IsDue(in Waiting w, int i, Wait.Kind phase)
    {
        var ts = context.TimeState;
        switch (w.What)
        {
            case Wait.Kind.NextFrame: return phase == Wait.Kind.NextFrame && ts.FrameCount > w.YieldFrame;
            case Wait.Kind.GameSeconds: return phase == Wait.Kind.NextFrame && ts.FrameCount > w.YieldFrame && ts.GameTime + Scheduler.TimeEpsilon >= w.ResumeAt;
            case Wait.Kind.RealSeconds: return phase == Wait.Kind.NextFrame && ts.FrameCount > w.YieldFrame && ts.RealTime + Scheduler.TimeEpsilon >= w.ResumeAt;
            case Wait.Kind.Routine: return phase == Wait.Kind.NextFrame && _routines[i].Current.Other.IsDone;
            case Wait.Kind.EndOfFrame: return phase == Wait.Kind.EndOfFrame;
            case Wait.Kind.NextPhysicsStep: return phase == Wait.Kind.NextPhysicsStep && ts.FixedStepCount > w.ResumeAfterStep;
            default: return false;
        }
    }

    /// <summary>Resumes the routines whose wait of this phase is over.</summary>
    public void Resume(Wait.Kind phase)
    {
        _walking++;
        try
        {
            int n = _routines.Count;
            for (int i = 0; i < n; i++)
            {
                // the array again each time: a routine started by a step may have grown it
                ref readonly var w = ref _waits[i];
                if (w.Ended || !IsDue(w, i, phase)) continue;
                Advance(_routines[i]);
            }
        }
        finally
        {
            if (--_walking == 0 && _ended > 0) Compact();
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.Ended)
            {
                r.Index = w;
                _waits[w] = _waits[i];
                _routines[w++] = r;
                continue;
            }
            r.Owner = null!;
            r.Current = default;
            _free.Push(r);
        }
        _routines.RemoveRange(w, _routines.Count - w);
        _ended = 0;
    }

    public void StopAllOf(Component owner)
    {
        // by index: a finally block run by the stop may start a routine, which joins the end
        for (int i = 0; i < _routines.Count && owner.RunningRoutines > 0; i++)
        {
            var r = _routines[i];
            if (!r.Ended && r.Owner == owner) End(r);
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _routines.Count; i++)
            if (!_routines[i].Ended) End(_routines[i]);
        _routines.Clear();
        _free.Clear();
        _ended = 0;
    }
}
