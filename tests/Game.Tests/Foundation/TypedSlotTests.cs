using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Game.Tests.Foundation;

public class TypedSlotTests
{
    [Fact]
    public void Empty_slots_do_nothing_when_invoked()
    {
        new QorEventGameObject().Invoke(null!);
        new QorEventInt().Invoke(1);
        new QorEventFloat().Invoke(1f);
        new QorEventTransform().Invoke(null!);
        new QorEventFloatQuaternion().Invoke(1f, Quaternion.Identity, Vector3.One);
        new QorEventFloatVector3Vector3().Invoke(1f, Vector3.One, Vector3.Zero);
        new QorEventVector3().Invoke(Vector3.One);
        new QorEventCollision().Invoke(Vector3.One, null!, Vector3.Zero);
        new QorEventCollider().Invoke(null!);
        new QorEventColliderArray().Invoke([]);
        new QorEventString().Invoke("x");
        new QorEventDamageAI().Invoke(null!, Quaternion.Identity, Vector3.One, Vector3.Zero);
        new QorEventThreeFloat().Invoke(1f, 2f, 3f);
        new QorEventBool().Invoke(true);
        new QorEventVector3Vector3().Invoke(Vector3.One, Vector3.Zero);
        Assert.Equal(0, new QorEventDamageAI().ListenerCount);
    }

    [Fact]
    public void Arguments_arrive_in_the_declared_order_and_listeners_in_binding_order()
    {
        var calls = new List<string>();
        var slot = new QorEventDamageAI();
        var other = SceneObject.CreateTemplate("other");
        slot.AddListener((o, q, p, n) => calls.Add($"1:{o.Name}:{q.W}:{p.X}:{n.Y}"));
        slot.AddListener((o, _, _, _) => calls.Add($"2:{o.Name}"));
        slot.Invoke(other, Quaternion.Identity, new Vector3(3, 0, 0), new Vector3(0, 4, 0));
        Assert.Equal(["1:other:1:3:4", "2:other"], calls);
    }
}
