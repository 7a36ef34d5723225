namespace HoleDefence.Engine.Content;

/// <summary>Content that cannot be loaded; <see cref="Report"/> holds every error found.</summary>
public sealed class ContentException(ContentReport report)
    : Exception(report.Format(includeWarnings: false))
{
    public ContentReport Report { get; } = report;
}
