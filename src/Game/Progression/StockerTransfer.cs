using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Bridge;
using Qor_Tools.Variables;

/// <summary>
/// A transfer zone: while the hero stands in it, one item at a time leaves the source pile at a
/// fixed rhythm, a carrier flies along a parabola from the slot it left to the destination's next
/// free slot, and on arrival the destination counts one more. Piles can be authored or found on
/// the hero by <see cref="TargetStockerId"/>.
/// </summary>
public partial class StockerTransfer : Component
{
    public const string PlayerTag = "Player";

    [Tooltip("Bunu manuel olarak atamalısın.")]
    public Stocker? _CurrentStocker;
    public Stocker? _TargetStocker;
    /// <summary>On hero entry, take the destination from the entering object.</summary>
    public bool AutoTargetStockerFinder;
    /// <summary>On hero entry, take the source from the entering object.</summary>
    public bool AutoCurrentStockerFinder;
    /// <summary>Before the first frame, take the destination from the hero.</summary>
    public bool TargetStockerIsPlayer;
    /// <summary>Before the first frame, take the source from the hero.</summary>
    public bool CurrentStockerIsPlayer;
    /// <summary>The id every lookup matches, for the source as well as the destination.</summary>
    public string TargetStockerId = "";
    /// <summary>The carrier that flies during a transfer; replaced by a clone of itself before the first frame.</summary>
    public SceneObject? TransferThisObject;
    /// <summary>Seconds before the first transfer after the hero enters.</summary>
    public float InvokeStartTime;
    /// <summary>Seconds one flight takes.</summary>
    [Required] public QorFloatVariables? LerpSpeed;
    /// <summary>Seconds between transfer attempts.</summary>
    [Required] public QorFloatVariables? InvokeRepeatTime;
    /// <summary>Height of the flight arc.</summary>
    public float ParabolaHeight = 2f;
    /// <summary>Run time: flight progress.</summary>
    [HideInInspector] public float CurrentFloat;
    /// <summary>Flight progress at arrival.</summary>
    [HideInInspector] public float TargetFloat = 1f;
    /// <summary>Run time: a flight is under way.</summary>
    public bool LerpingNow;
    /// <summary>A transfer attempt could not start.</summary>
    public EventSlot NoStockMore = new();

    protected override void Start()
    {
        if (TargetStockerIsPlayer || CurrentStockerIsPlayer)
        {
            var hero = SceneObject.FindWithTag(PlayerTag);
            if (hero is null)
                Log.Write($"{nameof(StockerTransfer)} on '{Name}': no object tagged \"{PlayerTag}\" to take its piles from");
            else
            {
                if (TargetStockerIsPlayer) _TargetStocker = FindPile(hero, _TargetStocker);
                if (CurrentStockerIsPlayer) _CurrentStocker = FindPile(hero, _CurrentStocker);
            }
        }
        if (TransferThisObject.Alive())
        {
            TransferThisObject = Instantiate(TransferThisObject!);
            TransferThisObject.SetActive(false);
        }
    }

    /// <summary>Starts the transfer rhythm (each entry adds one) and, if enabled, finds the piles on <paramref name="Value"/>.</summary>
    public void PlayerEnter(SceneObject Value)
    {
        float repeat = InvokeRepeatTime.Alive() ? InvokeRepeatTime!.Value : 0f;
        ScheduleRepeating(nameof(TransferStart), InvokeStartTime, repeat);
        if (!Value.Alive()) return;
        if (AutoTargetStockerFinder) _TargetStocker = FindPile(Value, _TargetStocker);
        if (AutoCurrentStockerFinder) _CurrentStocker = FindPile(Value, _CurrentStocker);
    }

    /// <summary>Stops further transfers; a flight under way still lands.</summary>
    public void PlayerExit() => CancelScheduled();

    /// <summary>One attempt: an item leaves the source unless it is empty, the destination is full,
    /// a pile is switched off or a flight is under way (then <see cref="NoStockMore"/>).</summary>
    public void NewOneObjectTransfer()
    {
        var from = _CurrentStocker;
        var to = _TargetStocker;
        if (!from.Alive() || !to.Alive() || from!._CurrentStockNumber <= 0
            || to!._CurrentStockNumber >= (to._MaxStockLimit.Alive() ? to._MaxStockLimit!.Value : 0)
            || !from.StockerActive || !to.StockerActive || LerpingNow)
        {
            NoStockMore.Invoke();
            return;
        }
        from.RemoveObject();
        StartFlight();
        if (TransferThisObject.Alive())
        {
            var start = from.OutgoingPoint;
            TransferThisObject!.Transform.SetPositionAndRotation(start.Position, start.Rotation);
            TransferThisObject.SetActive(true);
        }
    }

    public void SetInvokeRepeatTime(float Value)
    {
        if (InvokeRepeatTime.Alive()) InvokeRepeatTime!.Value = Value;
    }

    // after the tweens of the frame, so the carrier sits where this frame's progress puts it
    protected override void LateUpdate()
    {
        if (!LerpingNow || !TransferThisObject.Alive() || !_CurrentStocker.Alive() || !_TargetStocker.Alive()) return;
        // both ends are read every frame, so the flight follows a pile that moves (one on the walking hero)
        var from = _CurrentStocker!.OutgoingPoint;
        var to = _TargetStocker!.IncomingPoint;
        TransferThisObject!.Transform.SetPositionAndRotation(
            Qor_Math.Parabola(from.Position, to.Position, ParabolaHeight, CurrentFloat),
            Quaternion.Lerp(from.Rotation, to.Rotation, CurrentFloat));
    }

    private void TransferStart() => NewOneObjectTransfer();

    private void TransferStartNow() => NewOneObjectTransfer();

    private void TransferCompleted()
    {
        CurrentFloat = 0f;
        LerpingNow = false;
        if (TransferThisObject.Alive()) TransferThisObject!.SetActive(false);
        if (_TargetStocker.Alive()) _TargetStocker!.AddedNewObject();
    }

    // the last pile on the object or its children whose id matches; none keeps what was there
    private Stocker? FindPile(SceneObject owner, Stocker? current)
    {
        var found = current;
        foreach (var pile in owner.GetComponentsInChildren<Stocker>())
            if (pile.StockerId == TargetStockerId) found = pile;
        return found;
    }
}
