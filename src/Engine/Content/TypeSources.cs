using System.Text;
using System.Text.RegularExpressions;

namespace HoleDefence.Engine.Content;

/// <summary>
/// Where each type is written in the source tree (src/&lt;project&gt;/&lt;folder&gt;/…), and the
/// first sentence of the summary comment above its declaration. The reference groups types by
/// that folder, the project's subsystem, because namespaces here follow the toolkit's own names
/// rather than the folders. Read once from the .cs files under src/.
/// </summary>
internal sealed partial class TypeSources
{
    private readonly Dictionary<string, (string Folder, string? Summary)> _types = new(StringComparer.Ordinal);

    public TypeSources(string? repositoryRoot)
    {
        var src = repositoryRoot is null ? null : Path.Combine(repositoryRoot, "src");
        if (src is null || !Directory.Exists(src)) return;
        var files = Directory.GetFiles(src, "*.cs", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.Contains("/obj/", StringComparison.Ordinal) || rel.Contains("/bin/", StringComparison.Ordinal)) continue;
            int slash = rel.LastIndexOf('/');
            var folder = slash > 0 ? rel[..slash] : rel;
            Read(File.ReadAllLines(file), folder);
        }
    }

    [GeneratedRegex(@"^\s*(?:(?:public|internal|sealed|abstract|partial|static|unsafe|readonly)\s+)*(?:class|struct|record(?:\s+class|\s+struct)?)\s+([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex Declaration();

    private void Read(string[] lines, string folder)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            var m = Declaration().Match(lines[i]);
            if (!m.Success) continue;
            var name = m.Groups[1].Value;
            var summary = SummaryAbove(lines, i);
            // a partial type: the declaration with a summary says what it is
            if (_types.TryGetValue(name, out var known) && (known.Summary is not null || summary is null)) continue;
            _types[name] = (folder, summary);
        }
    }

    private static string? SummaryAbove(string[] lines, int declaration)
    {
        int i = declaration - 1;
        while (i >= 0 && lines[i].TrimStart().StartsWith('[')) i--; // attributes
        int end = i;
        while (i >= 0 && lines[i].TrimStart().StartsWith("///", StringComparison.Ordinal)) i--;
        if (end == i) return null;
        var sb = new StringBuilder();
        for (int k = i + 1; k <= end; k++) sb.Append(lines[k].TrimStart()[3..]).Append(' ');
        var text = sb.ToString();
        int a = text.IndexOf("<summary>", StringComparison.Ordinal), b = text.IndexOf("</summary>", StringComparison.Ordinal);
        if (a < 0 || b < a) return null;
        return FirstSentence(Plain(text[(a + 9)..b]));
    }

    [GeneratedRegex("<(?:see|seealso|paramref|typeparamref)\\s+(?:cref|name|langword)=\"(?:[A-Z]:)?([^\"]+)\"\\s*/>")]
    private static partial Regex Reference();

    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Tag();

    [GeneratedRegex("\\s+")]
    private static partial Regex Spaces();

    private static string Plain(string xml)
    {
        var s = Reference().Replace(xml, m => Last(m.Groups[1].Value));
        s = Tag().Replace(s, " ");
        s = s.Replace("&lt;", "<", StringComparison.Ordinal).Replace("&gt;", ">", StringComparison.Ordinal).Replace("&amp;", "&", StringComparison.Ordinal);
        return Spaces().Replace(s, " ").Trim();
    }

    private static string Last(string cref)
    {
        int paren = cref.IndexOf('(', StringComparison.Ordinal);
        if (paren > 0) cref = cref[..paren];
        int dot = cref.LastIndexOf('.');
        return dot >= 0 ? cref[(dot + 1)..] : cref;
    }

    private static string FirstSentence(string s)
    {
        // a sentence ends at ". " before a capital ("e.g. a pooler" goes on)
        for (int i = 0; i < s.Length - 2; i++)
            if (s[i] == '.' && s[i + 1] == ' ' && char.IsUpper(s[i + 2])) return s[..(i + 1)];
        return s.EndsWith('.') ? s : s + ".";
    }

    /// <summary>"Game/Combat" for a type declared in src/Game/Combat; null when not found.</summary>
    public string? FolderOf(Type t) => _types.TryGetValue(t.Name, out var v) ? v.Folder : null;

    public string? SummaryOf(Type t) => _types.TryGetValue(t.Name, out var v) ? v.Summary : null;
}
