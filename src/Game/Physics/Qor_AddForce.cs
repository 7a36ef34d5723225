using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Physic;

/// <summary>Applies a scaled continuous force to <see cref="rb"/>, only while
/// <see cref="ForcedObject"/> is assigned (it gates, it never receives anything).</summary>
public class Qor_AddForce : Component
{
    public float Speed;
    public SceneObject? ForcedObject;
    public Rigidbody? rb;
    public Vector3 _Direction;

    public void AddForceThis()
    {
        if (ForcedObject.Alive() && rb.Alive()) rb!.AddForce(Speed * _Direction);
    }

    public void AddForceWithDirection(Vector3 Value)
    {
        if (ForcedObject.Alive() && rb.Alive()) rb!.AddForce(Value * Speed);
    }

    public void SetDirection(Vector3 Value) => _Direction = Value;

    public void SetSpeed(float value) => Speed = value;

    public void SetObject(SceneObject Value) => ForcedObject = Value;

    public void SetRigidbody(Rigidbody Value) => rb = Value;
}
