namespace HoleDefence.Engine;

public abstract partial class Component
{
    // Contact hooks. The physics world calls them during its step (frame step 3), after the
    // world has moved, on components of the collider's object and of its rigid body's object.
    // Only types that override one of them are ever asked (see PhysicsHookInfo).

    /// <summary>A collision with another solid collider began in this physics step. The
    /// <see cref="Collision"/> is reused by the engine: read it inside the hook, do not keep it.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>Every later physics step while the two colliders still touch.</summary>
    protected internal virtual void OnCollisionStay(Collision collision) { }

    /// <summary>The colliders stopped touching (or the other one left the world).</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>Another collider began to overlap a trigger, this one or the other.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every later physics step while the overlap lasts.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended (or the other collider left the world).</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A joint on this object broke; the joint component is destroyed right after.</summary>
    protected internal virtual void OnJointBreak(float breakForce) { }
}
