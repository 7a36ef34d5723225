using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>One random trigger of <see cref="AnimName"/> per stay in a state and, with
/// <see cref="AfterCompletedFinishAnim"/>, the end test that sets the controller's
/// <see cref="StateController.AnimOver"/> (<see cref="StateController.AnimController"/>).</summary>
[CreateAssetMenu("PluggableAI/Actions/AnimTestAction")]
public class AnimAction : Action
{
    public string[] AnimName = [];
    public bool AfterCompletedFinishAnim;
    /// <summary>Not read.</summary>
    public bool DamageAnim;

    public override void Act(StateController controller) => Animate(controller);

    private void Animate(StateController controller) => controller.AnimController(AnimName, AfterCompletedFinishAnim, false);
}
