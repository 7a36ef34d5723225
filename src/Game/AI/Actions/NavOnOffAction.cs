/*
 * Copies one configured flag to the agent component's Enabled each time the action runs.
 */
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Switches the agent component on (true) or off (false).</summary>
[CreateAssetMenu("PluggableAI/Actions/NavigationOnOffAction")]
public class NavOnOffAction : Action
{
    public bool NavigationAgent;

    public override void Act(StateController controller) => Switch(controller);

    private void Switch(StateController controller)
    {
        // Tests only Alive, not mesh placement as the stop actions do; without a live agent
        // nothing happens.
        if (controller.navMeshAgent.Alive()) controller.navMeshAgent!.Enabled = NavigationAgent;
    }
}
