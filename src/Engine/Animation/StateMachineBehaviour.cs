namespace HoleDefence.Engine.Animation;

/// <summary>
/// A hook attached to a state or sub-state machine of an animator controller. It is written as a
/// data asset (its own *.asset.yaml) and listed in the state's or machine's <c>behaviours</c>;
/// every animator using the controller gets its own copy of it (see
/// <see cref="Animator.GetBehaviours{T}"/>), so a hook may keep values for the character it
/// belongs to. The animator calls it on the main thread, during its update in frame step 5:
/// <list type="bullet">
/// <item>a transition that starts: the machines left (innermost first), the machines entered
/// (outermost first), then <see cref="OnStateEnter"/> of the new state;</item>
/// <item>each frame after the one it was entered in, until it is left: <see cref="OnStateUpdate"/>;</item>
/// <item>the state left: <see cref="OnStateExit"/> when the cross-fade out of it ends, or when
/// another transition cuts that fade short (at once, before anything else, for a transition
/// without a fade).</item>
/// </list>
/// </summary>
public abstract class StateMachineBehaviour : DataAsset
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    /// <summary>A sub-state machine this hook is attached to is entered.</summary>
    public virtual void OnStateMachineEnter(Animator animator, string stateMachineName) { }
    /// <summary>A sub-state machine this hook is attached to is left.</summary>
    public virtual void OnStateMachineExit(Animator animator, string stateMachineName) { }
}
