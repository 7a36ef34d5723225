namespace HoleDefence.Engine;

/// <summary>
/// A media file that content references by path (image, font, sound clip...). The content loader
/// creates one per file; the window host turns it into something it can draw or play.
/// </summary>
public abstract class MediaAsset : EngineObject
{
    /// <summary>Path relative to the content folder, with forward slashes.</summary>
    public string Path { get; init; } = "";
}

/// <summary>An image file in content (or a generated one), drawn by the window.</summary>
public sealed class Texture : MediaAsset
{
    public int Width { get; init; }
    public int Height { get; init; }
}

/// <summary>A TrueType font in content.</summary>
public sealed class Font : MediaAsset;
