namespace HoleDefence.Engine;

/// <summary>
/// A handle to a timed routine started by <see cref="Component.StartRoutine"/>; stop it through
/// its owner or <see cref="Stop"/>, wait for it with <see cref="Wait.For"/>.
/// <para>A value, not an object: what the engine keeps per routine is pooled and used again once a
/// routine has ended, so starting one hands out nothing new. The handle remembers which use of
/// that record it belongs to, so a handle kept after its routine ended stays done for good: it can
/// neither stop nor be waited on as a later routine that happens to get the same record.
/// <c>default</c> is the handle of no routine (a start that was refused) and reads as done.</para>
/// </summary>
public readonly struct Routine : IEquatable<Routine>
{
    private readonly RoutineState? _state;
    private readonly int _use;

    internal Routine(RoutineState state)
    {
        _state = state;
        _use = state.Use;
        Owner = state.Owner;
    }

    /// <summary>The component that started the routine; null for the handle of no routine.</summary>
    public Component? Owner { get; }

    /// <summary>True once the routine has run to its end or was stopped, and for the handle of no routine.</summary>
    public bool IsDone => _state is null || _state.Use != _use;

    /// <summary>Ends the routine where it waits (its <c>finally</c> blocks run); nothing when it is done.</summary>
    public void Stop()
    {
        if (!IsDone) _state!.Runner.Stop(_state);
    }

    public bool Equals(Routine other) => _state == other._state && _use == other._use;
    public override bool Equals(object? obj) => obj is Routine other && Equals(other);
    public override int GetHashCode() => HashCode.Combine(_state, _use);
    public static bool operator ==(Routine a, Routine b) => a.Equals(b);
    public static bool operator !=(Routine a, Routine b) => !a.Equals(b);
}
