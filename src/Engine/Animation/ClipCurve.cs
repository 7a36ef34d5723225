namespace HoleDefence.Engine.Animation;

/// <summary>What a curve of a clip moves on its object.</summary>
public enum AnimatedProperty
{
    /// <summary>[x, y, z] relative to the parent.</summary>
    LocalPosition,
    /// <summary>[x, y, z] Euler degrees (z, x, y order); each angle is interpolated on its own, so a
    /// curve may turn more than half a circle between two keys.</summary>
    LocalRotation,
    LocalScale,
    /// <summary>[r, g, b] or [r, g, b, a] of the main colour of the object's renderer (its own
    /// material copy, so other objects sharing the material stay as they are).</summary>
    Color,
}

/// <summary>How a curve goes from a key to the next one.</summary>
public enum KeyEase
{
    Linear,
    /// <summary>Holds the key's value until the next key.</summary>
    Constant,
    /// <summary>A cubic through the two keys with the keys' tangents: <see cref="ClipKey.outTangent"/>
    /// of this key and <see cref="ClipKey.inTangent"/> of the next, or, where none is written, the
    /// slope between the neighbouring keys (flat at the first and last key).</summary>
    Smooth,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InSine, OutSine, InOutSine,
    InBack, OutBack,
}

/// <summary>One key of a curve: the value at a time, and how the curve leaves it.</summary>
[Serializable]
public sealed class ClipKey
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;
    public float[] value = [];
    public KeyEase ease;
    /// <summary>Slope per second arriving at this key, one number per value ([] = worked out).</summary>
    public float[] inTangent = [];
    /// <summary>Slope per second leaving this key, one number per value ([] = worked out).</summary>
    public float[] outTangent = [];
}

/// <summary>The keys that move one property of the animated object or of one of its descendants.</summary>
[Serializable]
public sealed class ClipCurve
{
    /// <summary>Names from the animated object down, joined by '/' ("Body/Arm L"); "" is the object itself.</summary>
    public string path = "";
    public AnimatedProperty property;
    public List<ClipKey> keys = [];
}

/// <summary>
/// A call made when a clip's playback passes a time: the public operation named
/// <see cref="function"/> of every enabled component on the animated object. The operation takes
/// nothing, or one float, int, string or bool (from the parameters below), or the event itself.
/// </summary>
[Serializable]
public sealed class AnimationEvent
{
    public float time;
    public string function = "";
    public float floatParameter;
    public int intParameter;
    public string stringParameter = "";
}
