using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when <see cref="StateController.Characters"/> holds exactly
/// <see cref="checkHowmanyChar"/> entries (equality, not a minimum).</summary>
[CreateAssetMenu("PluggableAI/Decisions/ListFullCheckDecision")]
public class ListFullCheckDecision : Decision
{
    public int checkHowmanyChar;
    [TextArea] public string DeveloperDescription = "Eğer Character Listesi boş ise true verir";

    public override bool Decide(StateController controller) => ListFull(controller);

    private bool ListFull(StateController controller) => (controller.Characters?.Count ?? 0) == checkHowmanyChar;
}
