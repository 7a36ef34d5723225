using System.Numerics;

namespace HoleDefence.Engine.Physics;

/// <summary>One point where two colliders touch, as seen from the receiving side.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider)
{
    /// <summary>Engine-style short names.</summary>
}

/// <summary>
/// What a collision hook receives: the other party and the contact points of this step. The
/// engine fills one instance per delivery and reuses it: read it inside the hook, do not keep it.
/// Normals point from the other collider toward this one (the direction that pushes this
/// object out).
/// </summary>
public sealed class Collision
{
    private readonly List<ContactPoint> _contacts = new(4);

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; } = null!;

    /// <summary>The collider of the receiving side.</summary>
    public Collider ThisCollider { get; private set; } = null!;

    /// <summary>The other collider's rigid body, or null for static geometry.</summary>
    public Rigidbody? Rigidbody { get; private set; }

    /// <summary>The object of the other collider.</summary>
    public SceneObject GameObject => Collider.SceneObject;
    /// <summary>The other party's moving part: its rigid body's transform, or its collider's.</summary>
    public Transform Transform => (Rigidbody?.SceneObject ?? Collider.SceneObject).Transform;

    /// <summary>This side's velocity minus the other's, as they were before this step's solve
    /// (at an enter: the speed of the impact).</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Total normal impulse of the contact in this step (newton-seconds).</summary>
    public Vector3 Impulse { get; private set; }

    public int ContactCount => _contacts.Count;
    public IReadOnlyList<ContactPoint> Contacts => _contacts;
    public ContactPoint GetContact(int index) => _contacts[index];

    /// <summary>Copies the contact points into <paramref name="into"/>; returns how many were written.</summary>
    public int GetContacts(ContactPoint[] into)
    {
        int n = Math.Min(into.Length, _contacts.Count);
        for (int i = 0; i < n; i++) into[i] = _contacts[i];
        return n;
    }

    internal void Reset(Collider self, Collider other, Rigidbody? otherBody, Vector3 relativeVelocity, Vector3 impulse)
    {
        ThisCollider = self;
        Collider = other;
        Rigidbody = otherBody;
        RelativeVelocity = relativeVelocity;
        Impulse = impulse;
        _contacts.Clear();
    }

    internal void Add(ContactPoint p) => _contacts.Add(p);
}
