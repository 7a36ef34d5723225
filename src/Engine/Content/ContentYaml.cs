/*
 * Turns the parser's flat run of events into a tree of nodes, each carrying the file, line and
 * column it came from. The two entry points share one private loop, which keeps the open lists and
 * mappings on a stack and hands each new node to Add to be attached to the innermost one. A
 * failure puts an error in the report and returns null, so a caller never gets half a tree. The
 * normal entry asks YamlFaults to explain a fault and find the object it sits in; the quiet one
 * makes no call to YamlFaults.
 */
using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace HoleDefence.Engine.Content;

/// <summary>Reads YAML text into <see cref="ContentNode"/>s from the parser's events.</summary>
internal static class ContentYaml
{
    /// <summary>Parses one document. On failure returns null and adds an error with the line
    /// and, where it can be told, the object the fault sits in.</summary>
    public static ContentNode? Parse(string text, string file, ContentReport report) => Parse(text, file, report, explain: true);

    /// <summary>As <see cref="Parse(string, string, ContentReport)"/>, with the parser's faults
    /// reported as they are (used to read the part of a broken file above its fault).</summary>
    internal static ContentNode? ParseQuiet(string text, string file, ContentReport report) => Parse(text, file, report, explain: false);

    private static ContentNode? Parse(string text, string file, ContentReport report, bool explain)
    {
        // This counts characters, not bytes. It also covers text handed over directly, which has
        // passed no file size check.
        if (text.Length > ContentLimits.MaxFileBytes)
        {
            report.Error(file, 1, null, $"the file is larger than {ContentLimits.MaxFileBytes / (1024 * 1024)} MB");
            return null;
        }
        // Line of the latest event, kept outside the try because the general exceptions caught
        // below carry no position of their own.
        int lastLine = 1;
        try
        {
            var parser = new Parser(new Scanner(new StringReader(text), skipComments: true));
            // The containers still open, innermost last. pendingKey is the key read in a mapping
            // whose value has not arrived yet; it is null when a key is due next, and stays null
            // for a sequence.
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
                        // Without this stop, the second document's first node would meet an empty
                        // stack and replace the finished root.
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
                            // Keys and containers count too: `a: [1, 2]` is five nodes (mapping,
                            // a, sequence, 1, 2).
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
                            if (!Add(stack, node, ref root, file, report, explain ? text : null)) return null;
                            break;
                        }
                    case SequenceStart or MappingStart:
                        {
                            if (++nodes > ContentLimits.MaxNodes) return TooBig(file, lastLine, report);
                            // Tested before the push, so exactly MaxDepth containers may be open
                            // at once and the next one is refused.
                            if (stack.Count >= ContentLimits.MaxDepth)
                            {
                                report.Error(file, lastLine, null, $"nesting deeper than {ContentLimits.MaxDepth} levels");
                                return null;
                            }
                            var node = ev is SequenceStart
                                ? new ContentNode(ContentNodeKind.Sequence, file, lastLine, Col(ev)) { ItemList = [] }
                                : new ContentNode(ContentNodeKind.Mapping, file, lastLine, Col(ev)) { PairList = [] };
                            // Attached to its parent while still empty, then pushed; its children
                            // are filled in through the same object. Pushing first would make the
                            // node its own parent.
                            if (!Add(stack, node, ref root, file, report, explain ? text : null)) return null;
                            stack.Add((node, null));
                            break;
                        }
                    case SequenceEnd or MappingEnd:
                        stack.RemoveAt(stack.Count - 1);
                        break;
                }
            }
            // Reached when the text held no document, for instance nothing but comments.
            if (root is null)
            {
                report.Error(file, 1, null, "the file is empty");
                return null;
            }
            return root;
        }
        catch (YamlException e)
        {
            int line = (int)Math.Clamp(e.Start.Line, 1, int.MaxValue);
            if (!explain) report.Error(file, line, null, "not valid YAML: " + CleanMessage(e));
            else
            {
                var fault = YamlFaults.Explain(text, file, line, CleanMessage(e), unclosed: false);
                report.Error(file, fault.Line, fault.ObjectPath, fault.Message);
            }
            return null;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or FormatException or OverflowException or IndexOutOfRangeException)
        {
            // the YAML library can fail on some damaged input with exceptions of its own making
            // (an unclosed '[' ends in an InvalidOperationException)
            if (!explain) report.Error(file, lastLine, null, "not valid YAML: " + e.Message);
            else
            {
                var fault = YamlFaults.Explain(text, file, lastLine, e.Message, unclosed: e is InvalidOperationException);
                report.Error(file, fault.Line, fault.ObjectPath, fault.Message);
            }
            return null;
        }
    }

    private static int Col(ParsingEvent ev) => (int)Math.Min(int.MaxValue, ev.Start.Column);

    private static ContentNode? TooBig(string file, int line, ContentReport report)
    {
        report.Error(file, line, null, $"the file has more than {ContentLimits.MaxNodes} values");
        return null;
    }

    /// <summary>
    /// Attaches a node to the innermost open container, or makes it the root. For `a: [1]` the
    /// mapping becomes root, a waits as pending key, the sequence is paired with a and clears it,
    /// and 1 joins the sequence. False means an error was reported and parsing must stop.
    /// </summary>
    private static bool Add(List<(ContentNode node, ContentNode? pendingKey)> stack, ContentNode node, ref ContentNode? root, string file, ContentReport report, string? text)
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
            // The stack holds value tuples, so a changed key has to be written back to its slot.
            stack[^1] = (parent, node);
            return true;
        }
        // Checked when the value arrives, but reported at the key's line. Only the text is
        // compared, so a and "a" are the same key.
        if (parent.HasKey(key.Text, out int firstLine))
        {
            var path = text is null ? null : YamlFaults.ObjectPathAt(text, file, key.Line);
            report.Error(file, key.Line, path, $"the key '{ContentNode.Shorten(key.Text)}' appears twice in the same mapping (first on line {firstLine})");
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
        // "(start) - (end): text" becomes "text"; a message of another shape is returned
        // unchanged.
        int i = m.IndexOf("): ", StringComparison.Ordinal);
        if (m.StartsWith('(') && i > 0) m = m[(i + 3)..];
        return m;
    }
}
