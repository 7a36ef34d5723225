using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Sets the character's rigid body kinematic flag, then its gravity switch.</summary>
[CreateAssetMenu("PluggableAI/Actions/RigidbodyOnOffAction")]
public class RigidBodyOnOffAction : Action
{
    public bool IsKinematic;
    public bool Gravity;

    public override void Act(StateController controller) => SwitchBody(controller);

    private void SwitchBody(StateController controller)
    {
        if (!controller.rb.Alive()) return;
        controller.rb!.IsKinematic = IsKinematic;
        controller.rb.UseGravity = Gravity;
    }
}
