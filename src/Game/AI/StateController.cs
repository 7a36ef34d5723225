using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Animation;
using HoleDefence.Engine.Navigation;

namespace Qor_Tools.AI;

/// <summary>
/// Runs one AI character's state machine: the current <see cref="State"/> every frame, and every
/// piece of per-character bookkeeping that the shared action and decision assets need (timers,
/// animation flags, patrol index, the character's parts). Actions and decisions are handed this
/// controller on every call.
/// <para>A frame: the current state's actions, then all its transitions in order (each may move
/// the controller; there is no early exit), then, once per stay, the once-actions of the state
/// current after the transitions. A move resets the per-state bookkeeping (<see cref="OnExitState"/>).</para>
/// </summary>
public partial class StateController : Component
{
    /// <summary>The state being run; authored as the initial state.</summary>
    [Required] public State? currentstate;
    /// <summary>The stay marker: a transition target identical to it changes nothing.</summary>
    public State? remainState;
    /// <summary>The target; found by the tag "Player" before the first frame when unassigned.</summary>
    public SceneObject? Player;
    /// <summary>End point of the line-of-sight test; the player's transform when unassigned.</summary>
    public Transform? LineCastPosition;
    /// <summary>The point distances are measured to and the chase follows; the player's transform when unassigned.</summary>
    public Transform? PlayerCenterPosition;
    /// <summary>Not read.</summary>
    public Transform? RootOfCharacter;
    public Qor_Health? Health;
    [Header("Settings")] public Animator? Anim;
    public Rigidbody? rb;
    public NavMeshAgent? navMeshAgent;

    [HideInInspector]
    [Tooltip("Eğer karakterin düşmana dönmesini istiyorsan bunu yönetebilirsin.")]
    public bool TurnActive = true;
    [HideInInspector] public State? previousState;
    /// <summary>Name of the last trigger fired by <see cref="AnimController"/>.</summary>
    [HideInInspector] public string? previousAnim;
    [HideInInspector] public int nextWayPoint;
    [HideInInspector] public float stateTimeElapsed;
    /// <summary>The end-of-animation hooks of <see cref="Anim"/>, collected before the first frame.</summary>
    [HideInInspector] public FinishAnim[] FinishAnim = [];
    /// <summary>Characters or effects listed by the designer; read by the list decisions.</summary>
    public List<SceneObject?> Characters = [];
    /// <summary>While false the controller skips its frame.</summary>
    [NonSerialized] public bool aiActive = true;
    /// <summary>Element 0 marks the firing point.</summary>
    [Header("Game Settings")] public Transform?[] SpawnDirection = [];
    public List<Transform?> wayPointList = [];
    /// <summary>Turning toward the player is wanted now (together with <see cref="TurnActive"/>).</summary>
    public bool TurnPlayer;
    /// <summary>Minimum and maximum of the random wait drawn on every move.</summary>
    public Vector2 RandomWaitTimer;
    /// <summary>The animation started in this state has (nearly) finished.</summary>
    public bool AnimOver;
    /// <summary>A trigger has already been fired in this state.</summary>
    public bool OneTimeAnim;
    /// <summary>Raised with every decision that answers true, before the move.</summary>
    public MyDecisionEvent StateChange = new();
    [NonSerialized] public bool OnceRun;
    [NonSerialized] public float WaitTimer;
    [NonSerialized] public float FireTimer;
    [NonSerialized] public int RandomAnim;
    [NonSerialized] public float RandomTimer;

    protected override void Start()
    {
        if (Anim.Alive())
        {
            FinishAnim = Anim!.GetBehaviours<FinishAnim>();
            foreach (var hook in FinishAnim) hook.controller = this;
        }
        if (!Player.Alive()) Player = SceneObject.FindWithTag(Tags.Player);
        if (Player.Alive())
        {
            LineCastPosition ??= Player!.Transform;
            PlayerCenterPosition ??= Player!.Transform;
        }
    }

    protected override void Update()
    {
        if (!aiActive) return;
        var state = currentstate;
        if (state is null)
        {
            ReportFault(Fault.NoState, null, -1);
            return;
        }
        state.UpdateState(this);
        if (!OnceRun)
        {
            // the state current after the transitions, which may be one entered this frame
            currentstate?.DoActionsOnce(this);
            OnceRun = true;
        }
    }

    /// <summary>Moves to <paramref name="nextState"/> unless it is the stay marker (two empty
    /// references count as the same). An empty target while a stay marker is set is an authoring
    /// fault: the controller stays where it is and says so once in the log.</summary>
    public void TransitionToState(State? nextState)
    {
        if (ReferenceEquals(nextState, remainState)) return;
        if (nextState is null)
        {
            ReportFault(Fault.EmptyTarget, currentstate, -1);
            return;
        }
        previousState = currentstate;
        currentstate = nextState;
        OnExitState();
    }

    /// <summary>Adds the frame time step to <see cref="stateTimeElapsed"/>; true once it has reached <paramref name="duration"/>.</summary>
    public bool CheckIfCountDownElapsed(float duration)
    {
        stateTimeElapsed += Time.DeltaTime;
        return duration <= stateTimeElapsed;
    }

    /// <summary>True (and the count restarts) once <see cref="RandomTimer"/> has reached this
    /// state's <see cref="WaitTimer"/>; otherwise the count grows by the frame time step.</summary>
    public bool RandomWait()
    {
        if (RandomTimer >= WaitTimer)
        {
            RandomTimer = 0f;
            return true;
        }
        RandomTimer += Time.DeltaTime;
        return false;
    }

    public void TurnPlayerFunc() => TurnPlayer = true;

    public void NotTurnPlayerFunc() => TurnPlayer = false;

    // The entry reset of the state just moved to. FireTimer, RandomTimer, nextWayPoint, TurnPlayer,
    // RandomAnim and previousAnim run on across states.
    private void OnExitState()
    {
        stateTimeElapsed = 0f;
        OnceRun = false;
        AnimOver = false;
        OneTimeAnim = false;
        if (Anim.Alive() && !string.IsNullOrEmpty(previousAnim)) Anim!.ResetTrigger(previousAnim);
        WaitTimer = Rng.Range(RandomWaitTimer.X, RandomWaitTimer.Y);
    }
}
