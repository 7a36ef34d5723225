using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// A state of the AI state machine: the actions run every frame while it is current, the
/// actions run once after it has become current, and its transitions, asked in order every
/// frame. Shared by every character that uses it; the character's own bookkeeping is in its
/// <see cref="StateController"/>.
/// </summary>
[CreateAssetMenu("PluggableAI/State")]
public class State : DataAsset
{
    public Action?[] actions = [];
    public Action?[] ActionOnce = [];
    public Transition?[] transitions = [];
    public Color sceneGizmoColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    [TextArea] public string DeveloperDescription = "";

    /// <summary>The frame's work: the actions, then every transition.</summary>
    public void UpdateState(StateController controller)
    {
        DoActions(controller);
        CheckTransitions(controller);
    }

    public void DoActionsOnce(StateController controller)
    {
        var once = ActionOnce;
        for (int i = 0; i < once.Length; i++) once[i]?.Act(controller);
    }

    private void DoActions(StateController controller)
    {
        var list = actions;
        for (int i = 0; i < list.Length; i++) list[i]?.Act(controller);
    }

    // No early exit: every transition is asked, and each true or false target moves the controller
    // again, so the last transition whose target is not the stay marker decides the frame's state.
    private void CheckTransitions(StateController controller)
    {
        var list = transitions;
        for (int i = 0; i < list.Length; i++)
        {
            var t = list[i];
            if (t?.decision is not { } decision)
            {
                controller.ReportFault(StateController.Fault.NoDecision, this, i);
                continue;
            }
            bool answer = decision.Decide(controller);
            if (answer) controller.StateChange.Invoke(decision);
            var target = answer ? t.trueState : t.falseState;
            if (target is null && controller.remainState is not null)
            {
                // reported here rather than in TransitionToState, so the log names the transition
                controller.ReportFault(StateController.Fault.EmptyTarget, this, i);
                continue;
            }
            controller.TransitionToState(target);
        }
    }
}
