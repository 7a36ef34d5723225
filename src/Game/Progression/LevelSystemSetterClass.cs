using HoleDefence.Engine;
using Qor_Tools.Variables;

namespace Qor_Tools.AI;

/// <summary>One level-to-value mapping of a <see cref="Qor_LevelSystemSetter"/>: the value for a
/// level is the element of <see cref="LevelValueFromIndex"/> at <see cref="Level"/>.</summary>
[Serializable]
public class LevelSystemSetterClass
{
    [Required] public QorIntVariables? Level;
    [Required] public QorFloatListVariables? LevelValueFromIndex;
    /// <summary>Raised with the value that belongs to the current level.</summary>
    public QorEventFloat UpdateValueEvent = new();
}
