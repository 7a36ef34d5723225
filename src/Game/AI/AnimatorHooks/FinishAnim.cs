using HoleDefence.Engine;
using HoleDefence.Engine.Animation;

namespace Qor_Tools.AI;

/// <summary>
/// Attached to an animator state: when the animator leaves the state named
/// <see cref="StateMachineName"/>, the controller's <see cref="StateController.AnimOver"/> is set.
/// Entering a state and entering or leaving a sub-state machine do nothing, so with
/// <see cref="StateMachineExit"/> set the hook never reports. Each animator has its own copy,
/// filled in with its controller before the controller's first frame; until then it does nothing.
/// </summary>
public class FinishAnim : StateMachineBehaviour
{
    public string StateMachineName = "";
    [NonSerialized] public StateController? controller;
    [Tooltip("Eğer StateMachinedan çıkarken exit yapmak istersen bunu true olarak kullan ama animasyondan exit yapmak istiyorsan false bırak")]
    public bool StateMachineExit;

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (controller.Alive() && !StateMachineExit && stateInfo.IsName(StateMachineName)) controller!.AnimOver = true;
    }
}
