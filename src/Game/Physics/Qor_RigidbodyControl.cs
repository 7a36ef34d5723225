/*
 * Holds a reference to one body and forwards simple calls to it, so that event handlers can drive
 * it. Each call reads the target through Body, which gives null unless the chosen body is alive;
 * calls made before a body is chosen, or after it is gone, do nothing. The constraint methods all
 * end in Set.
 */
using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Physic;

/// <summary>Switches the properties, constraints and velocities of one chosen rigid body. Each
/// constraint operation replaces the whole constraint set.</summary>
public class Qor_RigidbodyControl : Component
{
    public Rigidbody? CurrentRigidbody;

    /// <summary>
    /// Indexed by axis: 0 is X, 1 is Y, 2 is Z; s_rotation keeps the same order.
    /// </summary>
    private static readonly RigidbodyConstraints[] s_position =
        [RigidbodyConstraints.FreezePositionX, RigidbodyConstraints.FreezePositionY, RigidbodyConstraints.FreezePositionZ];
    private static readonly RigidbodyConstraints[] s_rotation =
        [RigidbodyConstraints.FreezeRotationX, RigidbodyConstraints.FreezeRotationY, RigidbodyConstraints.FreezeRotationZ];

    /// <summary>The first rigid body on <paramref name="Value"/> or its active descendants.</summary>
    public void SetCurrentRigidbody(SceneObject Value) => CurrentRigidbody = Value.Alive() ? Value.GetComponentInChildren<Rigidbody>() : null;

    public void SetKinematic(bool Value) { if (Body is { } b) b.IsKinematic = Value; }

    public void SetGravity(bool Value) { if (Body is { } b) b.UseGravity = Value; }

    /// <summary>
    /// Negative input is raised to zero, so -2 sets a drag of 0.
    /// </summary>
    public void SetDrag(float Value) { if (Body is { } b) b.Drag = Math.Max(0f, Value); }

    public void SetAngularDrag(float Value) { if (Body is { } b) b.AngularDrag = Math.Max(0f, Value); }

    public void AddForce(Vector3 Value) => Body?.AddForce(Value, ForceMode.Force);

    /// <summary>
    /// False also releases constraints set through the other freeze methods.
    /// </summary>
    public void FreezeAllOrNone(bool Value) => Set(Value ? RigidbodyConstraints.FreezeAll : RigidbodyConstraints.None);

    public void FreezeRotate() => Set(RigidbodyConstraints.FreezeRotation);

    public void FreezePosition() => Set(RigidbodyConstraints.FreezePosition);

    public void FreezePositionCoordinate(int i)
    {
        // The cast turns a negative index into a huge number (-1 becomes 4294967295), so one
        // comparison rejects both ends. Calling with 0 and then 1 leaves only Y frozen.
        if ((uint)i < 3) Set(s_position[i]);
    }

    public void FreezeRotationCoordinate(int i)
    {
        if ((uint)i < 3) Set(s_rotation[i]);
    }

    public void VelocityZero() { if (Body is { } b) b.Velocity = Vector3.Zero; }

    public void VelocitySet(Vector3 Value) { if (Body is { } b) b.Velocity = Value; }

    public void AngularSpeedSet(Vector3 Value) { if (Body is { } b) b.AngularVelocity = Value; }

    public void AngularSpeedReset() { if (Body is { } b) b.AngularVelocity = Vector3.Zero; }

    private Rigidbody? Body => CurrentRigidbody.Alive() ? CurrentRigidbody : null;

    private void Set(RigidbodyConstraints c) { if (Body is { } b) b.Constraints = c; }
}
