/*
 * Keeps content texts in a map from path to text, so that a load needs no disk. Paths match by
 * exact ordinal comparison, and setting a path again replaces its text.
 */
namespace HoleDefence.Engine.Content;

/// <summary>Content files held in memory (tests, generated content).</summary>
public sealed class MemoryContentFiles : IContentFiles
{
    private readonly SortedDictionary<string, string> _files = new(StringComparer.Ordinal);

    public MemoryContentFiles(IEnumerable<KeyValuePair<string, string>>? files = null)
    {
        if (files is not null) foreach (var (k, v) in files) _files[k] = v;
    }

    public string Root => "/memory/content";

    public string this[string path] { set => _files[path] = value; }

    public void Remove(string path) => _files.Remove(path);

    public bool Exists(string relativePath) => _files.ContainsKey(relativePath);

    public string ReadAllText(string relativePath) =>
        _files.TryGetValue(relativePath, out var t) ? t : throw new FileNotFoundException("missing file", relativePath);

    /// <summary>
    /// Ordinal order comes from the map's comparer; the keys are a live view, so changing files
    /// while enumerating them throws.
    /// </summary>
    public IEnumerable<string> AllFiles() => _files.Keys;
}
