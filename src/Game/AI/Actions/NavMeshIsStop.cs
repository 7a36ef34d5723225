using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Sets the agent's stop flag to <see cref="IsStopTrue"/> while it is on the mesh and active.</summary>
[CreateAssetMenu("PluggableAI/Actions/NavMeshIsStop")]
public class NavMeshIsStop : Action
{
    public bool IsStopTrue;

    public override void Act(StateController controller) => SetStop(controller);

    private void SetStop(StateController controller)
    {
        if (AgentChecks.OnMeshAndActive(controller) is { } agent) agent.IsStopped = IsStopTrue;
    }
}
