namespace HoleDefence.Engine.Preferences;

/// <summary>
/// The file operations the preferences store is made of. A seam so tests can make any single
/// step fail (disk full half-way through the temporary file, no permission, an IO error on the
/// rename) and check what is left on disk.
/// </summary>
internal interface IPreferencesDisk
{
    bool Exists(string path);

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
