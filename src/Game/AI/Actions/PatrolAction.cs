using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// Walks the agent to waypoint <see cref="StateController.nextWayPoint"/> and, on arrival, on to
/// the next (after the last, the first again). No waiting, no speed change. Without waypoints the
/// character does not patrol (and says so once) instead of dividing by an empty list.
/// </summary>
[CreateAssetMenu("PluggableAI/Actions/Patrol")]
public class PatrolAction : Action
{
    public override void Act(StateController controller) => Patrol(controller);

    private static void Patrol(StateController controller)
    {
        if (AgentChecks.OnMeshAndActive(controller) is not { } agent) return;
        if (!Waypoints.Current(controller, out var point)) return;
        agent.SetDestination(point.Position);
        agent.IsStopped = false;
        if (agent.RemainingDistance <= agent.StoppingDistance && !agent.PathPending)
            Waypoints.Advance(controller);
    }
}
