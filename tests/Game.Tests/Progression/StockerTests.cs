/*
 * Checks how a Stocker keeps its count, its slot objects, its labels and its events in step. Piles
 * come from StockRig, and Make adds a recorder before the first host step runs start-up. Two views
 * of the slots are compared throughout: Marked reads the flag that follows the count at once, and
 * Shown reads whether the slot object is active, which can lag behind by the pile's delay. The
 * tests also follow the transforms that a pile offers as points for items to arrive at and leave
 * from.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.UI;

namespace HoleDefence.Game.Tests.Progression;

public class StockerTests
{
    /// <summary>
    /// The recorder is attached before the step, so the starting stock shows up in the log as
    /// ordinary additions. Tests that care about later events clear it first.
    /// </summary>
    private static (HeadlessHost host, Stocker pile, List<string> log) Make(int capacity, int slots, int start = 0, float delay = 0f)
    {
        var host = new HeadlessHost();
        Stocker pile = null!;
        host.NewScene(_ =>
        {
            pile = StockRig.Pile("Wood", capacity, slots, start);
            pile.DelayActivated = delay;
        });
        var log = pile.Record();
        host.Step();
        return (host, pile, log);
    }

    /// <summary>
    /// The third addition fills the pile and raises the maximum event. The fourth is turned away
    /// without an event, a count or another "max".
    /// </summary>
    [Fact]
    public void Three_additions_to_a_pile_of_three_count_up_reach_the_top_once_and_a_fourth_changes_nothing()
    {
        var (host, pile, log) = Make(capacity: 3, slots: 3);
        for (int i = 0; i < 4; i++) pile.AddedNewObject();
        host.Step();
        Assert.Equal(["+1", "+2", "+3", "max"], log);
        Assert.Equal(3, pile._CurrentStockNumber);
        Assert.Equal("###", pile.Marked());
        Assert.Equal("###", pile.Shown());
        // LastAddedPos normally points at the next free slot. After slot 2 there is none, so it
        // stays on the slot just filled.
        Assert.Same(pile.StockObjects[2].SceneObject, pile.CurrentObjectTransferNow);
        Assert.Same(pile.StockObjects[2].Transform, pile.LastAddedPos); // the last slot leaves it where it was
    }

    /// <summary>
    /// The log matches five removal attempts. The first gives "-1", the second gives "-0" and
    /// reaches the bottom, and the other three find the pile empty and raise the minimum event
    /// again, four in total.
    /// </summary>
    [Fact]
    public void Emptying_a_pile_of_two_with_room_for_five_removes_twice_and_reaches_the_bottom_four_times()
    {
        var (_, pile, log) = Make(capacity: 5, slots: 5, start: 2);
        log.Clear();
        pile.RemoveAllStockAndReset();
        Assert.Equal(["-1", "-0", "min", "min", "min", "min"], log);
        Assert.Equal(0, pile._CurrentStockNumber);
        Assert.Equal(".....", pile.Marked());
        Assert.Equal(".....", pile.Shown());
        Assert.Same(pile.StockObjects[0].Transform, pile.LastRemovePos);
    }

    /// <summary>
    /// An empty pile reports its bottom, but raises no removed event and clears no slot, so there
    /// is no last removal point.
    /// </summary>
    [Fact]
    public void Removing_from_an_empty_pile_reaches_the_bottom_without_a_removal()
    {
        var (_, pile, log) = Make(capacity: 3, slots: 3);
        pile.RemoveObject();
        Assert.Equal(["min"], log);
        Assert.Null(pile.LastRemovePos);
    }

    /// <summary>
    /// Marks change at once in both directions. Showing waits for the delay, but hiding does not:
    /// the removal darkens slot 1 in the same call.
    /// </summary>
    [Fact]
    public void Slots_fill_upward_clear_downward_and_show_up_only_after_the_delay()
    {
        var (host, pile, _) = Make(capacity: 4, slots: 4, delay: 0.5f);
        Assert.Equal("....", pile.Shown());
        pile.AddedNewObject();
        pile.AddedNewObject();
        Assert.Equal("##..", pile.Marked());
        Assert.Same(pile.StockObjects[2].Transform, pile.LastAddedPos);
        // 0.4 s is still inside the 0.5 s delay, and the next 0.2 s carries the time past it.
        host.StepSeconds(0.4f);
        Assert.Equal("....", pile.Shown());
        host.StepSeconds(0.2f);
        Assert.Equal("##..", pile.Shown());

        pile.RemoveObject();
        Assert.Equal("#...", pile.Marked());
        Assert.Equal("#...", pile.Shown());
        Assert.Same(pile.StockObjects[1].Transform, pile.LastRemovePos);
        Assert.Same(pile.StockObjects[2].Transform, pile.LastAddedPos); // moved only by additions
    }

    /// <summary>
    /// The additions come at 0 and 0.3 s, so their waits end at 0.5 and 0.8 s. The check at 0.55 s
    /// falls between the two, and the one at 0.85 s comes after a removal has brought the count
    /// back to 1.
    /// </summary>
    [Fact]
    public void Additions_closer_together_than_the_delay_each_show_their_slot_a_delay_after_they_came()
    {
        var (host, pile, _) = Make(capacity: 4, slots: 4, delay: 0.5f);
        pile.AddedNewObject();
        host.StepSeconds(0.3f);
        pile.AddedNewObject();
        host.StepSeconds(0.25f);
        Assert.Equal("##..", pile.Shown()); // the first wait refreshes every slot by the count
        pile.RemoveObject();
        host.StepSeconds(0.3f);
        Assert.Equal("#...", pile.Shown()); // and the second wait, ending later, agrees
        // Each round waits 0.6 s, longer than the delay, so the slot is shown and then hidden
        // again before the next addition. The pile ends every round with one item.
        for (int round = 0; round < 3; round++)
        {
            pile.AddedNewObject();
            host.StepSeconds(0.6f);
            pile.RemoveObject();
        }
        Assert.Equal("#...", pile.Shown());
        Assert.Empty(host.LogLines); // no wait was started twice
    }

    /// <summary>
    /// The count may exceed the number of slots, here 4 items on 2 slots with room for 6. A removal
    /// clears the slot whose index equals the new count, so 4 to 2 touches none and 2 to 1 clears
    /// slot 1.
    /// </summary>
    [Fact]
    public void Past_its_last_slot_a_pile_counts_on_and_removals_leave_the_slots_alone_until_below_the_slot_count()
    {
        var (host, pile, log) = Make(capacity: 6, slots: 2, start: 4);
        host.Step();
        Assert.Equal(["+1", "+2", "+3", "+4"], log);
        Assert.Equal("##", pile.Marked());
        Assert.Same(pile.StockObjects[1].SceneObject, pile.CurrentObjectTransferNow);

        pile.RemoveFromStock(2); // 4 → 2: still not below two slots
        Assert.Equal("##", pile.Marked());
        Assert.Null(pile.LastRemovePos);
        // a pile that never cleared a slot still has a point for an item to leave from: its top slot
        Assert.Same(pile.StockObjects[1].Transform, pile.OutgoingPoint);

        pile.RemoveObject(); // 2 → 1
        Assert.Equal("#.", pile.Marked());
        Assert.Same(pile.StockObjects[1].Transform, pile.LastRemovePos);
        Assert.Same(pile.LastRemovePos, pile.OutgoingPoint);
    }

    /// <summary>
    /// The same two numbers go to interface texts and to world text meshes, and a removal updates
    /// both count labels.
    /// </summary>
    [Fact]
    public void Labels_show_the_count_and_the_capacity_on_screen_and_in_the_world()
    {
        var host = new HeadlessHost();
        Stocker pile = null!;
        Text gui = null!, limitGui = null!;
        TextMesh world = null!, limitWorld = null!;
        host.NewScene(_ =>
        {
            pile = StockRig.Pile("Wood", capacity: 8, slots: 3, start: 2);
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            gui = new SceneObject("count").AddComponent<Text>();
            limitGui = new SceneObject("limit").AddComponent<Text>();
            world = new SceneObject("count 3d").AddComponent<TextMesh>();
            limitWorld = new SceneObject("limit 3d").AddComponent<TextMesh>();
            pile.CurrentTextGUI = gui;
            pile.LimitTextGUI = limitGui;
            pile.CurrentText = world;
            pile.LimitText = limitWorld;
        });
        host.Step();
        Assert.Equal(("2", "8", "2", "8"), (gui.Content, limitGui.Content, world.Text, limitWorld.Text));
        pile.RemoveObject();
        Assert.Equal(("1", "1"), (gui.Content, world.Text));
        // Capacity lives in a variable outside the pile. StartStock writes its present value to
        // the limit labels, so the call is needed here after the change.
        pile._MaxStockLimit!.Value = 120;
        pile.StartStock(0);
        Assert.Equal(("120", "120"), (limitGui.Content, limitWorld.Text));
    }

    /// <summary>
    /// A pile without slots still counts, and offers its own transform as the point for arriving
    /// and leaving items. A pile without a capacity variable accepts nothing, so its starting stock
    /// of 1 ends as 0.
    /// </summary>
    [Fact]
    public void A_pile_without_slots_or_capacity_says_so_and_stays_usable()
    {
        var host = new HeadlessHost();
        Stocker bare = null!, unlimited = null!;
        host.NewScene(_ =>
        {
            bare = StockRig.Pile("Bare", capacity: 3, slots: 0, start: 2);
            unlimited = StockRig.Pile("Unlimited", capacity: 3, slots: 2, start: 1);
            // Cleared before the host step, so start-up already finds no capacity when it tries to
            // add the starting stock.
            unlimited._MaxStockLimit = null;
        });
        host.Step();
        Assert.Contains(host.LogLines, l => l.Contains("'Bare'", StringComparison.Ordinal) && l.Contains("no slot objects", StringComparison.Ordinal));
        Assert.Contains(host.LogLines, l => l.Contains("'Unlimited'", StringComparison.Ordinal) && l.Contains("no capacity", StringComparison.Ordinal));
        Assert.Equal(2, bare._CurrentStockNumber);
        Assert.Same(bare.Transform, bare.IncomingPoint);
        Assert.Same(bare.Transform, bare.OutgoingPoint);
        bare.RemoveObject();
        Assert.Equal(1, bare._CurrentStockNumber);
        Assert.Equal(0, unlimited._CurrentStockNumber);
    }

    /// <summary>
    /// With a delay of 5 s and no time stepped, the slot can become visible here through the
    /// completion call alone, which does not wait for the delay.
    /// </summary>
    [Fact]
    public void One_transfer_completed_shows_the_slot_filled_last_at_once()
    {
        var (_, pile, _) = Make(capacity: 3, slots: 3, delay: 5f);
        pile.AddedNewObject();
        Assert.Equal("...", pile.Shown());
        pile.OneTranferCompleted();
        Assert.Equal("#..", pile.Shown());
    }
}
