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

    /// <summary>The file as text. Only a regular file is opened (a named pipe would block the read
    /// for ever); its bytes must be UTF-8 (a byte-order mark is allowed), else
    /// <see cref="ContentTextException"/> names the line of the first bad byte.</summary>
    public virtual string ReadAllText(string relativePath)
    {
        var full = ContentPaths.ToFull(Root, relativePath);
        var kind = FileKinds.Of(full);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"'{relativePath}' does not exist", relativePath);
        if (kind != FileKind.Regular) throw new IOException(FileKinds.NotRegular(relativePath, kind));
        var info = new FileInfo(full);
        if (info.Length > ContentLimits.MaxFileBytes)
            throw new ContentValueException($"the file is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MB");
        return ContentText.Decode(File.ReadAllBytes(full), relativePath);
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
