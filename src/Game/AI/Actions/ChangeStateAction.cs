using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// Writes <see cref="ChangeTothisState"/> straight into the controller's current state: no
/// previous state, no entry reset, no <see cref="StateController.StateChange"/>. Run in a
/// state's actions, the transitions asked in the same frame are still those of the state that
/// started the frame. An empty target is ignored (and logged once).
/// </summary>
[CreateAssetMenu("PluggableAI/Actions/ChangeStateAction")]
public class ChangeStateAction : Action
{
    public State? ChangeTothisState;
    [TextArea] public string DeveloperDescription = "State'i değiştirir.Resetlemek için kullanıyorum";

    public override void Act(StateController controller) => ChangeState(controller);

    private void ChangeState(StateController controller)
    {
        if (ChangeTothisState is null)
        {
            controller.ReportFault(StateController.Fault.NoChangeTarget, controller.currentstate, -1);
            return;
        }
        controller.currentstate = ChangeTothisState;
    }
}
