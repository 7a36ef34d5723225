namespace HoleDefence.Engine.Content;

public enum ContentSeverity { Error, Warning }

/// <summary>One finding of the loader: where (file, line, object path) and what.</summary>
public sealed record ContentDiagnostic(ContentSeverity Severity, string File, int Line, string? ObjectPath, string Message)
{
    /// <summary>"file:line: error: [object path] message", the form the checker prints.</summary>
    public override string ToString()
    {
        var kind = Severity == ContentSeverity.Error ? "error" : "warning";
        return ObjectPath is null
            ? $"{File}:{Line}: {kind}: {Message}"
            : $"{File}:{Line}: {kind}: [{ObjectPath}] {Message}";
    }
}
