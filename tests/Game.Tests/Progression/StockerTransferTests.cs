/*
 * Checks how a StockerTransfer zone moves items between two piles while the hero stands in it.
 * Entering starts repeated attempts. An attempt takes one item from the source at once, flies a
 * carrier object along a parabola, and adds the item to the target on landing, so during a flight
 * the item is in neither count. An attempt that can't start raises NoStockMore instead. Rig sets
 * up the hero, both piles and the zone, and tests advance game time to moments chosen around the
 * start time, repeat time and flight time.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Bridge;
using Qor_Tools.Variables;

namespace HoleDefence.Game.Tests.Progression;

public class StockerTransferTests
{
    /// <summary>
    /// Defaults: first attempt 0.2 s after entry, then one every 0.5 s, each flight lasting 0.3 s.
    /// A flight therefore lands before the next attempt is due.
    /// </summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public readonly QorFloatVariables Flight = new() { Value = 0.3f };
        public readonly QorFloatVariables Repeat = new() { Value = 0.5f };
        public readonly SceneObject Log = SceneObject.CreateTemplate("Log");
        public SceneObject Hero = null!;
        public Stocker Source = null!;
        public Stocker Carried = null!;
        public StockerTransfer Zone = null!;
        public int Refused;

        public Rig(int sourceCount = 5, int sourceSlots = 5, int carriedCapacity = 3, Action<StockerTransfer>? setup = null)
        {
            Host.NewScene(_ =>
            {
                Source = StockRig.Pile("Wood pile", capacity: 99, slots: sourceSlots, start: sourceCount, at: new Vector3(4f, 0f, 0f));
                // The zone looks for the hero by this tag at start-up, and for the pile by its id
                // somewhere below the hero. The pile hangs under "Back", so the search must go
                // deeper than direct children.
                Hero = new SceneObject("Hero") { Tag = "Player" };
                var back = new SceneObject("Back");
                back.Transform.SetParent(Hero.Transform, false);
                Carried = StockRig.Pile("Carried", capacity: carriedCapacity, slots: 3, id: "Wood");
                Carried.Transform.SetParent(back.Transform, false);
                Carried.Transform.LocalPosition = new Vector3(0f, 1f, -0.5f);

                Zone = new SceneObject("Zone").AddComponent<StockerTransfer>();
                Zone._CurrentStocker = Source;
                Zone.TargetStockerIsPlayer = true;
                Zone.TargetStockerId = "Wood";
                Zone.TransferThisObject = Log;
                Zone.InvokeStartTime = 0.2f;
                Zone.LerpSpeed = Flight;
                Zone.InvokeRepeatTime = Repeat;
                Zone.NoStockMore.AddListener(() => Refused++);
                // Runs before the first host step, so changed settings already apply when the zone
                // looks up its piles at start-up.
                setup?.Invoke(Zone);
            });
            Host.Step();
        }

        /// <summary>
        /// Read from the zone on each use, because start-up replaces the assigned template with a
        /// copy.
        /// </summary>
        public SceneObject Carrier => Zone.TransferThisObject!;

        public void RunFor(float seconds)
        {
            // The small tolerance keeps rounding in the summed step times from adding one more
            // step at the end.
            float end = Time.GameTime + seconds;
            while (Time.GameTime < end - 1e-4f) Host.Step();
        }
    }

    /// <summary>
    /// The first attempt falls at 0.2 s and lands at 0.5 s. The hero holds 3, so the attempt at 1.7
    /// s is the first to be refused, and the source stays at 5 - 3 = 2.
    /// </summary>
    [Fact]
    public void Standing_in_the_zone_moves_one_item_at_a_time_along_a_parabola_onto_the_heros_back()
    {
        var rig = new Rig();
        Assert.Same(rig.Carried, rig.Zone._TargetStocker); // found on the hero by its id
        Assert.NotSame(rig.Log, rig.Carrier);              // the carrier is a copy, hidden until a flight
        Assert.False(rig.Carrier.ActiveSelf);

        rig.Zone.PlayerEnter(rig.Hero);
        rig.RunFor(0.21f);
        Assert.Equal(4, rig.Source._CurrentStockNumber);
        Assert.True(rig.Zone.LerpingNow);
        Assert.True(rig.Carrier.ActiveSelf);
        // Slot 4 is the one the source just cleared, going from 5 to 4. Slot 0 is the first free
        // one on the hero's back.
        var start = rig.Source.StockObjects[4].Transform.Position;
        var end = rig.Carried.StockObjects[0].Transform.Position;

        rig.RunFor(0.15f); // half way
        var p = rig.Carrier.Transform.Position;
        var expected = Qor_Math.Parabola(start, end, 2f, rig.Zone.CurrentFloat);
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p} against {expected}");
        Assert.InRange(rig.Zone.CurrentFloat, 0.4f, 0.9f);
        float t = rig.Zone.CurrentFloat;
        // Compares the height with the straight line between the two ends, which the check against
        // Qor_Math.Parabola would not do by itself.
        Assert.True(p.Y > start.Y + (end.Y - start.Y) * t + 1f, $"no arc: {p}");
        Assert.Equal(0, rig.Carried._CurrentStockNumber);

        rig.RunFor(0.16f);
        Assert.Equal(1, rig.Carried._CurrentStockNumber);
        Assert.False(rig.Zone.LerpingNow);
        Assert.False(rig.Carrier.ActiveSelf);
        Assert.Equal(0f, rig.Zone.CurrentFloat);

        rig.RunFor(1.0f); // attempts at 0.7 and 1.2 land at 1.0 and 1.5
        Assert.Equal(3, rig.Carried._CurrentStockNumber);
        Assert.Equal(2, rig.Source._CurrentStockNumber);
        Assert.Equal(0, rig.Refused);
        rig.RunFor(0.5f);
        Assert.Equal(1, rig.Refused); // the hero carries all it can
        Assert.Equal(2, rig.Source._CurrentStockNumber);
    }

    /// <summary>
    /// Leaving stops further attempts but not the flight that began at 0.2 s. The target point is
    /// read again during the flight, so the carrier heads for where the hero's pile is now, while
    /// the start stays at source slot 4.
    /// </summary>
    [Fact]
    public void A_flight_follows_a_destination_that_moves_and_lands_after_the_hero_left()
    {
        var rig = new Rig();
        rig.Zone.PlayerEnter(rig.Hero);
        rig.RunFor(0.3f);
        rig.Zone.PlayerExit();
        rig.Hero.Transform.Position = new Vector3(-6f, 0f, 3f);
        rig.Host.Step();
        var to = rig.Carried.StockObjects[0].Transform.Position;
        var p = rig.Carrier.Transform.Position;
        var expected = Qor_Math.Parabola(rig.Source.StockObjects[4].Transform.Position, to, 2f, rig.Zone.CurrentFloat);
        Assert.True(Vector3.Distance(expected, p) < 1e-3f, $"{p} against {expected}");
        rig.RunFor(2f);
        Assert.Equal(1, rig.Carried._CurrentStockNumber); // landed, and no further transfer after the exit
        Assert.Equal(4, rig.Source._CurrentStockNumber);
    }

    /// <summary>
    /// The reasons an attempt can't start. EmptySource is arranged through the starting stock, the
    /// others by changing the rig after start-up.
    /// </summary>
    public enum Refusal { EmptySource, FullDestination, SourceOff, DestinationOff, FlightUnderWay, NoSource }

    [Theory]
    [InlineData(Refusal.EmptySource)]
    [InlineData(Refusal.FullDestination)]
    [InlineData(Refusal.SourceOff)]
    [InlineData(Refusal.DestinationOff)]
    [InlineData(Refusal.FlightUnderWay)]
    [InlineData(Refusal.NoSource)]
    public void An_attempt_that_cannot_start_raises_no_stock_more_and_changes_nothing(Refusal why)
    {
        var rig = new Rig(sourceCount: why == Refusal.EmptySource ? 0 : 5);
        switch (why)
        {
            case Refusal.FullDestination: rig.Carried.StartStock(3); break;
            case Refusal.SourceOff: rig.Source.SetStockerActive(false); break;
            case Refusal.DestinationOff: rig.Carried.SetStockerActive(false); break;
            // This first call succeeds and takes an item, so the single refusal counted below
            // belongs to the second call.
            case Refusal.FlightUnderWay: rig.Zone.NewOneObjectTransfer(); break;
            case Refusal.NoSource: rig.Zone._CurrentStocker = null; break;
        }
        // Sampled after the case is arranged, so a filled target or an item already in flight
        // belongs to the baseline.
        int source = rig.Source._CurrentStockNumber, carried = rig.Carried._CurrentStockNumber;
        rig.Zone.NewOneObjectTransfer();
        Assert.Equal(1, rig.Refused);
        Assert.Equal((source, carried), (rig.Source._CurrentStockNumber, rig.Carried._CurrentStockNumber));
    }

    /// <summary>
    /// Every entry starts its own schedule. The first gives five attempts, from 0.2 to 4.2 s, and
    /// the second, begun at 0.5 s, gives four, from 0.7 to 3.7 s, which makes 9.
    /// </summary>
    [Fact]
    public void Entering_twice_doubles_the_attempts_and_one_exit_stops_both()
    {
        var rig = new Rig(carriedCapacity: 99);
        rig.Repeat.Value = 1f;
        int attempts = 0;
        // An attempt ends either in a refusal or in a removal from the source, so counting both
        // counts attempts even after the five items have run out.
        rig.Zone.NoStockMore.AddListener(() => attempts++);
        rig.Source.RemovedEvent.AddListener(_ => attempts++);
        rig.Zone.PlayerEnter(rig.Hero);
        rig.RunFor(0.5f);
        rig.Zone.PlayerEnter(rig.Hero);
        rig.RunFor(4f); // 0.2, 1.2, 2.2, 3.2, 4.2 and 0.7, 1.7, 2.7, 3.7
        Assert.Equal(9, attempts);
        rig.Zone.PlayerExit();
        rig.RunFor(3f);
        Assert.Equal(9, attempts);
    }

    /// <summary>
    /// Neither pile is assigned and the start-up search is off, so whatever the zone holds after
    /// entry came from the two finders. They share one id: "Second" wins as the later of two "Wood"
    /// piles, and "Stone" is passed over.
    /// </summary>
    [Fact]
    public void Both_finders_on_entry_take_the_same_pile_the_last_one_with_the_id()
    {
        var rig = new Rig(setup: z =>
        {
            z._CurrentStocker = null;
            z.TargetStockerIsPlayer = false;
            z.AutoCurrentStockerFinder = true;
            z.AutoTargetStockerFinder = true;
        });
        var second = StockRig.Pile("Second", capacity: 3, slots: 1, id: "Wood");
        second.Transform.SetParent(rig.Hero.Transform, false);
        var other = StockRig.Pile("Stone", capacity: 3, slots: 1, id: "Stone");
        other.Transform.SetParent(rig.Hero.Transform, false);
        rig.Host.Step();
        rig.Zone.PlayerEnter(rig.Hero);
        Assert.Same(second, rig.Zone._CurrentStocker);
        Assert.Same(second, rig.Zone._TargetStocker);

        rig.Zone.TargetStockerId = "Iron"; // nothing matches: both keep what they had
        rig.Zone.PlayerEnter(rig.Hero);
        Assert.Same(second, rig.Zone._CurrentStocker);
    }

    /// <summary>
    /// Going from 40 to 39 stays above the 4 slots, so no slot is cleared and there is no last
    /// removal point. The flight must then start at slot 3, the top one.
    /// </summary>
    [Fact]
    public void A_source_that_never_fell_below_its_slots_sends_its_first_item_from_its_top_slot()
    {
        var rig = new Rig(sourceCount: 40, sourceSlots: 4);
        rig.Zone.NewOneObjectTransfer();
        Assert.Null(rig.Source.LastRemovePos);
        rig.Host.Step();
        var top = rig.Source.StockObjects[3].Transform.Position;
        var expected = Qor_Math.Parabola(top, rig.Carried.StockObjects[0].Transform.Position, 2f, rig.Zone.CurrentFloat);
        Assert.True(Vector3.Distance(expected, rig.Carrier.Transform.Position) < 1e-3f, $"carrier at {rig.Carrier.Transform.Position}, not {expected}");
        rig.RunFor(0.4f);
        Assert.Equal(1, rig.Carried._CurrentStockNumber);
        Assert.Equal(39, rig.Source._CurrentStockNumber);
    }

    /// <summary>
    /// The roles are reversed: the hero's pile is found at start-up as the source, using the same
    /// id field, and the hole is assigned by hand.
    /// </summary>
    [Fact]
    public void Delivering_from_the_hero_takes_the_source_from_the_hero_and_a_new_repeat_time_counts_from_the_next_entry()
    {
        var rig = new Rig(setup: z =>
        {
            z._CurrentStocker = null;
            z.TargetStockerIsPlayer = false;
            z.CurrentStockerIsPlayer = true;
            z.InvokeStartTime = 0f;
        });
        var hole = StockRig.Pile("Hole", capacity: 3, slots: 3);
        rig.Zone._TargetStocker = hole;
        rig.Host.Step();
        Assert.Same(rig.Carried, rig.Zone._CurrentStocker);
        rig.Carried.StartStock(2);
        // The new time is written into the shared variable. With a start time of 0, attempts come
        // at 0 and 0.4 s and land by about 0.7 s, well inside the 1.5 s run. Later ones find the
        // hero's pile empty.
        rig.Zone.SetInvokeRepeatTime(0.4f);
        Assert.Equal(0.4f, rig.Repeat.Value);
        rig.Zone.PlayerEnter(rig.Hero);
        rig.RunFor(1.5f);
        Assert.Equal(2, hole._CurrentStockNumber);
        Assert.Equal(0, rig.Carried._CurrentStockNumber);
    }

    /// <summary>
    /// With no tagged object the zone logs the problem and keeps the target it was given. With no
    /// carrier there is nothing to fly, yet the item still leaves one pile and reaches the other
    /// after the 0.1 s flight.
    /// </summary>
    [Fact]
    public void Without_a_hero_or_a_carrier_the_zone_says_so_and_still_moves_the_counts()
    {
        var host = new HeadlessHost();
        Stocker from = null!, to = null!;
        StockerTransfer zone = null!;
        host.NewScene(_ =>
        {
            from = StockRig.Pile("From", capacity: 5, slots: 2, start: 2);
            to = StockRig.Pile("To", capacity: 5, slots: 2);
            zone = new SceneObject("Zone").AddComponent<StockerTransfer>();
            zone._CurrentStocker = from;
            zone._TargetStocker = to;
            zone.TargetStockerIsPlayer = true;
            zone.LerpSpeed = new QorFloatVariables { Value = 0.1f };
            zone.InvokeRepeatTime = new QorFloatVariables { Value = 0.2f };
        });
        host.Step();
        Assert.Contains(host.LogLines, l => l.Contains("no object tagged \"Player\"", StringComparison.Ordinal));
        Assert.Same(to, zone._TargetStocker);
        zone.NewOneObjectTransfer();
        host.StepSeconds(0.2f);
        Assert.Equal((1, 1), (from._CurrentStockNumber, to._CurrentStockNumber));
    }
}
