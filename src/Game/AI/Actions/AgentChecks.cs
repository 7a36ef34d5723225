using HoleDefence.Engine;
using HoleDefence.Engine.Content;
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

    /// <summary>Gives the agent <paramref name="speed"/>; one it would refuse (below 0, not a
    /// number) is a fault the controller reports once, and the agent keeps its speed.</summary>
    public static void SetSpeed(StateController controller, NavMeshAgent agent, float speed)
    {
        if (IsSpeed(speed)) agent.Speed = speed;
        else controller.ReportFault(StateController.Fault.BadSpeed, controller.currentstate, -1);
    }

    public static bool IsSpeed(float speed) => speed >= 0f && !float.IsInfinity(speed);

    /// <summary>The content check of an action's speed setting.</summary>
    public static void CheckSpeed(AssetProblems problems, object owner, string setting, float speed)
    {
        if (!IsSpeed(speed)) problems.Error(owner, setting, $"{setting} {speed} is not a speed: an agent's speed is a number of at least 0");
    }
}
