using System.Globalization;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>
/// A counted pile (wood and the like) with a shared capacity and pre-placed slot objects that show
/// its contents: slot i is visible while the count is above i. Slots fill from the first free one
/// upward and clear from the last taken one downward, so the pile is a stack. Every change of the
/// count raises a float event with the new count.
/// </summary>
public class Stocker : Component
{
    public int _CurrentStockNumber;
    /// <summary>Items added before the first frame.</summary>
    public int _StartStockNumber;
    /// <summary>The capacity; an asset, so several piles can share one limit.</summary>
    [Required] public QorIntVariables? _MaxStockLimit;
    /// <summary>The id by which transfer zones find this pile on the hero.</summary>
    public string StockerId = "";
    /// <summary>Seconds before the slots are refreshed after an addition.</summary>
    [HideInInspector] public float DelayActivated;
    /// <summary>The slot objects, in fill order.</summary>
    public List<StockChecker> StockObjects = [];
    /// <summary>The pile takes part in transfers.</summary>
    public bool StockerActive = true;
    public Text? CurrentTextGUI;
    public TextMesh? CurrentText;
    public Text? LimitTextGUI;
    public TextMesh? LimitText;
    /// <summary>The new count, after each addition.</summary>
    public QorEventFloat AddedEvent = new();
    /// <summary>The new count, after each removal.</summary>
    public QorEventFloat RemovedEvent = new();
    /// <summary>An addition made the count equal the capacity.</summary>
    public EventSlot ReachMaximum = new();
    /// <summary>A removal attempt left the count at 0 (also when it already was).</summary>
    public EventSlot ReachMinumum = new();
    /// <summary>Run time: the slot most recently cleared; where an outgoing item starts.</summary>
    public Transform? LastRemovePos;
    /// <summary>Run time: the slot after the one most recently filled; where an incoming item flies to.</summary>
    public Transform? LastAddedPos;
    /// <summary>Run time: the slot object most recently filled.</summary>
    public SceneObject? CurrentObjectTransferNow;

    private int Capacity => _MaxStockLimit.Alive() ? _MaxStockLimit!.Value : 0;

    protected override void Start()
    {
        UpdateText();
        if (StockObjects.Count > 0 && StockObjects[0].Alive())
            LastAddedPos = StockObjects[0].Transform;
        else
        {
            // items flying in land on the pile itself rather than on a slot that is not there
            Log.Write($"{nameof(Stocker)} on '{Name}': it has no slot objects (StockObjects is empty); items arrive at the pile itself and none is shown");
            LastAddedPos = Transform;
        }
        if (!_MaxStockLimit.Alive())
            Log.Write($"{nameof(Stocker)} on '{Name}': no capacity asset (_MaxStockLimit); the pile takes nothing");
        StartStock(_StartStockNumber);
    }

    /// <summary>Adds one item unless the pile is full.</summary>
    public void AddedNewObject()
    {
        int capacity = Capacity;
        if (_CurrentStockNumber >= capacity) return;
        _CurrentStockNumber++;
        UpdateText();
        AddedEvent.Invoke(_CurrentStockNumber);
        if (_CurrentStockNumber == capacity) ReachMaximum.Invoke();

        int free = -1;
        for (int i = 0; i < StockObjects.Count; i++)
            if (StockObjects[i].Alive() && !StockObjects[i].StockActive) { free = i; break; }
        if (free < 0) return; // past the last slot: the count rose, no slot changes
        var slot = StockObjects[free];
        slot.StockActive = true;
        if (free < StockObjects.Count - 1 && StockObjects[free + 1].Alive()) LastAddedPos = StockObjects[free + 1].Transform;
        if (SceneObject.ActiveInHierarchy) StartRoutine(DelayActivate());
        CurrentObjectTransferNow = slot.SceneObject;
    }

    /// <summary>Removes one item if there is one; reaching (or being at) 0 raises <see cref="ReachMinumum"/>.</summary>
    public void RemoveObject()
    {
        if (_CurrentStockNumber > 0)
        {
            _CurrentStockNumber--;
            UpdateText();
            RemovedEvent.Invoke(_CurrentStockNumber);
            StockVisibilityFix();
        }
        if (_CurrentStockNumber == 0) ReachMinumum.Invoke();
        if (_CurrentStockNumber >= StockObjects.Count) return;
        for (int i = StockObjects.Count - 1; i >= 0; i--)
        {
            var slot = StockObjects[i];
            if (!slot.Alive() || !slot.StockActive) continue;
            slot.StockActive = false;
            LastRemovePos = slot.Transform;
            slot.SceneObject.SetActive(false);
            return;
        }
    }

    public void StartStock(int StockNumber)
    {
        for (int i = 0; i < StockNumber; i++) AddedNewObject();
        UpdateText();
    }

    public void RemoveFromStock(int Value)
    {
        for (int i = 0; i < Value; i++) RemoveObject();
        UpdateText();
    }

    /// <summary>Removes as many times as the capacity, emptying the pile.</summary>
    public void RemoveAllStockAndReset()
    {
        int times = Capacity;
        for (int i = 0; i < times; i++) RemoveObject();
        UpdateText();
    }

    /// <summary>Shows the slot filled last at once, then refreshes the slots.</summary>
    public void OneTranferCompleted()
    {
        if (CurrentObjectTransferNow.Alive()) CurrentObjectTransferNow!.SetActive(true);
        StockVisibilityFix();
    }

    public void SetStockerActive(bool Value) => StockerActive = Value;

    /// <summary>Where an item leaving this pile starts: the slot cleared last. A pile that has never
    /// cleared a slot (its count never fell below its slot count) sends from its top slot, or from
    /// itself without slots, instead of from nowhere.</summary>
    public Transform OutgoingPoint
    {
        get
        {
            if (LastRemovePos.Alive()) return LastRemovePos!;
            for (int i = StockObjects.Count - 1; i >= 0; i--)
                if (StockObjects[i].Alive()) return StockObjects[i].Transform;
            return Transform;
        }
    }

    /// <summary>Where an item arriving at this pile lands: the next free slot (the pile itself before its first frame).</summary>
    public Transform IncomingPoint => LastAddedPos.Alive() ? LastAddedPos! : Transform;

    private void UpdateText()
    {
        if (CurrentTextGUI.Alive() || CurrentText.Alive())
        {
            var count = Number(_CurrentStockNumber);
            if (CurrentTextGUI.Alive()) CurrentTextGUI!.Content = count;
            if (CurrentText.Alive()) CurrentText!.Text = count;
        }
        if (LimitTextGUI.Alive() || LimitText.Alive())
        {
            var limit = Number(Capacity);
            if (LimitTextGUI.Alive()) LimitTextGUI!.Content = limit;
            if (LimitText.Alive()) LimitText!.Text = limit;
        }
    }

    private void StockVisibilityFix()
    {
        for (int i = 0; i < StockObjects.Count; i++)
            if (StockObjects[i].Alive()) StockObjects[i].SceneObject.SetActive(i < _CurrentStockNumber);
    }

    // Each addition waits on its own, as additions may come closer together than the delay; the
    // waits are kept and reused, so steady transfers allocate nothing.
    private ReusableRoutinePool<DelayedRefresh>? _refreshes;

    private DelayedRefresh DelayActivate() => (_refreshes ??= new(() => new DelayedRefresh(this))).Free();

    /// <summary>Waits <see cref="DelayActivated"/> seconds, then refreshes the slots.</summary>
    private sealed class DelayedRefresh(Stocker pile) : ReusableRoutine
    {
        protected override bool Step(int step, out Wait wait)
        {
            wait = Wait.Seconds(pile.DelayActivated);
            if (step == 0) return true;
            pile.StockVisibilityFix();
            return false;
        }
    }

    // counts change a few times a second during a transfer; small ones are kept as text
    private static readonly string[] s_numbers = [.. Enumerable.Range(0, 100).Select(i => i.ToString(CultureInfo.InvariantCulture))];

    private static string Number(int n) => (uint)n < (uint)s_numbers.Length ? s_numbers[n] : n.ToString(CultureInfo.InvariantCulture);
}
