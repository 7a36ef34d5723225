using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the player point is at most <see cref="Distance"/> away (bound included).</summary>
[CreateAssetMenu("PluggableAI/Decisions/DistanceAttackRangeDecision")]
public class DistanceAttackRange : Decision
{
    public float Distance;

    public override bool Decide(StateController controller) => InRange(controller);

    private bool InRange(StateController controller) =>
        DistanceToPlayer.TryGet(controller, out float d) && d <= Distance;
}
