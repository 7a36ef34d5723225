using System.Numerics;

namespace HoleDefence.Engine.Physics;

/// <summary>The first thing a ray or a cast met.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public Transform Transform => (Rigidbody?.SceneObject ?? Collider.SceneObject).Transform;
    public SceneObject GameObject => Collider.SceneObject;

    // engine-style short names
}
