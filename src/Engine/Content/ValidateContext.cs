namespace HoleDefence.Engine.Content;

/// <summary>What the validate phase carries: the report, and a budget for the suggestions it makes.</summary>
internal sealed class ValidateContext(ContentReport report)
{
    public ContentReport Report { get; } = report;

    /// <summary>", did you mean ...?" for a path with a close match in the scope.</summary>
    private int _suggestions;

    public string Suggest(Scope scope, string path)
    {
        // suggestions cost a comparison with every path: a file full of bad references gets the first few
        if (++_suggestions > 50 || path.Length > 200) return "";
        string? best = null;
        int bestScore = int.MaxValue;
        int checkedPaths = 0;
        foreach (var p in scope.Paths.Keys)
        {
            if (++checkedPaths > 5000) break;
            int d = Distance(p, path);
            if (d < bestScore) { bestScore = d; best = p; }
        }
        return best is not null && bestScore <= Math.Max(2, path.Length / 4) ? $" (did you mean '{ContentNode.Shorten(best)}'?)" : "";
    }

    internal static int Distance(string a, string b)
    {
        if (Math.Abs(a.Length - b.Length) > 8 || a.Length > 200 || b.Length > 200) return int.MaxValue;
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
