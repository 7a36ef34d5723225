using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the controller's random wait is over (<see cref="StateController.RandomWait"/>).</summary>
[CreateAssetMenu("PluggableAI/Decisions/RandomWaitTimeDecision")]
public class RandomWaitTimeDecision : Decision
{
    public override bool Decide(StateController controller) => WaitOver(controller);

    private static bool WaitOver(StateController controller) => controller.RandomWait();
}
