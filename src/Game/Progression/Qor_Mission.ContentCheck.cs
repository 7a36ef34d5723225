using HoleDefence.Engine.Content;

namespace Qor_Tools.Gameplay;

// A mission completes only when a step lands exactly on MissionNumber, so a number the count
// cannot land on, or a count nothing ever raises, is a mission that never completes.
public partial class Qor_Mission : IContentChecked
{
    void IContentChecked.CheckContent(ContentCheckContext context)
    {
        if (MissionNumber <= MissionIncreaserNum)
            context.Error($"{nameof(MissionNumber)} is {MissionNumber} but the count starts at {MissionIncreaserNum} and only a step that lands exactly on the number completes the mission, so it never does: give a number above {MissionIncreaserNum}");
        else if (context.WholeScene && context.CallsTo(this, nameof(MissionIncrease)) == 0 && context.CallsTo(this, nameof(MissionComp)) == 0)
            context.Warning($"nothing calls {nameof(MissionIncrease)} (or {nameof(MissionComp)}), so the count never reaches {MissionNumber} and {nameof(MissionCompleted)} never fires: bind each step's slot to {nameof(MissionIncrease)}");
    }
}
