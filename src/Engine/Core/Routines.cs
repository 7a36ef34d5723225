namespace HoleDefence.Engine;

/// <summary>What a timed routine waits for before it resumes. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, GameSeconds, RealSeconds, EndOfFrame, NextPhysicsStep, Routine }

    internal readonly Kind What;
    internal readonly double Amount;
    internal readonly Routine? Other;

    private Wait(Kind what, double amount, Routine? other) { What = what; Amount = amount; Other = other; }

    /// <summary>Resume in the next frame (also what <c>yield return default</c> means).</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.GameSeconds, seconds, null);
    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds, null);
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0, null);
    /// <summary>Resume right after the next physics step.</summary>
    public static Wait NextPhysicsStep => new(Kind.NextPhysicsStep, 0, null);
    /// <summary>Resume once another routine has ended (at once if it never started).</summary>
    public static Wait For(Routine? routine) => new(Kind.Routine, 0, routine);
}

/// <summary>A handle to a running timed routine; stop it through its owner or <see cref="Stop"/>.</summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    public Component Owner { get; }
    internal IEnumerator<Wait> Body;
    internal Wait Current;
    internal double ResumeAt;
    internal long ResumeAfterStep;
    internal int YieldFrame;
    internal bool Waiting;

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Body.Dispose();
    }
}

/// <summary>
/// Runs the timed routines of one scene. Walks are by index over a list; routines started during
/// a walk join at the end and are not resumed in that walk; finished ones are dropped afterwards.
/// </summary>
internal sealed class RoutineRunner(EngineContext context)
{
    private readonly List<Routine> _routines = [];
    private int _walking;

    public int Count => _routines.Count;

    public Routine Start(Component owner, IEnumerator<Wait> body, Scene scene)
    {
        var r = new Routine(owner, body);
        _routines.Add(r);
        Advance(r, scene); // runs up to the first wait, as engines do
        return r;
    }

    private void Advance(Routine r, Scene scene)
    {
        bool more;
        if (context.RethrowHookExceptions) more = r.Body.MoveNext();
        else
        {
            try { more = r.Body.MoveNext(); }
            catch (Exception e)
            {
                context.WriteLog($"{e.GetType().Name} in a routine of {r.Owner.GetType().Name} on '{r.Owner.SceneObject.Name}': {e.Message}");
                more = false;
            }
        }
        if (r.IsDone) return;
        if (!more) { r.IsDone = true; return; }
        var w = r.Body.Current;
        r.Current = w;
        r.YieldFrame = context.TimeState.FrameCount;
        switch (w.What)
        {
            case Wait.Kind.GameSeconds: r.ResumeAt = context.TimeState.GameTime + w.Amount; break;
            case Wait.Kind.RealSeconds: r.ResumeAt = context.TimeState.RealTime + w.Amount; break;
            case Wait.Kind.NextPhysicsStep: r.ResumeAfterStep = context.TimeState.FixedStepCount; break;
        }
        _ = scene;
    }

    private bool IsDue(Routine r, Wait.Kind phase)
    {
        var ts = context.TimeState;
        var w = r.Current;
        switch (w.What)
        {
            case Wait.Kind.NextFrame: return phase == Wait.Kind.NextFrame && ts.FrameCount > r.YieldFrame;
            case Wait.Kind.GameSeconds: return phase == Wait.Kind.NextFrame && ts.FrameCount > r.YieldFrame && ts.GameTime + Scheduler.TimeEpsilon >= r.ResumeAt;
            case Wait.Kind.RealSeconds: return phase == Wait.Kind.NextFrame && ts.FrameCount > r.YieldFrame && ts.RealTime + Scheduler.TimeEpsilon >= r.ResumeAt;
            case Wait.Kind.Routine: return phase == Wait.Kind.NextFrame && (w.Other is null || w.Other.IsDone);
            case Wait.Kind.EndOfFrame: return phase == Wait.Kind.EndOfFrame;
            case Wait.Kind.NextPhysicsStep: return phase == Wait.Kind.NextPhysicsStep && ts.FixedStepCount > r.ResumeAfterStep;
            default: return false;
        }
    }

    /// <summary>Resumes the routines whose wait of this phase is over.</summary>
    public void Resume(Wait.Kind phase, Scene scene)
    {
        _walking++;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsDone || !IsDue(r, phase)) continue;
            Advance(r, scene);
        }
        if (--_walking == 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int i = 0; i < _routines.Count; i++)
            if (!_routines[i].IsDone) _routines[w++] = _routines[i];
        if (w < _routines.Count) _routines.RemoveRange(w, _routines.Count - w);
    }

    public void StopAllOf(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner && !r.IsDone) r.Stop();
        if (_walking == 0) Compact();
    }

    public void Clear()
    {
        foreach (var r in _routines) if (!r.IsDone) r.Stop();
        _routines.Clear();
    }
}
