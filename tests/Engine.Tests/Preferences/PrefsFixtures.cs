namespace HoleDefence.Engine.Tests.Preferences;

/// <summary>A fresh folder under the system temp folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "HoleDefence.Tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public string[] Files(string pattern) => Directory.GetFiles(Path, pattern);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>The real disk, with one operation made to fail on demand.</summary>
internal sealed class FaultyDisk : IPreferencesDisk
{
    private readonly IPreferencesDisk _real = SystemPreferencesDisk.Instance;

    /// <summary>Name of the operation that fails ("ReadAll", "WriteDurably", "Replace", "Move", ...).</summary>
    public string? FailingOperation { get; set; }

    /// <summary>When set, only calls on this path fail.</summary>
    public string? FailingPath { get; set; }

    public Func<Exception> Failure { get; set; } = () => new IOException("Input/output error");

    /// <summary>A failing write first puts half of the bytes into the file, as a full disk does.</summary>
    public bool WritePartBeforeFailing { get; set; }

    public int WriteCalls { get; private set; }

    private bool Fails(string op, string path) =>
        op == FailingOperation && (FailingPath is null || string.Equals(FailingPath, path, StringComparison.Ordinal));

    public bool Exists(string path) => _real.Exists(path);
    public FileKind KindOf(string path) => _real.KindOf(path);
    public bool IsLink(string path) => _real.IsLink(path);
    public string[] List(string folder, string pattern) => _real.List(folder, pattern);

    public byte[] ReadAll(string path, long maxBytes)
    {
        if (Fails(nameof(ReadAll), path)) throw Failure();
        return _real.ReadAll(path, maxBytes);
    }

    public void WriteDurably(string path, byte[] bytes)
    {
        WriteCalls++;
        if (Fails(nameof(WriteDurably), path))
        {
            if (WritePartBeforeFailing) File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
            throw Failure();
        }
        _real.WriteDurably(path, bytes);
    }

    public void Replace(string source, string destination, string backup)
    {
        if (Fails(nameof(Replace), destination)) throw Failure();
        _real.Replace(source, destination, backup);
    }

    public void Move(string source, string destination)
    {
        if (Fails(nameof(Move), destination)) throw Failure();
        _real.Move(source, destination);
    }

    public void Delete(string path) => _real.Delete(path);

    public void CreateFolder(string folder)
    {
        if (Fails(nameof(CreateFolder), folder)) throw Failure();
        _real.CreateFolder(folder);
    }

    public bool FlushFolder(string folder) => _real.FlushFolder(folder);
}
