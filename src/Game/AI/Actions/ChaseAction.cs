using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace Qor_Tools.AI;

/// <summary>Sends the agent after the controller's <see cref="StateController.PlayerCenterPosition"/>
/// at <see cref="ChaseSpeed"/>, while it is on the mesh and active.</summary>
[CreateAssetMenu("PluggableAI/Actions/Chase")]
public class ChaseAction : Action, ICheckedAsset
{
    /// <summary>Not read.</summary>
    public float UpdatePosition = 0.4f;
    public float ChaseSpeed = 2f;
    /// <summary>The last destination given, by whichever character ran this asset last; nothing reads it.</summary>
    [NonSerialized] public Vector3 agentDestinationPos;

    public void Check(AssetProblems problems) => AgentChecks.CheckSpeed(problems, this, nameof(ChaseSpeed), ChaseSpeed);

    public override void Act(StateController controller) => Chase(controller);

    private void Chase(StateController controller)
    {
        if (AgentChecks.OnMeshAndActive(controller) is not { } agent || !controller.PlayerCenterPosition.Alive()) return;
        agentDestinationPos = controller.PlayerCenterPosition!.Position;
        agent.SetDestination(agentDestinationPos);
        agent.IsStopped = false;
        AgentChecks.SetSpeed(controller, agent, ChaseSpeed);
    }
}
