namespace HoleDefence.Engine.Animation;

/// <summary>An event due to be called, with the clip it belongs to.</summary>
internal readonly record struct PendingEvent(AnimationEvent Event, AnimationClip Clip);

/// <summary>
/// Playback time of a clip: where in the clip a played time falls, and which events a stretch of
/// play passes. Played time runs on from 0 without wrapping (a loop's passes are counted from it),
/// so a long frame that jumps over an event, or over several passes of a short loop, still
/// passes each event once per pass.
/// </summary>
internal static class ClipTiming
{
    /// <summary>At most this many passes of a loop are walked for events in one update (a tiny
    /// clip at a huge speed would otherwise make an update arbitrarily long); the latest ones count.</summary>
    public const int MaxPassesPerUpdate = 1000;

    /// <summary>Seconds into the clip for played time <paramref name="time"/>.</summary>
    public static float SampleTime(double time, float length, bool loop)
    {
        if (loop)
        {
            double t = time % length;
            if (t < 0) t += length;
            return (float)t;
        }
        return (float)Math.Clamp(time, 0, length);
    }

    /// <summary>
    /// Adds the events passed going forward from <paramref name="from"/> to <paramref name="to"/>
    /// played seconds: those after <paramref name="from"/> up to and including <paramref name="to"/>,
    /// and with <paramref name="includeFrom"/> (the first stretch after a start) those exactly at
    /// <paramref name="from"/> too. A clip that does not loop has one pass.
    /// </summary>
    public static void CollectEvents(AnimationClip clip, double from, double to, bool includeFrom, bool loop, List<PendingEvent> into)
    {
        var events = clip.SortedEvents;
        if (events.Length == 0 || to < from || (to == from && !includeFrom)) return;
        double length = clip.Length;
        long first = 0, last = 0;
        if (loop)
        {
            first = (long)Math.Floor(from / length);
            last = (long)Math.Floor(to / length);
            if (last - first > MaxPassesPerUpdate) first = last - MaxPassesPerUpdate;
        }
        for (long k = first; k <= last; k++)
        {
            double start = k * length;
            for (int i = 0; i < events.Length; i++)
            {
                double at = start + events[i].time;
                if (at > to) break;
                if (at > from || (includeFrom && at == from)) into.Add(new PendingEvent(events[i], clip));
            }
        }
    }

    /// <summary>How many times played time passes the end of a pass going forward (once for a
    /// clip that does not loop; once per pass of a loop).</summary>
    public static int EndsPassed(double from, double to, double length, bool loop)
    {
        if (to <= from) return 0;
        if (!loop) return from < length && to >= length ? 1 : 0;
        long a = (long)Math.Floor(from / length), b = (long)Math.Floor(to / length);
        return (int)Math.Min(b - Math.Max(a, 0), MaxPassesPerUpdate);
    }
}
