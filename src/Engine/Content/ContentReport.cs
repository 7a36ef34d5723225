using System.Text;

namespace HoleDefence.Engine.Content;

/// <summary>Everything found while reading a set of content files. Errors are collected, not
/// thrown, so one pass reports every fault of a file.</summary>
public sealed class ContentReport
{
    private readonly List<ContentDiagnostic> _items = [];
    private readonly Dictionary<(ContentSeverity, string), int> _perFile = [];
    private readonly HashSet<(string, int, string)> _seen = [];

    public IReadOnlyList<ContentDiagnostic> Diagnostics => _items;
    public IEnumerable<ContentDiagnostic> Errors => _items.Where(d => d.Severity == ContentSeverity.Error);
    public IEnumerable<ContentDiagnostic> Warnings => _items.Where(d => d.Severity == ContentSeverity.Warning);
    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }
    public bool HasErrors => ErrorCount > 0;

    /// <summary>Errors beyond the per-file cap, counted but not kept.</summary>
    public int SuppressedErrors { get; private set; }
    public int SuppressedWarnings { get; private set; }

    public void Error(string file, int line, string? objectPath, string message) =>
        Add(new ContentDiagnostic(ContentSeverity.Error, file, line, objectPath, message));

    public void Error(ContentNode at, string? objectPath, string message) => Error(at.File, at.Line, objectPath, message);

    public void Warning(string file, int line, string? objectPath, string message) =>
        Add(new ContentDiagnostic(ContentSeverity.Warning, file, line, objectPath, message));

    private void Add(ContentDiagnostic d)
    {
        // past the cap a file's findings are only counted, so a file full of faults cannot fill memory
        var key = (d.Severity, d.File);
        _perFile.TryGetValue(key, out int n);
        if (n >= ContentLimits.MaxErrorsPerFile)
        {
            _perFile[key] = n + 1;
            if (d.Severity == ContentSeverity.Error) { ErrorCount++; SuppressedErrors++; }
            else { WarningCount++; SuppressedWarnings++; }
            return;
        }
        // the same fault reached twice (a template used by two instances) is reported once
        if (!_seen.Add((d.File, d.Line, d.Message))) return;
        _perFile[key] = n + 1;
        if (d.Severity == ContentSeverity.Error) ErrorCount++;
        else WarningCount++;
        _items.Add(d);
    }

    internal void AddRange(ContentReport other)
    {
        foreach (var d in other._items) Add(d);
        SuppressedErrors += other.SuppressedErrors;
        ErrorCount += other.SuppressedErrors;
        SuppressedWarnings += other.SuppressedWarnings;
        WarningCount += other.SuppressedWarnings;
    }

    /// <summary>The same findings with every warning made an error, in the order they were found
    /// (<c>check --strict</c>).</summary>
    public ContentReport WarningsAsErrors()
    {
        var strict = new ContentReport();
        foreach (var d in _items) strict.Add(d with { Severity = ContentSeverity.Error });
        strict.SuppressedErrors = SuppressedErrors + SuppressedWarnings;
        strict.ErrorCount += SuppressedErrors + SuppressedWarnings;
        return strict;
    }

    /// <summary>Every error (and warning) on its own line, errors first.</summary>
    public string Format(bool includeWarnings = true)
    {
        var sb = new StringBuilder();
        foreach (var d in _items.Where(d => d.Severity == ContentSeverity.Error)) sb.AppendLine(d.ToString());
        if (SuppressedErrors > 0) sb.AppendLine($"... and {SuppressedErrors} more errors");
        if (includeWarnings)
        {
            foreach (var d in _items.Where(d => d.Severity == ContentSeverity.Warning)) sb.AppendLine(d.ToString());
            if (SuppressedWarnings > 0) sb.AppendLine($"... and {SuppressedWarnings} more warnings");
        }
        return sb.ToString().TrimEnd();
    }
}
