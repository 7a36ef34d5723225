using HoleDefence.Engine;
using HoleDefence.Engine.Navigation;

namespace Qor_Tools.AI;

/// <summary>The agent tests the actions share.</summary>
internal static class AgentChecks
{
    /// <summary>The controller's agent when it is assigned and placed on the navigation mesh.</summary>
    public static NavMeshAgent? OnMesh(StateController controller) =>
        controller.navMeshAgent is { } agent && agent.Alive() && agent.IsOnNavMesh ? agent : null;

    /// <summary>As <see cref="OnMesh"/>, and the agent enabled with its object active.</summary>
    public static NavMeshAgent? OnMeshAndActive(StateController controller) =>
        OnMesh(controller) is { } agent && agent.IsActiveAndEnabled ? agent : null;
}
