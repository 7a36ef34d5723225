/*
 * Checks the typed event slots: a new slot has no listeners, invoking it then has no effect, and a
 * bound listener gets the sent arguments in order. Make turns a type name into a Case whose
 * delegates all close over one slot, which lets a single theory drive slots with one to four
 * arguments through the same steps. The last test uses a four-argument slot to check the order of
 * arguments and of listeners.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Foundation;

public class TypedSlotTests
{
    /// <summary>A slot, a way to bind a listener that records what it gets, an invoke with
    /// <see cref="Sent"/> (a different value in every position).</summary>
    private sealed record Case(EventSlotBase Slot, Action<List<object?[]>> Listen, Action Invoke, object?[] Sent);

    /// <summary>
    /// Builds a fresh slot per call, so no listener carries over between rows. The key is a string
    /// because attribute arguments must be constants, and nameof keeps it in step with a renamed
    /// type.
    /// </summary>
    private static Case Make(string type)
    {
        var obj = SceneObject.CreateTemplate("other");
        var collider = obj.AddComponent<SphereCollider>();
        Collider[] colliders = [collider];
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        // Two vectors with no component in common, so a slot that swaps its vector arguments is
        // caught.
        Vector3 a = new(1, 2, 3), b = new(4, 5, 6);
        switch (type)
        {
            // The braces give each case its own s. The lambda packs what arrives into an array
            // shaped like Sent, so slots of any arity can be compared the same way.
            case nameof(QorEventGameObject): { var s = new QorEventGameObject(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(obj), [obj]); }
            case nameof(QorEventInt): { var s = new QorEventInt(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(7), [7]); }
            case nameof(QorEventFloat): { var s = new QorEventFloat(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(0.25f), [0.25f]); }
            case nameof(QorEventTransform): { var s = new QorEventTransform(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(obj.Transform), [obj.Transform]); }
            // This slot carries three arguments, the last a vector that its name doesn't mention.
            case nameof(QorEventFloatQuaternion): { var s = new QorEventFloatQuaternion(); return new(s, l => s.AddListener((x, y, z) => l.Add([x, y, z])), () => s.Invoke(1.5f, q, a), [1.5f, q, a]); }
            case nameof(QorEventFloatVector3Vector3): { var s = new QorEventFloatVector3Vector3(); return new(s, l => s.AddListener((x, y, z) => l.Add([x, y, z])), () => s.Invoke(1.5f, a, b), [1.5f, a, b]); }
            case nameof(QorEventVector3): { var s = new QorEventVector3(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(a), [a]); }
            // The object sits between the two vectors here; the listener's order must match that
            // of Invoke.
            case nameof(QorEventCollision): { var s = new QorEventCollision(); return new(s, l => s.AddListener((x, y, z) => l.Add([x, y, z])), () => s.Invoke(a, obj, b), [a, obj, b]); }
            case nameof(QorEventCollider): { var s = new QorEventCollider(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(collider), [collider]); }
            // The array travels as one argument: Sent is a one-element list holding the array, not
            // the colliders spread out.
            case nameof(QorEventColliderArray): { var s = new QorEventColliderArray(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(colliders), [colliders]); }
            case nameof(QorEventString): { var s = new QorEventString(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke("x"), ["x"]); }
            case nameof(QorEventDamageAI): { var s = new QorEventDamageAI(); return new(s, l => s.AddListener((w, x, y, z) => l.Add([w, x, y, z])), () => s.Invoke(obj, q, a, b), [obj, q, a, b]); }
            case nameof(QorEventThreeFloat): { var s = new QorEventThreeFloat(); return new(s, l => s.AddListener((x, y, z) => l.Add([x, y, z])), () => s.Invoke(1f, 2f, 3f), [1f, 2f, 3f]); }
            case nameof(QorEventBool): { var s = new QorEventBool(); return new(s, l => s.AddListener(x => l.Add([x])), () => s.Invoke(true), [true]); }
            case nameof(QorEventVector3Vector3): { var s = new QorEventVector3Vector3(); return new(s, l => s.AddListener((x, y) => l.Add([x, y])), () => s.Invoke(a, b), [a, b]); }
            // A theory row without a matching case fails here instead of passing unchecked.
            default: throw new ArgumentOutOfRangeException(nameof(type), type, "not a typed slot of the toolkit");
        }
    }

    /// <summary>
    /// One row for each case in Make. A new slot type needs both a case there and a row here, as a
    /// case without a row is never run.
    /// </summary>
    [Theory]
    [InlineData(nameof(QorEventGameObject))]
    [InlineData(nameof(QorEventInt))]
    [InlineData(nameof(QorEventFloat))]
    [InlineData(nameof(QorEventTransform))]
    [InlineData(nameof(QorEventFloatQuaternion))]
    [InlineData(nameof(QorEventFloatVector3Vector3))]
    [InlineData(nameof(QorEventVector3))]
    [InlineData(nameof(QorEventCollision))]
    [InlineData(nameof(QorEventCollider))]
    [InlineData(nameof(QorEventColliderArray))]
    [InlineData(nameof(QorEventString))]
    [InlineData(nameof(QorEventDamageAI))]
    [InlineData(nameof(QorEventThreeFloat))]
    [InlineData(nameof(QorEventBool))]
    [InlineData(nameof(QorEventVector3Vector3))]
    public void Each_slot_starts_empty_does_nothing_when_invoked_empty_and_hands_a_listener_its_arguments_in_order(string type)
    {
        var c = Make(type);
        var calls = new List<object?[]>();
        Assert.Equal(0, c.Slot.ListenerCount);
        // Invoking before binding matters: a slot that queued this call would replay it and fail
        // the Empty check below.
        c.Invoke(); // nothing bound: nothing runs, nothing is kept for a later listener

        c.Listen(calls);
        Assert.Equal(1, c.Slot.ListenerCount);
        // Binding alone must not call the listener.
        Assert.Empty(calls);
        c.Invoke();

        // Single requires exactly one call although Invoke ran twice, then the values are compared
        // position by position.
        Assert.Equal(c.Sent, Assert.Single(calls));
    }

    [Fact]
    public void Arguments_arrive_in_the_declared_order_and_listeners_in_binding_order()
    {
        var calls = new List<string>();
        var slot = new QorEventDamageAI();
        var other = SceneObject.CreateTemplate("other");
        // Each part is read from a component that is nonzero only in the right argument: p.X is 3
        // and n.Y is 4, while swapped vectors would print 0 for both.
        slot.AddListener((o, q, p, n) => calls.Add($"1:{o.Name}:{q.W}:{p.X}:{n.Y}"));
        slot.AddListener((o, _, _, _) => calls.Add($"2:{o.Name}"));
        slot.Invoke(other, Quaternion.Identity, new Vector3(3, 0, 0), new Vector3(0, 4, 0));
        // The number in front names the listener, so the list also proves that the first one bound
        // runs first.
        Assert.Equal(["1:other:1:3:4", "2:other"], calls);
    }
}
