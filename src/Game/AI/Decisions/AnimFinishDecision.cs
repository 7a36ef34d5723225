using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the animator's current state on layer 0 is named <see cref="AnimName"/> and
/// has played at least 90 % (<see cref="StateController.AnimFinish"/>).</summary>
[CreateAssetMenu("PluggableAI/Decisions/AnimFinishDecision")]
public class AnimFinishDecision : Decision
{
    [TextArea] public string DeveloperDescription = "!!! Dikkat et animasyonun ismini yazmalısın.";
    public string AnimName = "";

    public override bool Decide(StateController controller) => Finished(controller);

    private bool Finished(StateController controller) => controller.AnimFinish(AnimName);
}
