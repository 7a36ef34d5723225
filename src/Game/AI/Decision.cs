using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// One question of the AI state machine: a shared data asset asked once per frame for each
/// transition that names it. Asking may have side effects (timers, switching the character off);
/// they happen even when a later transition of the same state overrides the move.
/// </summary>
public abstract class Decision : DataAsset
{
    public abstract bool Decide(StateController controller);
}
