namespace HoleDefence.Engine.Tweening;

/// <summary>
/// A handle to a sequence: a timeline of tweens and callbacks, itself played like one tween
/// (delay, loops, easing of its timeline, id, callbacks; see <see cref="TweenOptions"/>). Items
/// sit at absolute times on the timeline, so the sequence can be rewound and restarted exactly;
/// it is as long as its latest-ending item. A tween added to it stops being run by the world and
/// is driven by the sequence; a tween must be added before it has started, and nothing can be
/// added once the sequence has. Incremental loops repeat a sequence as restart loops do.
/// </summary>
public readonly struct Sequence : ITweenHandle, IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    TweenState? ITweenHandle.Live => _tween.Live;

    /// <summary>The sequence as a tween (to nest it in another sequence, or to keep one kind of handle).</summary>
    public Tween AsTween => _tween;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public bool IsActive => _tween.IsActive;
    public bool IsPlaying => _tween.IsPlaying;
    public bool IsComplete => _tween.IsComplete;
    public float Elapsed => _tween.Elapsed;
    /// <summary>Seconds of the timeline (one loop).</summary>
    public float Duration => _tween.Duration;
    public int CompletedLoops => _tween.CompletedLoops;

    public void Pause() => _tween.Pause();
    public void Play() => _tween.Play();
    public void TogglePause() => _tween.TogglePause();
    public void Rewind(bool includeDelay = true) => _tween.Rewind(includeDelay);
    public void Restart(bool includeDelay = true) => _tween.Restart(includeDelay);
    public void Complete() => _tween.Complete();
    public void Kill(bool complete = false) => _tween.Kill(complete);

    /// <summary>Adds <paramref name="tween"/> at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Editable() is { } s)
        {
            double at = s.Duration;
            Place(s, tween, at);
            s.SequenceCursor = at;
        }
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> starting with the item appended (or joined) last.</summary>
    public Sequence Join(Tween tween)
    {
        if (Editable() is { } s) Place(s, tween, s.SequenceCursor);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (Editable() is { } s) Place(s, tween, CheckTime(atTime));
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> at the beginning, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (Editable() is not { } s) return this;
        var child = Adoptable(s, tween);
        Shift(s, child.TotalDuration);
        Add(s, child, null, 0);
        s.SequenceCursor = 0;
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> empty at the end of the timeline.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Editable() is { } s)
        {
            s.SequenceCursor = s.Duration;
            s.Duration += CheckTime(seconds);
        }
        return this;
    }

    /// <summary>Leaves <paramref name="seconds"/> empty at the beginning.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Editable() is { } s) Shift(s, CheckTime(seconds));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable() is { } s) Add(s, null, callback, s.Duration);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/>.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (Editable() is { } s) Add(s, null, callback, CheckTime(atTime));
        return this;
    }

    private TweenState? Editable()
    {
        var s = _tween.Live;
        if (s is not null && (s.Started || s.Captured))
            throw new InvalidOperationException("a sequence cannot change once it has started");
        return s;
    }

    private static void Place(TweenState s, Tween tween, double at)
    {
        var child = Adoptable(s, tween);
        Add(s, child, null, at);
    }

    private static TweenState Adoptable(TweenState sequence, Tween tween)
    {
        var child = tween.Live ?? throw new ArgumentException("the tween was killed (or has ended) and cannot join a sequence", nameof(tween));
        if (ReferenceEquals(child, sequence)) throw new ArgumentException("a sequence cannot contain itself", nameof(tween));
        if (child.Owner is not null) throw new ArgumentException("the tween is in a sequence already", nameof(tween));
        if (child.Started || child.Captured) throw new ArgumentException("the tween has started already: add tweens to a sequence as they are made", nameof(tween));
        if (!ReferenceEquals(child.World, sequence.World)) throw new ArgumentException("the tween belongs to another scene's tweens", nameof(tween));
        if (child.Loops < 0)
        {
            // an endless item would leave the sequence no end
            sequence.World.Scene.Context.WriteLog("Tween: an endless tween added to a sequence plays once");
            child.Loops = 1;
        }
        return child;
    }

    private static void Add(TweenState s, TweenState? child, Action? callback, double at)
    {
        if (child is not null)
        {
            child.Owner = s;
            child.Playing = false;
            s.World.MarkDirty();
        }
        s.Items!.Add(new TweenState.SequenceItem { Tween = child, Callback = callback, At = at });
        double end = at + (child?.TotalDuration ?? 0);
        if (end > s.Duration) s.Duration = (float)end;
    }

    private static void Shift(TweenState s, double by)
    {
        var items = s.Items!;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.At += by;
            items[i] = item;
        }
        s.Duration = (float)(s.Duration + by);
        s.SequenceCursor += by;
    }

    private static float CheckTime(float seconds) => seconds > 0f && float.IsFinite(seconds) ? seconds : 0f;

    public bool Equals(Sequence other) => _tween.Equals(other._tween);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _tween.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
