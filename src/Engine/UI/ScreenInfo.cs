using System.Numerics;

namespace HoleDefence.Engine.UI;

/// <summary>The window's size, kept up to date by the window host (a phone-shaped default headless).</summary>
public sealed class ScreenInfo
{
    public Vector2 Size { get; set; } = new(1080, 1920);
}
