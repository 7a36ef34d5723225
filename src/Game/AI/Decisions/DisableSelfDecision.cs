using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// Counts the frame time step into the controller's shared state count-down; once it has reached
/// <see cref="ResetWithTimer"/> the character's object is switched off and the answer is true.
/// Every asking counts, so two of these in one state advance the count-down twice a frame.
/// </summary>
[CreateAssetMenu("PluggableAI/Decisions/DisableSelfDecision")]
public class DisableSelfDecision : Decision
{
    public float ResetWithTimer;
    [TextArea] public string DeveloperDescription = "Eğer karakterin damage yerse bu fonksiyon true verir ve DamageState'ine geçer.";

    public override bool Decide(StateController controller) => DisableAfterTime(controller);

    private bool DisableAfterTime(StateController controller)
    {
        controller.stateTimeElapsed += Time.DeltaTime;
        if (ResetWithTimer > controller.stateTimeElapsed) return false;
        controller.SceneObject.SetActive(false);
        return true;
    }
}
