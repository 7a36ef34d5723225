namespace HoleDefence.Engine.Content;

/// <summary>
/// A component whose settings can be wrong together, or together with the data assets they name,
/// in a way no single setting shows (a state machine whose stay marker makes an empty target of
/// one of its states a dead end). The loader calls <see cref="CheckContent"/> whenever it checks
/// content (the <c>check</c> command, and every load before anything is made), once reading and
/// reference checks found no error. It is called on a copy of the load built for the check
/// outside any scene: every setting is filled in (data assets, templates and objects of the same
/// file included) but no hook has run and no <see cref="DataAsset.OnLoaded"/> has been called.
/// May run on a worker thread: read settings, touch nothing else.
/// </summary>
public interface IContentChecked
{
    void CheckContent(ContentCheckContext context);
}

/// <summary>Where a <see cref="IContentChecked"/> reports: its findings land at the file, line and
/// object path of the component being checked.</summary>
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

    internal Dictionary<(EngineObject, string), int>? Calls { get; set; }

    /// <summary>True when a whole scene is checked (with every template it places); false for a
    /// template or data asset no scene uses, checked on its own, where the bindings that would
    /// call it are not there to count.</summary>
    public bool WholeScene { get; internal set; } = true;

    /// <summary>How many designer bindings of this load (in every slot of every object, template
    /// and data asset, records included) call <paramref name="operation"/> on
    /// <paramref name="target"/>: a component, an object or a data asset of the load. A count of
    /// 0 means nothing wired in content ever calls it.</summary>
    public int CallsTo(EngineObject target, string operation)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Calls is { } calls && calls.TryGetValue((target, operation), out int n) ? n : 0;
    }
}
