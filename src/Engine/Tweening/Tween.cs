namespace HoleDefence.Engine.Tweening;

/// <summary>
/// A handle to one running tween of a <see cref="TweenWorld"/>. It is a small value: copying it
/// is free and keeping it after the tween ended is harmless. Once the tween is killed (also by
/// finishing with auto-kill, the default) the handle reaches nothing, even when the world has
/// reused the tween's storage for another one: every call then does nothing and the queries
/// report an inactive tween.
/// </summary>
public readonly struct Tween : ITweenHandle, IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    internal TweenState? Live => _state is not null && _state.Version == _version ? _state : null;

    TweenState? ITweenHandle.Live => Live;

    /// <summary>No tween: every call does nothing.</summary>
    public static Tween None => default;

    /// <summary>True until the tween is killed.</summary>
    public bool IsActive => Live is not null;

    public bool IsPlaying => Live is { Playing: true };

    /// <summary>True once every loop has run (the tween then stays only without auto-kill).</summary>
    public bool IsComplete => Live is { Completed: true };

    /// <summary>True once its delay is over and it has begun to change its value.</summary>
    public bool HasStarted => Live is { Started: true };

    /// <summary>Seconds since it began, its delay included (0 for an inactive tween).</summary>
    public float Elapsed => Live is { } s ? (float)s.Elapsed : 0f;

    /// <summary>Seconds of one loop.</summary>
    public float Duration => Live is { } s ? s.Duration : 0f;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Live?.CompletedLoops ?? 0;

    /// <summary>The id given with <see cref="TweenOptions.SetId{T}"/>, or null.</summary>
    public int? Id => Live is { HasId: true } s ? s.Id : null;

    /// <summary>Stops it where it is (raising its pause callback when it was playing).</summary>
    public void Pause() => Live?.Pause();

    /// <summary>Goes on from where it was paused; a completed tween stays complete (restart it).</summary>
    public void Play() => Live?.Play();

    public void TogglePause()
    {
        if (Live is not { } s) return;
        if (s.Playing) s.Pause(); else s.Play();
    }

    /// <summary>Back to its start values and paused there; with <paramref name="includeDelay"/> the
    /// delay will be waited again when it plays.</summary>
    public void Rewind(bool includeDelay = true) => Live?.Rewind(includeDelay);

    /// <summary>From the beginning again, playing, with the same start values (and the delay,
    /// unless <paramref name="includeDelay"/> is false).</summary>
    public void Restart(bool includeDelay = true) => Live?.Restart(includeDelay);

    /// <summary>Jumps to the end, raising the callbacks of the way; endless tweens are left alone.</summary>
    public void Complete() => Live?.Complete();

    /// <summary>Ends it where it is (or at its end with <paramref name="complete"/>). Safe from any
    /// callback, its own included.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is not { } s) return;
        if (complete && s.Complete() && s.Killed) return;
        s.Kill();
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
