using System.Numerics;
using HoleDefence.Engine;

/// <summary>
/// Relays its collider's collisions to event slots, filtered by an optional policy: the other
/// party's object on enter, stay and exit, and after each enter the first contact's point and
/// normal with the rotation that turns the back direction onto that normal.
/// </summary>
public class Qor_Collision : Component
{
    public static readonly Vector3 Back = new(0, 0, -1);

    public Qor_Policy? Policy;
    /// <summary>While true, nothing is relayed.</summary>
    public bool DisableComponent;
    public QorEventGameObject CollisionEnter = new();
    public QorEventGameObject CollisionExit = new();
    public QorEventGameObject CollisionStay = new();
    public QorEventDamageAI SentDamageAI = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.GameObject;
        if (Qor_Policy.Check(other, Policy) || DisableComponent) return;
        CollisionEnter.Invoke(other);
        if (collision.ContactCount == 0) return;
        var first = collision.GetContact(0);
        SendDamageAI(other, EulerMath.FromToRotation(Back, first.Normal), first.Point, first.Normal);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        var other = collision.GameObject;
        if (Qor_Policy.Check(other, Policy) || DisableComponent) return;
        CollisionStay.Invoke(other);
    }

    protected override void OnCollisionExit(Collision collision)
    {
        var other = collision.GameObject;
        if (Qor_Policy.Check(other, Policy) || DisableComponent) return;
        CollisionExit.Invoke(other);
    }

    public void SendDamageAI(SceneObject other, Quaternion Rote, Vector3 CollisionPoint, Vector3 Normal) =>
        SentDamageAI.Invoke(other, Rote, CollisionPoint, Normal);

    public void DisableEnableComponent(bool Value) => DisableComponent = Value;
}
