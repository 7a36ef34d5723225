using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>Lets the agent turn the character itself (<see cref="NavRotate"/>) or not.</summary>
[CreateAssetMenu("PluggableAI/Actions/NavmeshRotationAction")]
public class NavmeshRotationAction : Action
{
    public bool NavRotate;

    public override void Act(StateController controller) => SetRotation(controller);

    private void SetRotation(StateController controller)
    {
        if (controller.navMeshAgent.Alive()) controller.navMeshAgent!.UpdateRotation = NavRotate;
    }
}
