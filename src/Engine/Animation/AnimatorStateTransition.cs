namespace HoleDefence.Engine.Animation;

/// <summary>
/// A way out of a state (or, in the controller's any-state list, out of whatever state is current).
/// It is taken when all its <see cref="conditions"/> hold and, with <see cref="hasExitTime"/>, the
/// state has played to <see cref="exitTime"/>; the trigger parameters it tests are then consumed.
/// </summary>
[Serializable]
public sealed class AnimatorStateTransition
{
    /// <summary>The state or sub-state machine to go to, by name.</summary>
    public string to = "";
    /// <summary>Leave the enclosing sub-state machine instead of going to <see cref="to"/>: the
    /// machine's own exit transitions pick where to go, else the parent machine's entry does.</summary>
    public bool exit;
    public List<AnimatorCondition> conditions = [];
    public bool hasExitTime;
    /// <summary>Normalised time of the state (1 = one pass of its clip) from which the transition may be taken.</summary>
    public float exitTime = 0.75f;
    /// <summary>Length of the cross-fade: seconds, or with <see cref="fixedDuration"/> false a
    /// fraction of the state being left.</summary>
    public float duration = 0.25f;
    public bool fixedDuration = true;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>Any-state transitions only: whether one may restart the state (or re-enter the
    /// sub-state machine) that is already current. Off, so a held bool does not restart it every frame.</summary>
    public bool canTransitionToSelf;
}

/// <summary>A transition of a state machine's entry or exit, taken at once without a fade of its
/// own: where to go when these conditions hold. The first in a list that holds wins and consumes
/// the triggers it tests.</summary>
[Serializable]
public sealed class AnimatorTransition
{
    public string to = "";
    public List<AnimatorCondition> conditions = [];
}
