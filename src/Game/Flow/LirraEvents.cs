using HoleDefence.Engine;
using Qor_Tools.Variables;

/// <summary>Reports level start and level end to the analytics service, with the menu
/// controller's level name. Designers bind both operations to the level's start and win events.
/// A level that was started and is left any other way (restart, home, the lost screen's retry,
/// the window closed) is reported as ended without success when its scene goes, with the extra
/// attribute "left": true, so every start has its end.</summary>
public class LirraEvents : Component
{
    /// <summary>The extra attribute of a level end that was not a win.</summary>
    public const string LeftAttribute = "left";
    private static readonly Dictionary<string, object?> s_left = new(StringComparer.Ordinal) { [LeftAttribute] = true };

    /// <summary>The score to report with the level end; 0 when unassigned.</summary>
    public QorIntVariables? LevelScore;
    [Required] public MenuController? _Controller;

    [NonSerialized] private bool _open;
    [NonSerialized] private string _openLevel = "";

    private string LevelNameNow => _Controller.Alive() ? _Controller!.CurrentSceneName : "";

    private float ScoreNow => LevelScore.Alive() ? LevelScore!.Value : 0f;

    public void LevelStart()
    {
        _openLevel = LevelNameNow;
        EngineContext.Current.GetService<AnalyticsSink>().ReportGameStart(_openLevel);
        _open = true;
    }

    public void LevelFinished()
    {
        EngineContext.Current.GetService<AnalyticsSink>().ReportGameEnd(true, ScoreNow, LevelNameNow);
        _open = false;
    }

    /// <summary>Reports the end of a started level that was neither won nor reported yet (called
    /// when the scene goes, with the level name it started with; designers may bind it to a leave or a loss themselves).</summary>
    public void LevelLeft()
    {
        if (!_open) return;
        _open = false;
        EngineContext.Current.GetService<AnalyticsSink>().ReportGameEnd(false, ScoreNow, _openLevel, s_left);
    }

    protected override void OnDestroy() => LevelLeft();
}
