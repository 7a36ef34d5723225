namespace HoleDefence.Engine.Content;

/// <summary>Where a value is being read: the load it belongs to and the object it sits on.</summary>
internal sealed class ReadContext(ContentSession session, ContentReport report, string? displayPath, bool inAsset)
{
    public ContentSession Session { get; } = session;
    /// <summary>Where faults of the values go (a scratch report when trying overloads).</summary>
    public ContentReport Report { get; } = report;
    public string? DisplayPath { get; } = displayPath;
    /// <summary>Data assets live outside scenes: they may name templates, assets and media only.</summary>
    public bool InAsset { get; } = inAsset;

    public void Error(ContentNode at, string message) => Report.Error(at, DisplayPath, message);

    public ReadContext WithReport(ContentReport other) => new(Session, other, DisplayPath, InAsset);
}
