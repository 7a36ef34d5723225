using HoleDefence.Engine;
using HoleDefence.Engine.Content;

namespace Qor_Tools.AI;

/// <summary>One random trigger of <see cref="AnimName"/> per stay in a state and, with
/// <see cref="AfterCompletedFinishAnim"/>, the end test that sets the controller's
/// <see cref="StateController.AnimOver"/> (<see cref="StateController.AnimController"/>).</summary>
[CreateAssetMenu("PluggableAI/Actions/AnimTestAction")]
public class AnimAction : Action, ICheckedAsset
{
    public string[] AnimName = [];
    public bool AfterCompletedFinishAnim;
    /// <summary>Not read.</summary>
    public bool DamageAnim;

    public void Check(AssetProblems problems)
    {
        if (AnimName is not { Length: > 0 }) problems.Warning(this, nameof(AnimName), "AnimName is empty: the action fires no trigger");
        else if (Array.Exists(AnimName, string.IsNullOrEmpty)) problems.Warning(this, nameof(AnimName), "AnimName has an empty entry: drawing it fires no trigger");
    }

    public override void Act(StateController controller) => Animate(controller);

    private void Animate(StateController controller) => controller.AnimController(AnimName, AfterCompletedFinishAnim, false);
}
