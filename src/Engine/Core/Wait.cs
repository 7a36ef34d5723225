namespace HoleDefence.Engine;

/// <summary>What a timed routine waits for before it resumes. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    internal enum Kind : byte { NextFrame, GameSeconds, RealSeconds, EndOfFrame, NextPhysicsStep, Routine }

    internal readonly Kind What;
    internal readonly double Amount;
    internal readonly Routine Other;

    private Wait(Kind what, double amount, Routine other) { What = what; Amount = amount; Other = other; }

    /// <summary>Resume in the next frame (also what <c>yield return default</c> means).</summary>
    public static Wait NextFrame => default;
    /// <summary>Resume once this many seconds of scaled game time have passed.</summary>
    public static Wait Seconds(float seconds) => new(Kind.GameSeconds, seconds, default);
    /// <summary>Resume once this many real seconds have passed, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new(Kind.RealSeconds, seconds, default);
    /// <summary>Resume at the end of this frame, after drawing.</summary>
    public static Wait EndOfFrame => new(Kind.EndOfFrame, 0, default);
    /// <summary>Resume right after the next physics step.</summary>
    public static Wait NextPhysicsStep => new(Kind.NextPhysicsStep, 0, default);
    /// <summary>Resume once another routine has ended (at once if it never started).</summary>
    public static Wait For(Routine routine) => new(Kind.Routine, 0, routine);
}
