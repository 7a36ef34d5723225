namespace HoleDefence.Engine.Tweening;

/// <summary>
/// Settings of a tween or sequence, chained after it is made:
/// <c>world.Move(t, p, 1f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo).OnComplete(done)</c>.
/// Each returns the handle it was given and does nothing on a handle that reaches no tween.
/// Timing settings (delay, loops, clock) are meant for a tween that has not started yet; the
/// callbacks replace any set before. Callbacks are kept as given: pass a delegate made once (a
/// field), not a new lambda per tween, where tweens start often.
/// </summary>
public static class TweenOptions
{
    public static T SetEase<T>(this T tween, Ease ease) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s)
        {
            s.Ease = ease == Ease.Default ? s.World.DefaultEase : ease;
            if (s.Ease == Ease.Default) s.Ease = Easing.StandardDefault;
        }
        return tween;
    }

    /// <summary>Eases along an authored curve. A curve whose keys are out of order or not numbers
    /// is refused with a log line saying which key, and the tween keeps its easing.</summary>
    public static T SetEase<T>(this T tween, TweenCurve? curve) where T : struct, ITweenHandle
    {
        if (tween.Live is not { } s) return tween;
        if (curve is null) return tween.SetEase(Ease.Linear);
        if (curve.Problem() is { } problem)
        {
            s.World.Scene.Context.WriteLog($"Tween curve refused: {problem}; the tween keeps its easing");
            return tween;
        }
        s.Ease = Ease.Curve;
        s.Curve = curve;
        return tween;
    }

    /// <summary><paramref name="loops"/> plays in all (0 and 1 both mean once; any negative number
    /// means endless), repeating as <paramref name="type"/> says. A tween of no duration plays once.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s)
        {
            s.Loops = loops < 0 ? -1 : Math.Max(loops, 1);
            if (s.Loops < 0 && !(s.Duration > 0f) && s.Kind != TweenKind.Sequence) s.Loops = 1;
            s.LoopType = type;
        }
        return tween;
    }

    /// <summary>Seconds to wait before it begins (a negative or not-a-number delay is no delay).</summary>
    public static T SetDelay<T>(this T tween, float delay) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.Delay = delay > 0f && float.IsFinite(delay) ? delay : 0f;
        return tween;
    }

    /// <summary>An id for the world's by-id operations (<see cref="TweenWorld.Pause(int)"/>…).
    /// Without one, no by-id operation reaches the tween.</summary>
    public static T SetId<T>(this T tween, int id) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) { s.HasId = true; s.Id = id; }
        return tween;
    }

    /// <summary>What the tween works for: the by-target operations find it by this, and when it is
    /// an engine object that gets destroyed the tween is killed. Transform and material tweens
    /// have theirs already.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.Target = target;
        return tween;
    }

    /// <summary>Runs on real seconds (unaffected by the time scale, so it also runs while the game
    /// is paused at time scale 0) instead of game time. Elapsed time carries over.</summary>
    public static T SetRealTime<T>(this T tween, bool realTime = true) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s && s.RealTime != realTime)
        {
            double elapsed = s.Elapsed;
            s.RealTime = realTime;
            if (s.Playing) s.StartTime = s.Now - elapsed;
        }
        return tween;
    }

    /// <summary>With false, a finished tween stays (paused at its end) so it can be rewound or
    /// restarted; kill it when done with it. Default true: a finished tween is killed.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.AutoKill = autoKill;
        return tween;
    }

    /// <summary>The end value is an offset from the start value rather than a value of its own.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.Relative = relative;
        return tween;
    }

    /// <summary>When the delay is over and the tween begins (again after a rewind or restart).</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.OnStart = callback;
        return tween;
    }

    /// <summary>Every update that changed the value, after the change.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.OnUpdate = callback;
        return tween;
    }

    /// <summary>When a loop ends (at most once per update), the last one included.</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.OnStepComplete = callback;
        return tween;
    }

    /// <summary>When a playing tween is paused.</summary>
    public static T OnPause<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.OnPause = callback;
        return tween;
    }

    /// <summary>When every loop has run.</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.OnComplete = callback;
        return tween;
    }

    /// <summary>When the tween is killed, by a call or by finishing (not when its scene goes).</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (tween.Live is { } s) s.OnKill = callback;
        return tween;
    }
}
