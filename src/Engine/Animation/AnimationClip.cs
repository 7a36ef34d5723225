namespace HoleDefence.Engine.Animation;

/// <summary>
/// Keyframed motion as a data asset: curves on the local position, rotation and scale and on the
/// material colour of the animated object or of its descendants (by path), and events at given
/// times. Animators and clip players sample it; the clip itself holds no playback state, so one
/// clip serves every character that plays it.
/// </summary>
public sealed partial class AnimationClip : DataAsset
{
    /// <summary>Seconds of one pass; 0 takes the time of the last key or event (a clip whose keys
    /// all sit at 0 is a still pose that lasts one second).</summary>
    public float length;
    /// <summary>Whether a clip player plays it over and over (an animator state has its own switch).</summary>
    public bool loop;
    public List<ClipCurve> curves = [];
    public List<AnimationEvent> events = [];

    private CompiledCurve[]? _compiled;
    private AnimationEvent[]? _events;
    private float _length;

    /// <summary>Seconds of one pass, as playback uses it (always more than 0).</summary>
    public float Length
    {
        get
        {
            EnsureCompiled();
            return _length;
        }
    }

    internal CompiledCurve[] Curves
    {
        get
        {
            EnsureCompiled();
            return _compiled!;
        }
    }

    /// <summary>The events in time order (events at the same time keep their written order).</summary>
    internal AnimationEvent[] SortedEvents
    {
        get
        {
            EnsureCompiled();
            return _events!;
        }
    }

    protected internal override void OnLoaded() => Recompile();

    /// <summary>Reads the curves and events again; a clip built by code is read on first use, so
    /// call this after changing it once it has played.</summary>
    public void Recompile()
    {
        var compiled = new List<CompiledCurve>(curves.Count);
        float last = 0f;
        foreach (var c in curves)
        {
            if (c is null || c.keys.Count == 0) continue;
            var cc = CompiledCurve.From(c);
            compiled.Add(cc);
            last = MathF.Max(last, cc.LastTime);
        }
        var evs = events.Where(e => e is not null && !string.IsNullOrEmpty(e.function)).OrderBy(e => e.time).ToArray();
        foreach (var e in evs) last = MathF.Max(last, e.time);
        _length = length > 0f ? length : last > 0f ? last : 1f;
        _compiled = [.. compiled];
        _events = evs;
    }

    private void EnsureCompiled()
    {
        if (_compiled is null) Recompile();
    }
}
