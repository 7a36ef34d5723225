using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// Feeds the agent's desired velocity, seen from the character, to the animator: the sideways
/// part into the float <see cref="Strafe"/> (when named), the forward part into the float
/// <see cref="Walk"/> (always, even when the name is empty), both damped over 0.1 s. First lets
/// the agent turn the character itself, or not (<see cref="Rotate"/>).
/// </summary>
[CreateAssetMenu("PluggableAI/Actions/MoveAnimAction")]
public class MoveAnimAction : Action
{
    public const float DampTime = 0.1f;

    public string Walk = "";
    public string Strafe = "";
    public bool Rotate;

    public override void Act(StateController controller) => Animate(controller);

    private void Animate(StateController controller)
    {
        if (!controller.navMeshAgent.Alive()) return;
        var agent = controller.navMeshAgent!;
        agent.UpdateRotation = Rotate;
        if (!controller.Anim.Alive()) return;
        var v = controller.Transform.InverseTransformDirection(agent.DesiredVelocity);
        float dt = Time.DeltaTime;
        if (!string.IsNullOrEmpty(Strafe)) controller.Anim!.SetFloat(Strafe, v.X, DampTime, dt);
        controller.Anim!.SetFloat(Walk, v.Z, DampTime, dt);
    }
}
