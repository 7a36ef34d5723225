using HoleDefence.Engine;
using Qor_Tools.Variables;

/// <summary>Reports level start and level end to the analytics service, with the menu
/// controller's level name. Designers bind both operations to the level's start and win events.</summary>
public class LirraEvents : Component
{
    /// <summary>The score to report with the level end; 0 when unassigned.</summary>
    public QorIntVariables? LevelScore;
    [Required] public MenuController? _Controller;

    private string LevelNameNow => _Controller.Alive() ? _Controller!.CurrentSceneName : "";

    public void LevelStart() => EngineContext.Current.GetService<AnalyticsSink>().ReportGameStart(LevelNameNow);

    public void LevelFinished() =>
        EngineContext.Current.GetService<AnalyticsSink>().ReportGameEnd(true, LevelScore.Alive() ? LevelScore!.Value : 0f, LevelNameNow);
}
