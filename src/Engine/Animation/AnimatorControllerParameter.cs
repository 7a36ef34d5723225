namespace HoleDefence.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>One parameter of an animator controller: its name, its kind and the value an animator
/// starts with (and goes back to when it is switched off).</summary>
[Serializable]
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    /// <summary>For a bool; a trigger always starts unset.</summary>
    public bool defaultBool;
}
