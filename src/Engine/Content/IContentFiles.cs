namespace HoleDefence.Engine.Content;

/// <summary>Access to the files of a content folder by content-relative path.</summary>
public interface IContentFiles
{
    /// <summary>The content folder on disk.</summary>
    string Root { get; }
    bool Exists(string relativePath);
    string ReadAllText(string relativePath);
    /// <summary>Every file, content-relative with forward slashes, in ordinal order.</summary>
    IEnumerable<string> AllFiles();
}
