using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// While the controller's <see cref="StateController.TurnActive"/> and
/// <see cref="StateController.TurnPlayer"/> are both set, turns the character toward the player
/// on the ground plane by the fixed share <see cref="turnSpeed"/> of the remaining turn per call
/// (not scaled by time).
/// </summary>
[CreateAssetMenu("PluggableAI/Actions/RotatePlayerAction")]
public class RotatePlayerAction : Action
{
    public float turnSpeed = 0.05f;

    public override void Act(StateController controller) => TurnToPlayer(controller);

    private void TurnToPlayer(StateController controller)
    {
        if (!controller.TurnActive || !controller.TurnPlayer || !controller.Player.Alive()) return;
        var own = controller.Transform;
        var d = controller.Player!.Transform.Position - own.Position;
        d.Y = 0f;
        // standing on the player: no direction to look along
        if (d.LengthSquared() < 1e-10f) return;
        own.Rotation = Quaternion.Slerp(own.Rotation, EulerMath.LookRotation(d, Vector3.UnitY), turnSpeed);
    }
}
