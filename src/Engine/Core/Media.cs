namespace HoleDefence.Engine;

/// <summary>An image file in content (or a generated one), drawn by the window.</summary>
public sealed class Texture : EngineObject
{
    /// <summary>Path relative to the content folder.</summary>
    public string Path { get; init; } = "";
    public int Width { get; init; }
    public int Height { get; init; }
}

/// <summary>A TrueType font in content.</summary>
public sealed class Font : EngineObject
{
    public string Path { get; init; } = "";
}
