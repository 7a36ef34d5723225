namespace HoleDefence.Engine.Preferences;

/// <summary>
/// The file operations the preferences store is made of. A seam so tests can make any single
/// step fail (disk full half-way through the temporary file, no permission, an IO error on the
/// rename) and check what is left on disk.
/// </summary>
internal interface IPreferencesDisk
{
    bool Exists(string path);

    /// <summary>What stands at <paramref name="path"/>, links followed.</summary>
    FileKind KindOf(string path);

    /// <summary>True when <paramref name="path"/> itself is a symbolic link (whether or not it leads anywhere).</summary>
    bool IsLink(string path);

    /// <summary>The names of the entries of <paramref name="folder"/> that match <paramref name="pattern"/>; none when it is missing.</summary>
    string[] List(string folder, string pattern);

    /// <summary>The whole file. Throws <see cref="FileNotFoundException"/> when it is missing and
    /// <see cref="InvalidDataException"/> when it is larger than <paramref name="maxBytes"/>.</summary>
    byte[] ReadAll(string path, long maxBytes);

    /// <summary>Creates or truncates <paramref name="path"/>, writes <paramref name="bytes"/> and
    /// returns once they are on the disk (fsync).</summary>
    void WriteDurably(string path, byte[] bytes);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/>, which becomes
    /// <paramref name="backup"/>. At no moment is <paramref name="destination"/> missing or partial.</summary>
    void Replace(string source, string destination, string backup);

    void Move(string source, string destination);
    void Delete(string path);
    void CreateFolder(string folder);

    /// <summary>Flushes the folder's entries (the renames) to disk; false when the system offers no way.</summary>
    bool FlushFolder(string folder);
}

/// <summary>The real file system.</summary>
internal sealed class SystemPreferencesDisk : IPreferencesDisk
{
    public static readonly SystemPreferencesDisk Instance = new();

    public bool Exists(string path) => File.Exists(path);

    public FileKind KindOf(string path) => FileKinds.Of(path);

    public bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    public string[] List(string folder, string pattern)
    {
        if (!Directory.Exists(folder)) return [];
        var full = Directory.GetFiles(folder, pattern, new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0 });
        for (int i = 0; i < full.Length; i++) full[i] = Path.GetFileName(full[i]);
        return full;
    }

    public byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        if (stream.Length > maxBytes)
            throw new InvalidDataException($"{stream.Length} bytes, far larger than a preferences file");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        // Unbuffered: the one Write goes straight to the file, then fsync.
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    // On Unix this unlinks the old backup, hard-links the current file as the backup and renames
    // the source over the current file: the current name always holds a whole file.
    public void Replace(string source, string destination, string backup) =>
        File.Replace(source, destination, backup, ignoreMetadataErrors: true);

    public void Move(string source, string destination) => File.Move(source, destination, overwrite: false);

    public void Delete(string path) => File.Delete(path);

    public void CreateFolder(string folder) => Directory.CreateDirectory(folder);

    public bool FlushFolder(string folder) => DirectorySync.Flush(folder);
}
