using System.Diagnostics;

namespace HoleDefence.Engine;

/// <summary>Source of real (unscaled) seconds. Injected so tests move time by hand.</summary>
public interface IRealClock
{
    double Seconds { get; }
}

/// <summary>Real time from the machine's monotonic clock.</summary>
public sealed class StopwatchClock : IRealClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IRealClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}
