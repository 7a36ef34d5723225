using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Sets the agent's speed to <see cref="NavSpeed"/>.</summary>
[CreateAssetMenu("PluggableAI/Actions/NavMeshSpeedAction")]
public class NavMeshSpeedAction : Action
{
    public float NavSpeed;

    public override void Act(StateController controller) => SetSpeed(controller);

    private void SetSpeed(StateController controller)
    {
        if (controller.navMeshAgent.Alive()) controller.navMeshAgent!.Speed = NavSpeed;
    }
}
