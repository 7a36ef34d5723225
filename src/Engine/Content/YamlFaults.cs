namespace HoleDefence.Engine.Content;

/// <summary>
/// Puts a YAML parser failure into plain words, at the line a person has to change, with the
/// scene object it sits in. The parser's own wording ("did not find expected key") says what the
/// parser missed, not what the writer did; most faults in hand-written files are a line indented
/// one step off, a tab, an unclosed bracket or quote, or a ": " inside a value, and each of those
/// can be recognised from the text around the place the parser stopped.
/// </summary>
internal static class YamlFaults
{
    public readonly record struct Fault(int Line, string? ObjectPath, string Message);

    /// <summary>What went wrong, for a parser failure at <paramref name="line"/> (1-based). Never
    /// throws: a text too odd to explain gets the parser's own words.</summary>
    public static Fault Explain(string text, string file, int line, string parserMessage, bool unclosed)
    {
        try { return ExplainCore(text, file, line, parserMessage, unclosed); }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException or FormatException or OverflowException)
        {
            return new Fault(Math.Max(1, line), null, "not valid YAML: " + parserMessage);
        }
    }

    private static Fault ExplainCore(string text, string file, int line, string parserMessage, bool unclosed)
    {
        var lines = text.Split('\n');
        line = Math.Clamp(line, 1, Math.Max(1, lines.Length));
        string message;
        int at = line;
        // the parser places a tab fault at the start of the mapping it was in (often line 1); for
        // another fault only a tab at or next to its line can be the cause
        bool tabFault = parserMessage.Contains("tab", StringComparison.Ordinal);
        if (FirstTabIndent(lines, tabFault ? lines.Length : line + 1) is int tabLine && (tabFault || tabLine >= line - 1))
        {
            at = tabLine;
            message = "a tab in the indentation: YAML indents with spaces only, so replace the tab with spaces";
        }
        else if (unclosed || parserMessage.Contains("end of stream", StringComparison.Ordinal) && !parserMessage.Contains("quoted", StringComparison.Ordinal))
        {
            message = UnclosedBracket(lines, line) is var (opener, openLine)
                ? $"the '{opener}' on line {openLine} is never closed: end the {(opener == '[' ? "list with ']'" : "mapping with '}'")} on the same line or the lines after it"
                : "the file ends in the middle of a list or mapping: a '[' or '{' is never closed";
        }
        else if (parserMessage.Contains("quoted scalar", StringComparison.Ordinal)
            && (parserMessage.Contains("escape", StringComparison.Ordinal) || parserMessage.Contains("hexadecimal", StringComparison.Ordinal)))
            message = "in a text in double quotes '\\' starts an escape such as \\n: write '\\\\' for a backslash, or use single quotes";
        else if (parserMessage.Contains("quoted scalar", StringComparison.Ordinal))
            message = "a quote opened on this line is never closed: end the text with the same quote mark";
        else if (parserMessage.Contains("invalid mapping", StringComparison.Ordinal) || parserMessage.Contains("mapping values are not allowed", StringComparison.Ordinal))
            message = "a ': ' inside a value: put the whole value in quotes (\"a: b\"), or start the mapping on a line of its own";
        else if (parserMessage.Contains("did not find expected ','", StringComparison.Ordinal))
            message = "inside [ ] or { } something stands where a ',' or the closing bracket should: items are separated by ',', and a ': ' inside a value needs quotes (\"a: b\")";
        else if (parserMessage.Contains("cannot start any token", StringComparison.Ordinal))
            message = "a value starts with a character YAML keeps for itself ('@', '`' or '%'): put the value in quotes";
        else if (parserMessage.Contains("expected key", StringComparison.Ordinal) || parserMessage.Contains("expected '-' indicator", StringComparison.Ordinal))
            message = Misaligned(lines, line);
        else
            message = "the file cannot be read here (" + parserMessage.TrimEnd('.') + ")";
        return new Fault(at, ObjectPathAt(text, file, at), "not valid YAML: " + message);
    }

    /// <summary>The first line up to <paramref name="upTo"/> whose indentation holds a tab; none
    /// inside a block text (| or >), where a tab is part of the text.</summary>
    private static int? FirstTabIndent(string[] lines, int upTo)
    {
        int blockIndent = -1;
        for (int i = 0; i < lines.Length && i < upTo; i++)
        {
            var l = lines[i].TrimEnd('\r');
            int indent = 0;
            while (indent < l.Length && l[indent] is ' ' or '\t') indent++;
            if (indent == l.Length) continue;
            if (blockIndent >= 0)
            {
                if (indent > blockIndent) continue;
                blockIndent = -1;
            }
            if (l.AsSpan(0, indent).Contains('\t')) return i + 1;
            var t = l.TrimEnd();
            if (t.EndsWith(": |", StringComparison.Ordinal) || t.EndsWith(": >", StringComparison.Ordinal) || t.EndsWith(": |-", StringComparison.Ordinal) || t.EndsWith(": >-", StringComparison.Ordinal))
                blockIndent = indent;
        }
        return null;
    }

    /// <summary>The last '[' or '{' up to the line that no bracket closes, outside quotes and comments.</summary>
    private static (char, int)? UnclosedBracket(string[] lines, int upTo)
    {
        var open = new Stack<(char, int)>();
        for (int i = 0; i < lines.Length && i < upTo; i++)
        {
            var l = lines[i];
            char quote = '\0';
            for (int c = 0; c < l.Length; c++)
            {
                char ch = l[c];
                if (quote != '\0') { if (ch == quote) quote = '\0'; continue; }
                if (ch is '"' or '\'' && (c == 0 || l[c - 1] is ' ' or '[' or '{' or ',' or ':')) quote = ch;
                else if (ch == '#' && (c == 0 || l[c - 1] == ' ')) break;
                else if (ch is '[' or '{') open.Push((ch, i + 1));
                else if (ch is ']' or '}' && open.Count > 0) open.Pop();
            }
        }
        return open.Count > 0 ? open.Peek() : null;
    }

    /// <summary>A line that does not line up with the ones above it, told against the nearest
    /// line above it with the same kind of start (a list item or a key).</summary>
    private static string Misaligned(string[] lines, int line)
    {
        var (indent, isItem) = Shape(lines[line - 1]);
        for (int i = line - 2; i >= 0; i--)
        {
            var (otherIndent, otherItem) = Shape(lines[i]);
            if (otherIndent < 0) continue;
            if (otherIndent < indent - 2) break; // out of the block the line could belong to
            if (otherItem != isItem || otherIndent == indent || Math.Abs(otherIndent - indent) > 2) continue;
            var kind = isItem ? "list item ('- ')" : "key";
            return $"this line does not line up: it starts at column {indent + 1}, the {kind} on line {i + 1} at column {otherIndent + 1}; "
                + (isItem ? "items of one list start at the same column" : "keys of one mapping start at the same column, and a list item starts with '- '");
        }
        return isItem
            ? $"this list item ('- ', column {indent + 1}) does not line up with the list it belongs to: items of one list start at the same column, under the key that holds them or deeper"
            : $"this line (column {indent + 1}) does not line up with the lines above it: keys of one mapping start at the same column, and a list item starts with '- '";
    }

    /// <summary>Indentation and whether the line is a list item; -1 for a blank or comment line.</summary>
    private static (int Indent, bool Item) Shape(string l)
    {
        l = l.TrimEnd('\r');
        int indent = 0;
        while (indent < l.Length && l[indent] == ' ') indent++;
        if (indent == l.Length || l[indent] == '#') return (-1, false);
        return (indent, l[indent] == '-' && (indent + 1 == l.Length || l[indent + 1] == ' '));
    }

    /// <summary>The path of the scene object the line sits in, found by reading the part of the
    /// file above it (which the parser got through); null when that part cannot be read either.</summary>
    public static string? ObjectPathAt(string text, string file, int line)
    {
        int end = 0;
        for (int n = 1; n < line && end >= 0; n++)
        {
            end = text.IndexOf('\n', end);
            if (end < 0) break;
            end++;
        }
        if (end <= 0) return null;
        var scratch = new ContentReport();
        var root = ContentYaml.ParseQuiet(text[..end], file, scratch);
        if (root is null || !root.IsMapping) return null;
        var path = root["objects"] is { } objects ? (objects.IsSequence ? InList(objects, line, "") : null)
            : root["type"] is null && root["name"] is not null ? Within(root, line, "") : null;
        // a line that starts an object itself ("- name: Sun", off by a column) is that object,
        // beside the last one above it
        var own = text.AsSpan(end, Math.Max(0, (text.IndexOf('\n', end) is int nl and >= 0 ? nl : text.Length) - end)).Trim();
        if (path is not null && own.StartsWith("- name: ") && own.Length > 8)
        {
            int slash = path.LastIndexOf('/');
            var name = own[8..].Trim().Trim('"').Trim('\'').ToString();
            return slash < 0 ? name : path[..(slash + 1)] + name;
        }
        return path;
    }

    private static string? InList(ContentNode list, int line, string parent)
    {
        ContentNode? last = null;
        foreach (var item in list.Items)
            if (item.IsMapping && item.Line <= line) last = item;
        return last is null ? (parent.Length == 0 ? null : parent) : Within(last, line, parent);
    }

    private static string Within(ContentNode obj, int line, string parent)
    {
        var name = obj["name"] is { IsScalar: true, IsNull: false } n ? n.Text
            : obj["template"] is { IsScalar: true } t ? ContentSession.FileStem(t.Text) : "?";
        var path = parent.Length == 0 ? name : parent + "/" + name;
        if (obj["children"] is { IsSequence: true } children && children.Line <= line)
            return InList(children, line, path) ?? path;
        return path;
    }
}
