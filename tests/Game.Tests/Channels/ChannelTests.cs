/*
 * Checks who answers when an event channel is raised, in what order, and what happens when
 * listeners leave, join or raise again while a raise is running. The ordering tests build their
 * listeners with Listen, which writes a name to a shared list, so one comparison with the expected
 * sequence proves both the calls and their order. A HostScope is created before any scene object
 * exists. The remaining tests cover channels that carry a value, a listener with no channel, and
 * the memory cost of raising.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Channels;

public class ChannelTests
{
    /// <summary>
    /// The object stays inactive while the component is added and wired, so the listener is first
    /// enabled by the last SetActive, with its channel already set. The name is written before the
    /// extra action runs, so a response that disables a listener or raises again has already left
    /// its own mark in the list.
    /// </summary>
    private static Qor_GameEventListener Listen(Qor_GameEvent channel, string name, List<string> heard, Action<Qor_GameEventListener>? also = null)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        var l = obj.AddComponent<Qor_GameEventListener>();
        l.Event = channel;
        l.Response.AddListener(() =>
        {
            heard.Add(name);
            also?.Invoke(l);
        });
        obj.SetActive(true);
        return l;
    }

    [Fact]
    public void The_latest_listener_answers_first_and_one_that_disables_itself_leaves_for_good()
    {
        _ = new HostScope();
        var channel = new Qor_GameEvent();
        var heard = new List<string>();
        Listen(channel, "A", heard);
        Listen(channel, "B", heard);
        Listen(channel, "C", heard, l => l.SceneObject.SetActive(false));

        // C switches off its whole object from inside its own response, yet B and A must still
        // answer in this raise. The second raise then finds only those two.
        channel.Raise();
        Assert.Equal(["C", "B", "A"], heard);
        heard.Clear();
        channel.Raise();
        Assert.Equal(["B", "A"], heard);
    }

    [Fact]
    public void A_response_that_disables_an_earlier_listener_calls_every_responder_once()
    {
        _ = new HostScope();
        var channel = new Qor_GameEvent();
        var heard = new List<string>();
        var a = Listen(channel, "A", heard);
        Listen(channel, "B", heard);
        // A, B and C sit at 0, 1 and 2. Removing A shifts C down to 1, the very position a
        // downward walk visits next.
        Listen(channel, "C", heard, _ => a.Enabled = false);

        channel.Raise();
        // A left during the raise and is not called; C, whose index moved down, is not called again
        Assert.Equal(["C", "B"], heard);
        Assert.Equal(2, channel.ListenerCount);
    }

    [Fact]
    public void A_response_that_removes_several_listeners_never_reads_past_the_end_of_the_list()
    {
        _ = new HostScope();
        var channel = new Qor_GameEvent();
        var heard = new List<string>();
        var a = Listen(channel, "A", heard);
        var b = Listen(channel, "B", heard);
        // The list shrinks from three entries to none during the first response, while two
        // positions are still to be visited.
        Listen(channel, "C", heard, l => { a.Enabled = false; b.Enabled = false; l.Enabled = false; });

        channel.Raise();
        Assert.Equal(["C"], heard);
        Assert.Equal(0, channel.ListenerCount);
    }

    [Fact]
    public void A_listener_enabled_during_a_raise_is_not_called_by_it_but_answers_first_next_time()
    {
        _ = new HostScope();
        var channel = new Qor_GameEvent();
        var heard = new List<string>();
        Qor_GameEventListener? d = null;
        // The ??= creates D in the first raise only; a plain assignment would add another D in the
        // second raise and spoil the expected list.
        Listen(channel, "A", heard, _ => d ??= Listen(channel, "D", heard));
        Listen(channel, "B", heard);

        channel.Raise();
        Assert.Equal(["B", "A"], heard);
        heard.Clear();
        channel.Raise();
        Assert.Equal(["D", "B", "A"], heard);
    }

    [Fact]
    public void Re_enabling_moves_a_listener_to_the_front_and_registering_twice_or_removing_a_stranger_changes_nothing()
    {
        _ = new HostScope();
        var channel = new Qor_GameEvent();
        var heard = new List<string>();
        var a = Listen(channel, "A", heard);
        Listen(channel, "B", heard);
        // Off and on again puts A behind B in registration order, so A answers first. The extra
        // RegisterListener must not add a second entry, or "A" would be heard twice.
        a.Enabled = false;
        a.Enabled = true;
        channel.RegisterListener(a);
        channel.UnregisterListener(new SceneObject("stranger").AddComponent<Qor_GameEventListener>());

        channel.Raise();
        Assert.Equal(["A", "B"], heard);
    }

    [Fact]
    public void A_raise_inside_a_response_reaches_everyone_again_and_the_outer_raise_goes_on()
    {
        _ = new HostScope();
        var channel = new Qor_GameEvent();
        var heard = new List<string>();
        bool again = true;
        Listen(channel, "A", heard);
        // The flag is cleared before the nested raise; otherwise B would raise without end. The
        // order is B outer, B inner, A inner, then A outer.
        Listen(channel, "B", heard, _ => { if (again) { again = false; channel.Raise(); } });

        channel.Raise();
        Assert.Equal(["B", "B", "A", "A"], heard);
    }

    [Fact]
    public void The_typed_channels_pass_their_value_unchanged()
    {
        _ = new HostScope();
        var obj = new SceneObject("listeners");
        var target = new SceneObject("coin source");

        var floats = new Qor_GameEventFloat();
        var fl = obj.AddComponent<Qor_GameEventFloatListener>();
        fl.Event = floats;
        var ints = new Qor_GameEventInt();
        var il = obj.AddComponent<Qor_GameEventIntListener>();
        il.Event = ints;
        var objects = new Qor_GameEventGameObject();
        var ol = obj.AddComponent<Qor_GameEventGameObjectListener>();
        ol.Event = objects;
        float f = 0; int n = 0; SceneObject? o = null;
        fl.Response.AddListener(v => f = v);
        il.Response.AddListener(v => n = v);
        ol.Response.AddListener(v => o = v);
        // The components were added to an active object before their channels were set, so this
        // off and on enables the listeners again with the channels in place.
        obj.SetActive(false);
        obj.SetActive(true);

        floats.Raise(2.5f);
        ints.Raise(-7);
        objects.Raise(target);
        Assert.Equal((2.5f, -7, target), (f, n, o));
    }

    [Fact]
    public void A_listener_without_a_channel_says_so_once_and_hears_nothing()
    {
        var scope = new HostScope();
        var obj = new SceneObject("deaf");
        var l = obj.AddComponent<Qor_GameEventListener>();
        // The object was already active when the component was added, so this gives a second
        // enable without a channel. The message must still appear only once.
        l.Enabled = false;
        l.Enabled = true;
        Assert.Single(scope.Host.LogLines, line => line.Contains("Qor_GameEventListener on 'deaf': Event is not assigned", StringComparison.Ordinal));
    }

    [Fact]
    public void Raising_in_steady_play_allocates_nothing()
    {
        _ = new HostScope();
        var channel = new Qor_GameEventInt();
        int sum = 0;
        for (int i = 0; i < 8; i++)
        {
            var l = new SceneObject("l" + i).AddComponent<Qor_GameEventIntListener>();
            l.Event = channel;
            l.Response.AddListener(v => sum += v);
            // Enables the listener again now that its channel is assigned, as in the typed test.
            l.Enabled = false;
            l.Enabled = true;
        }
        // A first raise gets one-time costs out of the way before measuring. It also counts in the
        // sum: 8 listeners times 1 + 1000 raises is 8008.
        channel.Raise(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) channel.Raise(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(8 * 1001, sum);
    }
}
