namespace HoleDefence.Engine.Tweening;

/// <summary>Where a tween is at a given elapsed time, and the callbacks on the way there.</summary>
internal sealed partial class TweenState
{
    /// <summary>Something placed on a sequence's timeline: a tween or a callback, at a time.</summary>
    internal struct SequenceItem
    {
        public TweenState? Tween;
        public Action? Callback;
        public double At;
    }

    internal List<SequenceItem>? Items;
    /// <summary>Where the last appended item began (a join starts there too).</summary>
    internal double SequenceCursor;
    /// <summary>Timeline position of the last placement of a sequence; -1 before the first.</summary>
    internal double LastPosition = -1;

    /// <summary>
    /// Moves the tween forward to <paramref name="elapsed"/> seconds after it began (its delay
    /// included), firing start, update, step-complete and complete on the way. Stops as soon as
    /// a callback jumps or kills the tween. Never kills it itself: the world (or the sequence)
    /// decides what a completed tween becomes.
    /// </summary>
    internal void Advance(double elapsed)
    {
        if (elapsed < Delay || Killed) return;
        int stamp = Stamp;
        if (!Started)
        {
            Started = true;
            if (!Captured) Capture();
            Fire(OnStart);
            if (Stamp != stamp) return;
        }
        Resolve(elapsed - Delay, out int loop, out float fraction, out bool done);
        bool loopEnded = LastLoop >= 0 && loop > LastLoop;
        if (Kind == TweenKind.Sequence)
        {
            if (loopEnded)
            {
                // finish the loop that ended, then come back to where the new one begins
                SeekTimeline(TimelineEnd(LastLoop), callbacks: true);
                if (Stamp != stamp) return;
                if (LoopType != LoopType.Yoyo) SeekTimeline(0, callbacks: false);
                LastPosition = LoopType != LoopType.Yoyo ? -1 : LastPosition;
            }
            LastLoop = loop;
            SeekTimeline(TimelinePosition(loop, fraction), callbacks: true);
            if (Stamp != stamp) return;
        }
        else
        {
            LastLoop = loop;
            Apply(loop, fraction);
        }
        Fire(OnUpdate);
        if (Stamp != stamp) return;
        if (loopEnded || done)
        {
            Fire(OnStepComplete);
            if (Stamp != stamp) return;
        }
        if (done && !Completed)
        {
            Completed = true;
            Fire(OnComplete);
        }
    }

    /// <summary>Puts the values where <paramref name="elapsed"/> says, without callbacks (rewinds,
    /// sequences going backwards). A tween that never started has nothing to restore.</summary>
    internal void Place(double elapsed)
    {
        if (!Captured) return;
        if (elapsed < Delay) elapsed = Delay;
        Resolve(elapsed - Delay, out int loop, out float fraction, out _);
        if (Kind == TweenKind.Sequence) SeekTimeline(TimelinePosition(loop, fraction), callbacks: false);
        else Apply(loop, fraction);
    }

    /// <summary>Which loop <paramref name="played"/> seconds of play fall in, how far into it
    /// (0..1), and whether every loop is over.</summary>
    private void Resolve(double played, out int loop, out float fraction, out bool done)
    {
        int plays = Math.Max(Loops, 1);
        if (!(Duration > 0f) || Loops >= 0 && played >= (double)Duration * plays)
        {
            loop = plays - 1;
            fraction = 1f;
            LoopLocal = Duration;
            done = true;
            return;
        }
        double l = Math.Floor(played / Duration);
        loop = l >= int.MaxValue ? int.MaxValue - 1 : (int)l;
        if (Loops >= 0 && loop >= plays) loop = plays - 1;
        LoopLocal = Math.Clamp(played - (double)loop * Duration, 0, Duration);
        fraction = (float)(LoopLocal / Duration);
        done = false;
    }

    /// <summary>Seconds into the loop found by the last <see cref="Resolve"/>.</summary>
    private double LoopLocal;

    /// <summary>The eased fraction of the way from start to end in loop <paramref name="loop"/>
    /// (odd loops of a yoyo run backwards).</summary>
    private float Eased(int loop, float fraction)
    {
        bool backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        return Easing.Evaluate(Ease, backwards ? 1f - fraction : fraction, Curve);
    }

    private double TimelinePosition(int loop, float fraction)
    {
        if (Ease != Ease.Linear) return Eased(loop, fraction) * (double)Duration;
        // an even pace straight from the elapsed time, so items land on their times exactly
        double local = LoopLocal;
        return LoopType == LoopType.Yoyo && (loop & 1) == 1 ? Duration - local : local;
    }

    private double TimelineEnd(int loop) => LoopType == LoopType.Yoyo && (loop & 1) == 1 ? 0 : Duration;

    /// <summary>
    /// Places a sequence's items at timeline position <paramref name="position"/>. Forwards, items
    /// are taken in the order they were added, callbacks fire when their time is passed and each
    /// tween runs its own callbacks; backwards, tweens are placed in reverse order and without
    /// callbacks, so the earliest of several tweens of one value leaves its start value.
    /// </summary>
    private void SeekTimeline(double position, bool callbacks)
    {
        var items = Items;
        double last = LastPosition;
        LastPosition = position;
        if (items is null) return;
        int stamp = Stamp;
        if (position >= last)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (item.Tween is null)
                {
                    if (callbacks && item.At > last && item.At <= position && item.Callback is not null)
                    {
                        Fire(item.Callback);
                        if (Stamp != stamp) return;
                    }
                    continue;
                }
                var child = item.Tween;
                double e = position - item.At;
                if (e < 0 || child.Killed) continue;
                double total = child.TotalDuration;
                if (child.Completed && e >= total) continue;
                if (e > total) e = total;
                if (callbacks) child.Advance(e);
                else
                {
                    if (!child.Captured && e >= child.Delay) { child.Capture(); child.Started = true; }
                    child.Place(e);
                    if (e >= total) child.Completed = true;
                }
                if (Stamp != stamp) return;
            }
        }
        else
        {
            for (int i = items.Count - 1; i >= 0; i--)
            {
                var child = items[i].Tween;
                if (child is null || child.Killed || !child.Captured) continue;
                double e = position - items[i].At;
                child.Place(Math.Clamp(e, 0, child.TotalDuration));
                if (e < child.TotalDuration) child.Completed = false;
                if (e <= 0) child.ResetProgress();
            }
        }
    }
}
