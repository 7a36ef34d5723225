namespace HoleDefence.Engine;

/// <summary>
/// Frame clocks. <see cref="DeltaTime"/> and <see cref="Time"/> are scaled game time (inside a
/// physics-step hook <see cref="DeltaTime"/> is the fixed step); <see cref="RealTime"/> is real
/// seconds unaffected by <see cref="TimeScale"/>.
/// </summary>
public static class Time
{
    private static TimeState S => EngineContext.Current.TimeState;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Game seconds since the host started (scaled).</summary>
    public static float GameTime => (float)S.GameTime;

    public static float RealTime => (float)S.RealTime;
    public static double RealTimeAsDouble => S.RealTime;
    public static int FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be a finite value of 0 or more");
            S.TimeScale = value;
        }
    }

    public static float FixedDeltaTime
    {
        get => S.FixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "fixed step must be positive");
            S.FixedDeltaTime = value;
        }
    }

    /// <summary>Frames per second the window host aims at; -1 means as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => S.TargetFrameRate;
        set => S.TargetFrameRate = value;
    }

    public static bool InFixedStep => S.InFixedStep;

    /// <summary>The game clock stands still (a pause menu): game time, physics steps, scheduled
    /// calls and game-second waits stop while real time and the frame loop go on, so menus and
    /// real-time tweens keep working. Separate from <see cref="TimeScale"/>, which keeps its value
    /// through a pause.</summary>
    public static bool Paused
    {
        get => S.Paused;
        set => S.Paused = value;
    }
}

/// <summary>The mutable clock values of one host.</summary>
public sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public double GameTime;
    public double RealTime;
    public int FrameCount;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public int TargetFrameRate = 60;
    public bool InFixedStep;
    /// <summary>The game clock is paused (see <see cref="Time.Paused"/>).</summary>
    public bool Paused;
    /// <summary>Counts physics steps, so "next physics step" waits know when one has happened.</summary>
    public long FixedStepCount;
}
