using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// One verb of the AI state machine: a shared data asset that does one small thing to the
/// character it is handed. The same asset serves every character that uses it, so anything it
/// must remember per character is kept by the <see cref="StateController"/>.
/// </summary>
public abstract class Action : DataAsset
{
    public abstract void Act(StateController controller);
}
