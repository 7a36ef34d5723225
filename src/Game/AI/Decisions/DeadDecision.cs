using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the character's health has its dead flag set. No health: never dead.</summary>
[CreateAssetMenu("PluggableAI/Decisions/DeadDecision")]
public class DeadDecision : Decision
{
    [TextArea] public string DeveloperDescription = "Eğer karakterin Health'i 0 altına düşerse ölüm ilanı verilir.";

    public override bool Decide(StateController controller) => IsDead(controller);

    private static bool IsDead(StateController controller) => controller.Health.Alive() && controller.Health!.isDead;
}
