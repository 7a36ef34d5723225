using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Sets the animator bool parameter <see cref="AnimName"/> to <see cref="_Bool"/>.</summary>
[CreateAssetMenu("PluggableAI/Actions/AnimBoolAction")]
public class AnimBoolAction : Action
{
    public string AnimName = "";
    public bool _Bool;

    public override void Act(StateController controller) => SetBool(controller);

    private void SetBool(StateController controller)
    {
        if (controller.Anim.Alive()) controller.Anim!.SetBool(AnimName, _Bool);
    }
}
