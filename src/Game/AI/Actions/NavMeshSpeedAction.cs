/*
 * Hands one configured speed to AgentChecks from two places: Check passes it with the problem
 * list, and each Act applies it to the controller's agent.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace Qor_Tools.AI;

/// <summary>Sets the agent's speed to <see cref="NavSpeed"/>.</summary>
[CreateAssetMenu("PluggableAI/Actions/NavMeshSpeedAction")]
public class NavMeshSpeedAction : Action, ICheckedAsset
{
    public float NavSpeed;

    public void Check(AssetProblems problems) => AgentChecks.CheckSpeed(problems, this, nameof(NavSpeed), NavSpeed);

    public override void Act(StateController controller) => SetSpeed(controller);

    private void SetSpeed(StateController controller)
    {
        // Without a live agent the call is skipped and nothing is remembered, so the speed waits
        // for another Act.
        if (controller.navMeshAgent.Alive()) AgentChecks.SetSpeed(controller, controller.navMeshAgent!, NavSpeed);
    }
}
