namespace HoleDefence.Engine.Content;

/// <summary>The files of a folder on disk.</summary>
public class FolderContentFiles : IContentFiles
{
    public FolderContentFiles(string root)
    {
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    public string Root { get; }

    public virtual bool Exists(string relativePath) => File.Exists(ContentPaths.ToFull(Root, relativePath));

    public virtual string ReadAllText(string relativePath)
    {
        var full = ContentPaths.ToFull(Root, relativePath);
        var info = new FileInfo(full);
        if (info.Length > ContentLimits.MaxFileBytes)
            throw new ContentValueException($"the file is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MB");
        return File.ReadAllText(full);
    }

    public virtual IEnumerable<string> AllFiles()
    {
        if (!Directory.Exists(Root)) return [];
        // links are not followed (a link cycle would never end, a link out would leave content)
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            AttributesToSkip = FileAttributes.ReparsePoint,
            IgnoreInaccessible = true,
            MaxRecursionDepth = 32,
        };
        return Directory.EnumerateFiles(Root, "*", options)
            .Select(f => Path.GetRelativePath(Root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part.StartsWith('.')))
            .Order(StringComparer.Ordinal);
    }
}
