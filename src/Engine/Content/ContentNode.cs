using System.Globalization;
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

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

/// <summary>Limits that keep a hostile or broken file from exhausting the stack or memory.</summary>
public static class ContentLimits
{
    /// <summary>Largest file the loader reads.</summary>
    public const int MaxFileBytes = 16 * 1024 * 1024;
    /// <summary>Deepest nesting of lists and mappings.</summary>
    public const int MaxDepth = 96;
    /// <summary>Longest single value.</summary>
    public const int MaxScalarLength = 1024 * 1024;
    /// <summary>Most nodes in one file.</summary>
    public const int MaxNodes = 1_000_000;
    /// <summary>Deepest nesting of template instances inside templates.</summary>
    public const int MaxTemplateDepth = 16;
    /// <summary>Most files one load reads.</summary>
    public const int MaxFiles = 10_000;
    /// <summary>Most objects one scene may expand to (template instances included).</summary>
    public const int MaxObjects = 200_000;
    /// <summary>Most characters of object paths one load may hold (all paths of all scopes).</summary>
    public const long MaxPathCharacters = 16_000_000;
    /// <summary>Longest object, tag or asset name.</summary>
    public const int MaxNameLength = 256;
    /// <summary>Most errors kept for one file (the rest are counted).</summary>
    public const int MaxErrorsPerFile = 200;
}

/// <summary>Reads YAML text into <see cref="ContentNode"/>s from the parser's events.</summary>
internal static class ContentYaml
{
    /// <summary>Parses one document. On failure returns null and adds an error with the line.</summary>
    public static ContentNode? Parse(string text, string file, ContentReport report)
    {
        if (text.Length > ContentLimits.MaxFileBytes)
        {
            report.Error(file, 1, null, $"the file is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MB");
            return null;
        }
        int lastLine = 1;
        try
        {
            var parser = new Parser(new Scanner(new StringReader(text), skipComments: true));
            var stack = new List<(ContentNode node, ContentNode? pendingKey)>();
            ContentNode? root = null;
            int nodes = 0, documents = 0;
            while (parser.MoveNext())
            {
                var ev = parser.Current!;
                lastLine = (int)Math.Min(int.MaxValue, ev.Start.Line);
                switch (ev)
                {
                    case StreamStart or StreamEnd or DocumentEnd:
                        break;
                    case DocumentStart:
                        if (documents++ > 0)
                        {
                            report.Error(file, lastLine, null, "a content file holds one document (found a second '---')");
                            return null;
                        }
                        break;
                    case AnchorAlias:
                        report.Error(file, lastLine, null, "aliases (*name) are not supported in content files");
                        return null;
                    case Scalar s:
                        {
                            if (++nodes > ContentLimits.MaxNodes) return TooBig(file, lastLine, report);
                            if (s.Value.Length > ContentLimits.MaxScalarLength)
                            {
                                report.Error(file, lastLine, null, $"a value is longer than {ContentLimits.MaxScalarLength} characters");
                                return null;
                            }
                            var node = new ContentNode(ContentNodeKind.Scalar, file, lastLine, Col(ev))
                            {
                                Text = s.Value,
                                Quoted = s.Style != ScalarStyle.Plain,
                            };
                            if (!Add(stack, node, ref root, file, report)) return null;
                            break;
                        }
                    case SequenceStart or MappingStart:
                        {
                            if (++nodes > ContentLimits.MaxNodes) return TooBig(file, lastLine, report);
                            if (stack.Count >= ContentLimits.MaxDepth)
                            {
                                report.Error(file, lastLine, null, $"nesting deeper than {ContentLimits.MaxDepth} levels");
                                return null;
                            }
                            var node = ev is SequenceStart
                                ? new ContentNode(ContentNodeKind.Sequence, file, lastLine, Col(ev)) { ItemList = [] }
                                : new ContentNode(ContentNodeKind.Mapping, file, lastLine, Col(ev)) { PairList = [] };
                            if (!Add(stack, node, ref root, file, report)) return null;
                            stack.Add((node, null));
                            break;
                        }
                    case SequenceEnd or MappingEnd:
                        stack.RemoveAt(stack.Count - 1);
                        break;
                }
            }
            if (root is null)
            {
                report.Error(file, 1, null, "the file is empty");
                return null;
            }
            return root;
        }
        catch (YamlException e)
        {
            report.Error(file, (int)Math.Clamp(e.Start.Line, 1, int.MaxValue), null, "not valid YAML: " + CleanMessage(e));
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            // the YAML library can fail on some damaged input with exceptions of its own making
            report.Error(file, lastLine, null, "not valid YAML: " + e.Message);
            return null;
        }
    }

    private static int Col(ParsingEvent ev) => (int)Math.Min(int.MaxValue, ev.Start.Column);

    private static ContentNode? TooBig(string file, int line, ContentReport report)
    {
        report.Error(file, line, null, $"the file has more than {ContentLimits.MaxNodes} values");
        return null;
    }

    private static bool Add(List<(ContentNode node, ContentNode? pendingKey)> stack, ContentNode node, ref ContentNode? root, string file, ContentReport report)
    {
        if (stack.Count == 0)
        {
            root = node;
            return true;
        }
        var (parent, key) = stack[^1];
        if (parent.Kind == ContentNodeKind.Sequence)
        {
            parent.ItemList!.Add(node);
            return true;
        }
        if (key is null)
        {
            if (!node.IsScalar)
            {
                report.Error(file, node.Line, null, "a key must be a plain name, not a list or mapping");
                return false;
            }
            stack[^1] = (parent, node);
            return true;
        }
        if (parent.HasKey(key.Text, out int firstLine))
        {
            report.Error(file, key.Line, null, $"the key '{ContentNode.Shorten(key.Text)}' appears twice in the same mapping (first on line {firstLine})");
            return false;
        }
        parent.AddPair(key, node);
        stack[^1] = (parent, null);
        return true;
    }

    private static string CleanMessage(YamlException e)
    {
        // the library prefixes its messages with the position, which we report ourselves
        var m = e.Message;
        int i = m.IndexOf("): ", StringComparison.Ordinal);
        if (m.StartsWith('(') && i > 0) m = m[(i + 3)..];
        return m;
    }
}
