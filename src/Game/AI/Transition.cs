using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>A decision and the state to go to on each answer. Staying is written as the
/// controller's stay marker (its <see cref="StateController.remainState"/>), never as an empty target.</summary>
[Serializable]
public class Transition
{
    [Required] public Decision? decision;
    public State? trueState;
    public State? falseState;
}
