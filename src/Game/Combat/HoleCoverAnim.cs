using HoleDefence.Engine;
using HoleDefence.Engine.Feedback;

/// <summary>
/// On each hole's cover: once the level controller starts it, the cover cracks through stage 2
/// and stage 3 (each lasting the controller's <see cref="HoleCoverController.ChangeLevelTime"/>),
/// playing the stage's feedback every <see cref="HoleCoverController.HoleAnimRepeat"/> seconds,
/// then bursts open and hands its spawner the controller so enemies start coming out.
/// </summary>
[RequiredOnTag(HoleCoverController.GroundHoleTag)]
public class HoleCoverAnim : Component
{
    /// <summary>The crack stage: 2 and 3 are the later stages; authored start value.</summary>
    public int Level;
    /// <summary>The effect bundle played over and over during stage 2.</summary>
    public FeedbackPlayer? Level02;
    /// <summary>The effect bundle played over and over during stage 3.</summary>
    public FeedbackPlayer? Level03;
    /// <summary>Run time: the level controller, set when the cover is started.</summary>
    public HoleCoverController? _HoleCoverController;
    /// <summary>This hole's spawner.</summary>
    [Required] public CharacterSpawner? _Spawner;
    /// <summary>Run time: the cover has burst open.</summary>
    public bool HoleIsOpen;
    public EventSlot HoleOpenStartEvent = new();
    public EventSlot Level02Start = new();
    public EventSlot Level03Start = new();
    public EventSlot OpenHole = new();

    private bool _started;

    private float StageTime => _HoleCoverController!.ChangeLevelTime;

    /// <summary>Starts cracking (called by the controller, which has set itself first).</summary>
    public void HoleStart()
    {
        if (!_HoleCoverController.Alive())
        {
            Log.Write($"{nameof(HoleCoverAnim)} on '{Name}': started without a level controller; the cover stays closed");
            return;
        }
        // a second start would run every stage twice and open the hole twice
        if (_started) return;
        _started = true;
        ScheduleRepeating(nameof(PlayFeedback), 0f, _HoleCoverController!.HoleAnimRepeat);
        Schedule(nameof(ChangeLevel02), StageTime);
        HoleOpenStartEvent.Invoke();
    }

    private void ChangeLevel02()
    {
        Level = 2;
        Schedule(nameof(ChangeLevel03), StageTime);
        Level02Start.Invoke();
    }

    private void ChangeLevel03()
    {
        Level = 3;
        Schedule(nameof(ExplodeCoverAndOpenHole), StageTime);
        Level03Start.Invoke();
    }

    private void ExplodeCoverAndOpenHole()
    {
        OpenHole.Invoke();
        CancelScheduled(); // the feedback repetition ends
        HoleIsOpen = true;
        if (!_Spawner.Alive())
        {
            Log.Write($"{nameof(HoleCoverAnim)} on '{Name}': the hole opened but has no spawner (_Spawner); nothing comes out");
            return;
        }
        _Spawner!._HoleCoverController = _HoleCoverController;
        _Spawner.SpawnStartNow();
    }

    // the stage's effect bundle; the first stage plays nothing
    private void PlayFeedback()
    {
        if (Level == 2 && Level02.Alive()) Level02!.PlayFeedbacks();
        else if (Level == 3 && Level03.Alive()) Level03!.PlayFeedbacks();
    }
}
