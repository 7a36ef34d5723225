using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True once the controller's <see cref="StateController.AnimOver"/> is set: by the end
/// test of <see cref="StateController.AnimController"/> (the animator state must carry a tag equal
/// to its trigger name) or by a <see cref="FinishAnim"/> hook.</summary>
[CreateAssetMenu("PluggableAI/Decisions/AnimFinishCheckDecision")]
public class AnimFinishCheckDecision : Decision
{
    [TextArea] public string DeveloperDescription = "!!! Dikkat et animasyona'a Tag eklemelisin.AnimControllerdan Animasyona Tag Eklemezsen çalışmaz.";

    public override bool Decide(StateController controller) => AnimOver(controller);

    private static bool AnimOver(StateController controller) => controller.AnimOver;
}
