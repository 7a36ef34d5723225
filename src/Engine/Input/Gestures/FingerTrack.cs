using System.Numerics;

namespace HoleDefence.Engine.Input.Gestures;

/// <summary>What the gesture service keeps per finger between frames: where it was lately (for
/// swipe speed), whether it has left tap range, and whether it went down on the interface.</summary>
internal sealed class FingerTrack
{
    public const int SampleCount = 16;

    public Finger Finger = null!;
    public bool Moved;
    public bool StartedOverInterface;
    private readonly float[] _times = new float[SampleCount];
    private readonly Vector2[] _points = new Vector2[SampleCount];
    private int _count, _next;

    public void Reset(Finger finger)
    {
        Finger = finger;
        Moved = false;
        StartedOverInterface = false;
        _count = _next = 0;
    }

    public void Record(float age, Vector2 point)
    {
        _times[_next] = age;
        _points[_next] = point;
        _next = (_next + 1) % SampleCount;
        if (_count < SampleCount) _count++;
    }

    /// <summary>Pixels per second between now and the oldest sample no older than
    /// <paramref name="window"/> seconds (or the oldest kept when all are newer).</summary>
    public float RecentSpeed(float window)
    {
        if (_count < 2) return 0f;
        int newest = (_next - 1 + SampleCount) % SampleCount;
        float now = _times[newest];
        int from = newest;
        for (int i = 1; i < _count; i++)
        {
            int j = (newest - i + SampleCount) % SampleCount;
            from = j;
            if (now - _times[j] >= window) break;
        }
        float dt = now - _times[from];
        return dt > 1e-6f ? Vector2.Distance(_points[newest], _points[from]) / dt : 0f;
    }
}
