namespace HoleDefence.Engine.Content;

public enum ContentNodeKind { Scalar, Sequence, Mapping }

/// <summary>
/// One node of a parsed content file, with the line it starts on. The loader reads YAML into these
/// (not into the library's own tree) so that depth and size are capped while reading and every
/// value keeps its place in the file for error messages.
/// </summary>
public sealed class ContentNode
{
    private static readonly IReadOnlyList<ContentNode> s_noItems = [];
    private static readonly IReadOnlyList<KeyValuePair<ContentNode, ContentNode>> s_noPairs = [];

    internal ContentNode(ContentNodeKind kind, string file, int line, int column)
    {
        Kind = kind;
        File = file;
        Line = line;
        Column = column;
    }

    public ContentNodeKind Kind { get; }
    /// <summary>Content-relative path of the file the node comes from.</summary>
    public string File { get; }
    /// <summary>1-based.</summary>
    public int Line { get; }
    public int Column { get; }

    /// <summary>The text of a scalar ("" for the others).</summary>
    public string Text { get; internal set; } = "";
    /// <summary>True when the scalar was written in quotes or as a block (so `null`, `~` are text).</summary>
    public bool Quoted { get; internal set; }

    internal List<ContentNode>? ItemList;
    internal List<KeyValuePair<ContentNode, ContentNode>>? PairList;

    public IReadOnlyList<ContentNode> Items => ItemList ?? s_noItems;
    public IReadOnlyList<KeyValuePair<ContentNode, ContentNode>> Pairs => PairList ?? s_noPairs;

    private Dictionary<string, int>? _keyIndex;

    internal bool HasKey(string key, out int line)
    {
        line = 0;
        var pairs = PairList!;
        if (_keyIndex is not null)
        {
            if (!_keyIndex.TryGetValue(key, out int i)) return false;
            line = pairs[i].Key.Line;
            return true;
        }
        for (int i = 0; i < pairs.Count; i++)
            if (pairs[i].Key.Text == key) { line = pairs[i].Key.Line; return true; }
        return false;
    }

    internal void AddPair(ContentNode key, ContentNode value)
    {
        var pairs = PairList!;
        pairs.Add(new(key, value));
        // big mappings get an index so duplicate checks stay linear
        if (_keyIndex is null && pairs.Count >= 16)
        {
            _keyIndex = new Dictionary<string, int>(StringComparer.Ordinal);
            for (int i = 0; i < pairs.Count; i++) _keyIndex[pairs[i].Key.Text] = i;
        }
        else _keyIndex?.TryAdd(key.Text, pairs.Count - 1);
    }

    public bool IsScalar => Kind == ContentNodeKind.Scalar;
    public bool IsSequence => Kind == ContentNodeKind.Sequence;
    public bool IsMapping => Kind == ContentNodeKind.Mapping;

    /// <summary>A plain `~`, `null`, `Null`, `NULL` or an empty plain scalar.</summary>
    public bool IsNull => Kind == ContentNodeKind.Scalar && !Quoted && Text is "" or "~" or "null" or "Null" or "NULL";

    /// <summary>The value under a key of a mapping, or null.</summary>
    public ContentNode? this[string key]
    {
        get
        {
            if (PairList is null) return null;
            if (_keyIndex is not null) return _keyIndex.TryGetValue(key, out int i) ? PairList[i].Value : null;
            foreach (var p in PairList)
                if (p.Key.Text == key) return p.Value;
            return null;
        }
    }

    public string Describe() => Kind switch
    {
        ContentNodeKind.Scalar => IsNull ? "nothing" : $"'{Shorten(Text)}'",
        ContentNodeKind.Sequence => "a list",
        _ => "a mapping",
    };

    internal static string Shorten(string s) => s.Length <= 40 ? s : string.Concat(s.AsSpan(0, 37), "...");

    public override string ToString() => $"{File}:{Line}: {Describe()}";
}
