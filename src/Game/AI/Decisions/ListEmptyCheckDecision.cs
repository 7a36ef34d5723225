/*
 * Reads the controller's character list without changing it, so the answer follows the count at
 * the moment of asking.
 */
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>True when the controller's <see cref="StateController.Characters"/> list has no entry.</summary>
[CreateAssetMenu("PluggableAI/Decisions/ListEmptyCheckDecision")]
public class ListEmptyCheckDecision : Decision
{
    [TextArea] public string DeveloperDescription = "Eğer Character Listesi boş ise true verir";

    public override bool Decide(StateController controller) => ListEmpty(controller);

    /// <summary>
    /// A null list also fails the pattern and counts as empty; a single entry already gives false.
    /// </summary>
    private static bool ListEmpty(StateController controller) => controller.Characters is not { Count: > 0 };
}
