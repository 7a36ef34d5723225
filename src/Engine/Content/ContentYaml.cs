using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace HoleDefence.Engine.Content;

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
