namespace HoleDefence.Engine.Animation;

/// <summary>One state of an animator controller: the clip it plays, how, its way out, and the
/// behaviours told when it is entered, played and left.</summary>
[Serializable]
public sealed class AnimatorState
{
    /// <summary>Unique in the controller (states and sub-state machines share one set of names).</summary>
    public string name = "";
    public string tag = "";
    /// <summary>None makes an empty state: it poses nothing and lasts one second a pass.</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>Whether the clip starts over at its end; otherwise it holds its last pose while
    /// the state's normalised time goes on past 1.</summary>
    public bool loop = true;
    public List<StateMachineBehaviour> behaviours = [];
    public List<AnimatorStateTransition> transitions = [];
}

/// <summary>A group of states inside the controller. Entering it (a transition naming it) tells
/// its behaviours, then its entry transitions pick the state; leaving it tells them again.</summary>
[Serializable]
public sealed class AnimatorStateMachine
{
    public string name = "";
    /// <summary>The state or sub-state machine (directly inside this one) started in when no entry transition holds.</summary>
    public string defaultState = "";
    public List<AnimatorTransition> entryTransitions = [];
    public List<AnimatorState> states = [];
    public List<AnimatorStateMachine> stateMachines = [];
    public List<StateMachineBehaviour> behaviours = [];
    /// <summary>Tried in order when a state inside leaves through the exit; with none that holds
    /// the parent machine's entry picks the next state.</summary>
    public List<AnimatorTransition> exitTransitions = [];
}
