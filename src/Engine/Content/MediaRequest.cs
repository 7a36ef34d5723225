namespace HoleDefence.Engine.Content;

/// <summary>What a media factory gets: the file named in content, already checked to be inside the
/// content folder and to exist.</summary>
public sealed class MediaRequest
{
    internal MediaRequest(Type type, string path, string fullPath, IContentFiles files)
    {
        Type = type;
        Path = path;
        FullPath = fullPath;
        Files = files;
    }

    /// <summary>The media type the setting asks for (<see cref="Texture"/>, <see cref="Font"/>...).</summary>
    public Type Type { get; }
    /// <summary>Content-relative path with forward slashes.</summary>
    public string Path { get; }
    /// <summary>Absolute path on disk.</summary>
    public string FullPath { get; }
    /// <summary>Reads the file through the same file access the loader uses.</summary>
    public IContentFiles Files { get; }
}
