using System.Numerics;

namespace HoleDefence.Engine.Rendering;

public enum LightType { Directional }

/// <summary>
/// The sun: a directional light shining along its object's forward axis. The window uses the
/// first enabled one; ambient light comes from <see cref="RenderSettings"/>.
/// </summary>
public class Light : Component
{
    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.96f, 0.9f);
    public float Intensity = 1f;
    /// <summary>When true the window darkens the ground under objects (soft blob shadows).</summary>
    public bool Shadows = true;


    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => SceneObject.Scene!.GetModule<RenderWorld>().Add(this);
    protected internal override void OnDisable() => SceneObject.Scene!.GetModule<RenderWorld>().Remove(this);
}
