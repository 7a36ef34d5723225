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
    // kept and started again on every enable, so an enable (a pooled copy handed out) allocates nothing
    private RandomDelay.Raise? _raise;

    protected override void OnEnable() => _pending = RandomDelay.Start(this, RandomStartTime, StartEvent, _raise ??= new RandomDelay.Raise());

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
    /// <summary>Starts the wait; through <paramref name="kept"/> when the caller keeps one.</summary>
    public static Routine Start(Component owner, Vector2 range, EventSlot slot, Raise? kept = null)
    {
        if (float.IsNaN(range.X) || float.IsNaN(range.Y))
        {
            // a wait of no number never ends; say so instead of waiting silently forever
            Log.Write($"{owner.GetType().Name} on '{owner.Name}': RandomStartTime {range} is not a number; StartEvent will not be raised");
            return default;
        }
        float delay = Rng.Range(range.X, range.Y);
        if (kept is null) return owner.StartRoutine(Run(delay, slot));
        kept.Delay = delay;
        kept.Slot = slot;
        return owner.StartRoutine(kept);
    }

    /// <summary><see cref="Run"/> as a routine that can be started again.</summary>
    internal sealed class Raise : ReusableRoutine
    {
        public float Delay;
        public EventSlot? Slot;

        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.RealSeconds(Delay);
            if (step == 0) return true;
            Slot?.Invoke();
            return false;
        }
    }

    private static IEnumerator<Wait> Run(float delay, EventSlot slot)
    {
        yield return Wait.RealSeconds(delay);
        slot.Invoke();
    }
}
