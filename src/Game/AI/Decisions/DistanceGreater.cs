using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the player point is farther than <see cref="GreaterDistance"/> (bound excluded).</summary>
[CreateAssetMenu("PluggableAI/Decisions/DistanceGreater")]
public class DistanceGreater : Decision
{
    public float GreaterDistance;
    [TextArea] public string DeveloperDescription = "Eğer belirlediğimiz Distance'dan büyükse işlemler gerçekleşir";

    public override bool Decide(StateController controller) => Farther(controller);

    private bool Farther(StateController controller) =>
        DistanceToPlayer.TryGet(controller, out float d) && d > GreaterDistance;
}
