namespace HoleDefence.Engine.Content;

/// <summary>
/// A component or data asset whose settings can be wrong together in a way no single setting
/// shows (a state that names a target its users cannot reach, two settings that contradict each
/// other). The loader calls <see cref="CheckContent"/> whenever it checks content (the <c>check</c>
/// command, and every load before anything is made), once reading and reference checks found no
/// error. It is called on a copy built for the check outside any scene: every setting is filled
/// in (references to data assets, templates and objects of the same file included) but no hook
/// has run and <see cref="DataAsset.OnLoaded"/> has not been called. May run on a worker thread:
/// read settings, touch nothing else.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheckContext context);
}

/// <summary>Where a <see cref="IContentChecked"/> reports: its findings land at the file, line and
/// object path of the component or data asset being checked.</summary>
public sealed class ContentCheckContext
{
    private readonly ContentReport _report;
    private readonly Func<EngineObject, string?> _fileOf;

    internal ContentCheckContext(ContentReport report, Func<EngineObject, string?> fileOf)
    {
        _report = report;
        _fileOf = fileOf;
    }

    internal string File { get; set; } = "";
    internal int Line { get; set; } = 1;
    internal string? ObjectPath { get; set; }
    internal string What { get; set; } = "";

    /// <summary>An error: the scene does not start, and <c>check</c> fails.</summary>
    public void Error(string message) => _report.Error(File, Line, ObjectPath, What + message);

    /// <summary>A warning: shown by <c>check</c> and logged at load.</summary>
    public void Warning(string message) => _report.Warning(File, Line, ObjectPath, What + message);

    /// <summary>The content file a data asset of this load was read from, for messages; null for
    /// anything else.</summary>
    public string? FileOf(EngineObject? asset) => asset is null ? null : _fileOf(asset);
}
