using System.Numerics;
using HoleDefence.Engine;

// Relays that raise their slot once after a random delay in real seconds, so the wait also runs
// out while the game is paused with a time scale of 0.

/// <summary>Every time it becomes enabled, waits a delay drawn from <see cref="RandomStartTime"/>
/// (x = shortest, y = longest, in real seconds) and then raises <see cref="StartEvent"/> once.</summary>
public class CustomRandomEnable : Component
{
    public Vector2 RandomStartTime;
    public EventSlot StartEvent = new();

    private Routine _pending;

    protected override void OnEnable() => _pending = RandomDelay.Start(this, RandomStartTime, StartEvent);

    // The wait belongs to the enable that began it: disabling the component alone (its object
    // still active) would otherwise leave it running, and the next enable would raise twice.
    protected override void OnDisable()
    {
        StopRoutine(_pending);
        _pending = default;
    }
}

/// <summary>Once, before its first frame, waits a delay drawn from <see cref="RandomStartTime"/>
/// (x = shortest, y = longest, in real seconds) and then raises <see cref="StartEvent"/>.</summary>
public class CustomRandomStart : Component
{
    public Vector2 RandomStartTime;
    public EventSlot StartEvent = new();

    protected override void Start() => RandomDelay.Start(this, RandomStartTime, StartEvent);
}

internal static class RandomDelay
{
    public static Routine Start(Component owner, Vector2 range, EventSlot slot)
    {
        if (float.IsNaN(range.X) || float.IsNaN(range.Y))
        {
            // a wait of no number never ends; say so instead of waiting silently forever
            Log.Write($"{owner.GetType().Name} on '{owner.Name}': RandomStartTime {range} is not a number; StartEvent will not be raised");
            return default;
        }
        return owner.StartRoutine(Run(Rng.Range(range.X, range.Y), slot));
    }

    private static IEnumerator<Wait> Run(float delay, EventSlot slot)
    {
        yield return Wait.RealSeconds(delay);
        slot.Invoke();
    }
}
