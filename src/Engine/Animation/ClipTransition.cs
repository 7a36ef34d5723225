namespace HoleDefence.Engine.Animation;

/// <summary>How a clip player fades. With a fixed speed every weight moves at the rate that
/// would take a full fade (0 to 1) the fade's duration, so a partial fade finishes sooner; with a
/// fixed duration each weight moves so that it arrives in exactly the duration.</summary>
public enum FadeMode { FixedSpeed, FixedDuration }

/// <summary>A clip with the way it is to be played, authored in a component's settings: the fade
/// into it, its speed, where it starts, and an event slot raised when it ends.</summary>
[Serializable]
public sealed class ClipTransition
{
    public AnimationClip? clip;
    public float fadeDuration = 0.25f;
    public FadeMode fadeMode;
    public float speed = 1f;
    /// <summary>Where each play starts (0 = the beginning, 0.5 = halfway).</summary>
    public float normalizedStartTime;
    /// <summary>Raised when the clip reaches its end (each pass, when it loops).</summary>
    public EventSlot onEnd = new();

    [NonSerialized] private Action? _raiseEnd;

    /// <summary>The end callback a play of this transition gets (none when the slot is unbound).</summary>
    internal Action? EndCallback => onEnd is { ListenerCount: > 0 } ? _raiseEnd ??= () => onEnd.Invoke() : null;
}
