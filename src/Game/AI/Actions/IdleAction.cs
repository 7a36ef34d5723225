using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Stops the agent (it keeps its path) when it is assigned and on the mesh.</summary>
[CreateAssetMenu("PluggableAI/Actions/IdleAction")]
public class IdleAction : Action
{
    public override void Act(StateController controller) => Idle(controller);

    private static void Idle(StateController controller)
    {
        if (AgentChecks.OnMesh(controller) is { } agent) agent.IsStopped = true;
    }
}
