using System.Collections;

namespace HoleDefence.Engine;

/// <summary>
/// A routine body that a component makes once and starts again and again without allocating.
/// <para>Why it exists: an iterator method (<c>IEnumerator&lt;Wait&gt; Run() { yield return … }</c>)
/// is the easy way to write a routine, but C# makes a new object every time the method is called
/// (the method becomes a class, and its objects cannot be rewound). The engine pools everything it
/// keeps per routine, so that object is all an ordinary start costs. A component that starts the
/// same routine over and over in steady play (a pooled object on every enable, a pause after every
/// hit) keeps one of these instead and pays nothing at all.</para>
/// <para>It is written as a small state machine. <see cref="Step"/> is called when the routine
/// starts and at every resume, with the number of the step (0, 1, 2 … within this run); it does
/// that step's work and returns true with the wait to pause on, or false to end the run.
/// <see cref="OnBegin"/> runs before the first step of each run; <see cref="OnStopped"/> when a run
/// ends before <see cref="Step"/> ended it (stopped, its object switched off or destroyed, an
/// exception in a step): the place for what a <c>finally</c> block does in an iterator.</para>
/// <para>One run at a time: starting it while it runs is refused and logged. Start it with
/// <see cref="Component.StartRoutine"/> like any routine.</para>
/// </summary>
public abstract class ReusableRoutine : IEnumerator<Wait>
{
    private int _step;
    private int _run;
    private bool _finished;
    private Wait _current;

    /// <summary>True from a start until the run ends or is stopped.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Before the first step of every run.</summary>
    protected virtual void OnBegin() { }

    /// <summary>Does step <paramref name="step"/> of this run; true with the wait to pause on, false to end.</summary>
    protected abstract bool Step(int step, out Wait wait);

    /// <summary>When a run ends before <see cref="Step"/> returned false.</summary>
    protected virtual void OnStopped() { }

    internal void Begin()
    {
        IsRunning = true;
        _run++;
        _finished = false;
        _step = 0;
        _current = default;
        OnBegin();
    }

    Wait IEnumerator<Wait>.Current => _current;

    object IEnumerator.Current => _current;

    bool IEnumerator.MoveNext()
    {
        if (!IsRunning || _finished) return false;
        int run = _run;
        bool more = Step(_step++, out var wait);
        // stopped inside its own step and started again (a removal whose handler switches the
        // object back on): what this step returned belongs to the run that ended
        if (run != _run) return false;
        _current = wait;
        if (!more) _finished = true;
        return more;
    }

    void IEnumerator.Reset() => throw new NotSupportedException("a reusable routine starts over each time it is started");

    void IDisposable.Dispose()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (!_finished) OnStopped();
    }
}
