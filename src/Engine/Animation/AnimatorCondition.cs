namespace HoleDefence.Engine.Animation;

/// <summary>How a condition tests its parameter. If and IfNot test a bool or a trigger;
/// Greater and Less a float or an int; Equals and NotEqual an int.</summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: every condition of a transition must hold for it to be taken.</summary>
[Serializable]
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode;
    public float threshold;
}
