namespace HoleDefence.Engine.Animation;

/// <summary>
/// One clip in a <see cref="ClipPlayer"/>: its played time, speed, share of the pose and the
/// callback raised when it ends. A player keeps one per clip it has played and reuses it, so the
/// state a play returns is the same object each time that clip is played.
/// </summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip)
    {
        Clip = clip;
        Loop = clip.loop;
    }

    public AnimationClip Clip { get; }

    /// <summary>Multiplies the player's speed for this clip (negative plays backwards, without events).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Whether it starts over at its end (from the clip; may be changed per state).</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds played, not wrapped.</summary>
    public double Time { get; set; }

    public float NormalizedTime
    {
        get => (float)(Time / Clip.Length);
        set => Time = value * (double)Clip.Length;
    }

    /// <summary>Share of the pose, 0..1.</summary>
    public float Weight { get; internal set; }

    /// <summary>The weight a running fade goes to.</summary>
    public float TargetWeight { get; internal set; }

    /// <summary>True while it shows or fades in.</summary>
    public bool IsPlaying => Weight > 0f || TargetWeight > 0f;

    /// <summary>Past the end of a clip that does not loop.</summary>
    public bool HasEnded => !Loop && Time >= Clip.Length;

    /// <summary>
    /// Called when the clip reaches its end (once; each pass when it loops) while it is the
    /// player's current state. Every play of the state clears it; whoever sets it replaces the
    /// callback the state had.
    /// </summary>
    public Action? OnEnd { get; set; }

    internal float FadeSpeed;
    internal bool Fresh;
    internal PoseMap? Map;

    public override string ToString() => $"{Clip.Name} w={Weight:0.##} t={NormalizedTime:0.###}";
}
