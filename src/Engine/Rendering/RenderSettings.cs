using System.Numerics;

namespace HoleDefence.Engine.Rendering;

/// <summary>Scene-wide lighting values the window reads each frame.</summary>
public sealed class RenderSettings
{
    public Color AmbientLight { get; set; } = new(0.38f, 0.40f, 0.46f);

    /// <summary>Used when no light is enabled: straight down and a little forward.</summary>
    public Vector3 FallbackLightDirection { get; set; } = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

}
