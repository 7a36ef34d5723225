namespace HoleDefence.Engine.Animation;

/// <summary>
/// What an animator tells about one of its states at the moment it is asked: name, tag, how far
/// it has played and how long one pass lasts. During a cross-fade the current state is still the
/// one being left (<see cref="Animator.GetNextAnimatorStateInfo"/> gives the one coming).
/// </summary>
public readonly struct AnimatorStateInfo
{
    private readonly string? _name, _fullPath, _tag;

    internal AnimatorStateInfo(string name, string fullPath, string tag, float normalizedTime, float length, float speed, bool loop)
    {
        _name = name;
        _fullPath = fullPath;
        _tag = tag;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>The state's name ("" when there is no state).</summary>
    public string Name => _name ?? "";
    /// <summary>The names of the sub-state machines around the state and its own, joined by '.' ("Hit.HitA").</summary>
    public string FullPath => _fullPath ?? "";
    public string Tag => _tag ?? "";
    /// <summary>Played time over the clip's length: 1 after one pass, 2.5 halfway through the third; it
    /// goes on growing past 1 also when the clip does not loop.</summary>
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass of the state's clip (1 for a state without a clip).</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop { get; }


    /// <summary>True for the state's name or its full path.</summary>
    public bool IsName(string name) => _name is not null && (name == _name || name == _fullPath);
    public bool IsTag(string tag) => _name is not null && tag == Tag;

    public override string ToString() => _name is null ? "(no state)" : $"{FullPath} [{Tag}] {NormalizedTime:0.###}";
}
