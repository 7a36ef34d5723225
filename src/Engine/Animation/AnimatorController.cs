using HoleDefence.Engine.Content;

namespace HoleDefence.Engine.Animation;

/// <summary>
/// The state machine an <see cref="Animator"/> runs, as a data asset: parameters with defaults,
/// the states of layer 0 (each with its clip, speed, loop switch, tag, behaviours and
/// transitions), sub-state machines, entry transitions and the any-state transitions. Shared by
/// every animator that names it; each animator keeps its own parameter values, current state
/// and behaviour copies. Names of states and sub-state machines are unique in the controller,
/// so a transition names its destination wherever it is.
/// </summary>
public sealed partial class AnimatorController : DataAsset, ICheckedAsset
{
    public List<AnimatorControllerParameter> parameters = [];
    /// <summary>The state (or sub-state machine) written directly in the controller that it starts
    /// in when no entry transition holds; empty: the first state written.</summary>
    public string defaultState = "";
    public List<AnimatorTransition> entryTransitions = [];
    public List<AnimatorState> states = [];
    public List<AnimatorStateMachine> stateMachines = [];
    /// <summary>Tried before the current state's own transitions, from whatever state is current
    /// (also during a cross-fade, so they can cut one short).</summary>
    public List<AnimatorStateTransition> anyStateTransitions = [];

    private ControllerGraph? _graph;

    /// <summary>The controller in the form animators run; made on first use. Faults are logged
    /// once (content that went through the checker has none).</summary>
    internal ControllerGraph Graph => _graph ??= ControllerGraph.Build(this, new LoggedProblems(this));

    protected internal override void OnLoaded() => _graph = null;

    /// <summary>Reads the settings again; a controller built by code is read on first use, so call
    /// this after changing it once an animator has used it (animators bound before keep the old form).</summary>
    public void Recompile() => _graph = null;

    public void Check(AssetProblems problems) => ControllerGraph.Build(this, problems);

    private sealed class LoggedProblems(AnimatorController controller) : AssetProblems
    {
        public override void Error(object owner, string? setting, string message) =>
            Log.Write($"AnimatorController '{controller.Name}': {message}");

        public override void Warning(object owner, string? setting, string message) { }
    }
}
