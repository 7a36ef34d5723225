/*
 * Builds the boxes and balls that the physics tests share and records the contact hooks they
 * receive. A test makes an object, attaches a log to it, steps the host and then reads the lines,
 * each written as owner, hook and other object with colons between. Logs may share one list, which
 * then holds the hooks of several objects in the order they arrived.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace HoleDefence.Engine.Tests.Physics;

/// <summary>Small builders for physics scenes and a component that writes down every contact hook.</summary>
internal static class PhysicsKit
{
    /// <summary>
    /// Without a body the box is a static collider. Size and trigger flag are set after the
    /// collider is added, so the collider must follow later changes.
    /// </summary>
    public static SceneObject Box(string name, Vector3 position, Vector3 size, bool trigger = false, bool body = false, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        if (body) o.AddComponent<Rigidbody>();
        return o;
    }

    /// <summary>
    /// Unlike Box, this gets a body by default, and the body falls unless gravity is off. With no
    /// body the gravity argument has no effect.
    /// </summary>
    public static SceneObject Ball(string name, Vector3 position, float radius = 0.5f, bool trigger = false, bool body = true, bool gravity = true, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        if (body) o.AddComponent<Rigidbody>().UseGravity = gravity;
        return o;
    }

    /// <summary>
    /// Pass the shared list before any hook fires: it replaces the log's own list, and lines
    /// already written there are not carried over.
    /// </summary>
    public static ContactLog Log(this SceneObject o, List<string>? shared = null)
    {
        var log = o.AddComponent<ContactLog>();
        if (shared is not null) log.Lines = shared;
        return log;
    }

    public static Rigidbody Body(this SceneObject o) => o.GetComponent<Rigidbody>()!;
}

internal class ContactLog : Component
{
    public List<string> Lines = [];
    public List<(string Hook, Vector3 Point, Vector3 Normal)> Contacts = [];
    public List<(Vector3 RelativeVelocity, Vector3 Impulse)> Enters = [];
    public Action<string, SceneObject>? OnHook;

    /// <summary>
    /// The line is added before OnHook runs, so a callback already finds its own hook in Lines.
    /// </summary>
    private void Note(string hook, SceneObject other)
    {
        Lines.Add($"{Name}:{hook}:{other.Name}");
        OnHook?.Invoke(hook, other);
    }

    /// <summary>
    /// Compares the second part between colons, so an owner's name must not contain one:
    /// "a:b:TriggerEnter:k" would be read as hook "b".
    /// </summary>
    public int Count(string hook) => Lines.Count(l => l.Split(':')[1] == hook);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        for (int i = 0; i < collision.ContactCount; i++)
            Contacts.Add(("Enter", collision.GetContact(i).Point, collision.GetContact(i).Normal));
        // Points and speeds are stored before Note, so that a callback can read them.
        Enters.Add((collision.RelativeVelocity, collision.Impulse));
        Note("CollisionEnter", collision.Collider.SceneObject);
    }

    protected internal override void OnCollisionStay(Collision collision)
    {
        for (int i = 0; i < collision.ContactCount; i++)
            Contacts.Add(("Stay", collision.GetContact(i).Point, collision.GetContact(i).Normal));
        Note("CollisionStay", collision.Collider.SceneObject);
    }

    protected internal override void OnCollisionExit(Collision collision) => Note("CollisionExit", collision.Collider.SceneObject);
    protected internal override void OnTriggerEnter(Collider other) => Note("TriggerEnter", other.SceneObject);
    protected internal override void OnTriggerStay(Collider other) => Note("TriggerStay", other.SceneObject);
    protected internal override void OnTriggerExit(Collider other) => Note("TriggerExit", other.SceneObject);
    /// <summary>
    /// Skips Note because there is no other object, so OnHook is not called for a broken joint.
    /// </summary>
    protected internal override void OnJointBreak(float breakForce) => Lines.Add($"{Name}:JointBreak:{breakForce:0.0}");
}
