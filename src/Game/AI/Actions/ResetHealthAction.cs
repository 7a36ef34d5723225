using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Writes the health's <see cref="Qor_Health.Max"/> straight into its hit points: no
/// clamp, no event, the dead flag unchanged until the next change of health.</summary>
[CreateAssetMenu("PluggableAI/Actions/ResetHealthAction")]
public class ResetHealthAction : Action
{
    public override void Act(StateController controller) => ResetHealth(controller);

    private static void ResetHealth(StateController controller)
    {
        if (controller.Health.Alive()) controller.Health!._Health = controller.Health.Max;
    }
}
