using System.Numerics;

namespace HoleDefence.Engine.Rendering;

/// <summary>Which point of a text block sits at its object's position.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// Text drawn in the 3D scene at its object, in the plane of its object's x and y axes (read
/// from the side its forward axis points away from), scaled with the object.
/// </summary>
public class TextMesh : Component
{
    public string Text = "";
    /// <summary>World units per line of text at scale 1.</summary>
    public float CharacterSize = 0.1f;
    /// <summary>Pixel size the glyphs are drawn at (sharpness).</summary>
    public int FontSize = 48;
    public Color Color = Color.White;
    public TextAnchor Anchor = TextAnchor.MiddleCenter;
    public Font? Font;
    /// <summary>When true the text turns to face the camera instead of following its object's rotation.</summary>
    public bool FaceCamera;

    internal int RenderIndex = -1;


    /// <summary>The anchor as a fraction of the block: (0,0) top-left to (1,1) bottom-right.</summary>
    public static Vector2 AnchorFraction(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => new(0f, 0f),
        TextAnchor.UpperCenter => new(0.5f, 0f),
        TextAnchor.UpperRight => new(1f, 0f),
        TextAnchor.MiddleLeft => new(0f, 0.5f),
        TextAnchor.MiddleCenter => new(0.5f, 0.5f),
        TextAnchor.MiddleRight => new(1f, 0.5f),
        TextAnchor.LowerLeft => new(0f, 1f),
        TextAnchor.LowerCenter => new(0.5f, 1f),
        _ => new(1f, 1f),
    };

    protected internal override void OnEnable() => SceneObject.Scene!.GetModule<RenderWorld>().Add(this);
    protected internal override void OnDisable() => SceneObject.Scene!.GetModule<RenderWorld>().Remove(this);
}
