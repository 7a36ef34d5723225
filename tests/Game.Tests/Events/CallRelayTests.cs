/*
 * Tests the relays that turn a call into an event. The numbered relays and the float one share a
 * test through Attach, which gives each the same pair of emit and count, and they must stay silent
 * while their object is inactive in the hierarchy. CustomEvent20 differs: its openers raise their
 * slots even on an inactive object. The print operations are reached by reflection, so one test
 * serves relay types that are handled only as Type.
 */
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Events;

public class CallRelayTests
{
    // each call relay: how to bind a counter to its slot and how to emit
    public static TheoryData<string> CallRelays => ["", "2", "3", "4", "5", "Float"];

    /// <summary>
    /// Adds the relay named by the key and hides its type behind two delegates. Both close over the
    /// same n, so count reads the current number at each call, not the number at the time of
    /// attaching.
    /// </summary>
    private static (Action emit, Func<int> count) Attach(SceneObject obj, string which)
    {
        int n = 0;
        Action emit;
        switch (which)
        {
            case "": { var r = obj.AddComponent<CustomEvent>(); r.CustomEvents.AddListener(() => n++); emit = r.CustomEmitterFunc; break; }
            case "2": { var r = obj.AddComponent<CustomEvent2>(); r.CustomEvents2.AddListener(() => n++); emit = r.CustomEmitterFunc2; break; }
            case "3": { var r = obj.AddComponent<CustomEvent3>(); r.CustomEvents3.AddListener(() => n++); emit = r.CustomEmitterFunc3; break; }
            case "4": { var r = obj.AddComponent<CustomEvent4>(); r.CustomEvents4.AddListener(() => n++); emit = r.CustomEmitterFunc4; break; }
            case "5": { var r = obj.AddComponent<CustomEvent5>(); r.CustomEvents5.AddListener(() => n++); emit = r.CustomEmitterFunc5; break; }
            // Reached by "Float", and by any other key without a case of its own. The listener
            // also checks that the value arrives unchanged.
            default:
                {
                    var r = obj.AddComponent<CustomEventFloat>();
                    r.CustomEvents.AddListener(v => { Assert.Equal(2.5f, v); n++; });
                    emit = () => r.CustomEmitterFunc(2.5f);
                    break;
                }
        }
        return (emit, () => n);
    }

    [Theory, MemberData(nameof(CallRelays))]
    public void Emits_only_while_the_object_is_active_in_the_hierarchy(string which)
    {
        var scope = new HostScope();
        var parent = new SceneObject("parent");
        var child = new SceneObject("relay");
        // The parent is the one switched off below, so the relay's own active flag stays on and
        // only its state in the hierarchy changes.
        child.Transform.SetParent(parent.Transform, false);
        var (emit, count) = Attach(child, which);
        scope.Host.Step();

        parent.SetActive(false);
        emit();
        Assert.Equal(0, count());
        parent.SetActive(true);
        emit();
        // One and not two: the call made while inactive was dropped, not kept for later.
        Assert.Equal(1, count());
    }

    [Fact]
    public void Each_of_the_twenty_openers_raises_its_own_slot_even_on_an_inactive_object()
    {
        var scope = new HostScope();
        var obj = new SceneObject("twenty");
        var relay = obj.AddComponent<CustomEvent20>();
        var heard = new List<int>();
        var type = typeof(CustomEvent20);
        for (int i = 1; i <= 20; i++)
        {
            // A for loop has a single variable that its lambdas share. Without this copy each
            // listener would add 21, the value after the loop.
            int k = i;
            ((EventSlot)type.GetField($"Open{i:00}Event")!.GetValue(relay)!).AddListener(() => heard.Add(k));
        }
        scope.Host.Step();
        obj.SetActive(false);
        // Calls the openers from 20 down to 1, the reverse of the binding order, so the list shows
        // which slot each opener raised. The 00 format gives the two-digit names, such as Open03.
        for (int i = 20; i >= 1; i--) type.GetMethod($"Open{i:00}")!.Invoke(relay, null);
        Assert.Equal(Enumerable.Range(1, 20).Reverse(), heard);
    }

    [Theory]
    [InlineData(typeof(CustomEvent))]
    [InlineData(typeof(CustomEvent2))]
    [InlineData(typeof(CustomEvent3))]
    [InlineData(typeof(CustomEvent4))]
    [InlineData(typeof(CustomEvent5))]
    [InlineData(typeof(CustomEventFloat))]
    [InlineData(typeof(CustomEvent20))]
    public void Print_operations_write_the_text_and_the_prefixed_float(Type relayType)
    {
        var scope = new HostScope();
        var relay = new SceneObject("printer").AddComponent(relayType);
        relayType.GetMethod("OnPrint")!.Invoke(relay, ["wired up"]);
        relayType.GetMethod("OnPrintFloat")!.Invoke(relay, [2.5f]);
        // Only the last two lines are compared, so earlier log output doesn't matter. The float's
        // prefix is part of the expected text, while the string is written bare.
        Assert.Equal(["wired up", "Float Değeri : 2.5"], scope.Host.LogLines.TakeLast(2));
    }
}
