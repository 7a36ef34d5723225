using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the player point lies strictly between <see cref="GreaterDistance"/> and
/// <see cref="LowerDistance"/> (both bounds excluded).</summary>
[CreateAssetMenu("PluggableAI/Decisions/DistanceLowerAndGreater")]
public class DistanceLowAndGrtr : Decision
{
    public float LowerDistance;
    public float GreaterDistance;
    [TextArea] public string DeveloperDescription = "Eğer belirlediğimiz Distanceların arasında işlemler gerçekleşir";

    public override bool Decide(StateController controller) => Between(controller);

    private bool Between(StateController controller) =>
        DistanceToPlayer.TryGet(controller, out float d) && GreaterDistance < d && d < LowerDistance;
}
