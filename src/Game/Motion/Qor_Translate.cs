using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.Transforms;

/// <summary>Moves <see cref="ThisObject"/> (or this object) by <see cref="Direction"/> ×
/// <see cref="Speed"/> × the frame's time step in its own axes, per <see cref="TranslateDirection"/>.</summary>
public class Qor_Translate : Component
{
    public Transform? ThisObject;
    public Vector3 Direction;
    public float Speed = 1f;

    public void TranslateDirection()
    {
        var t = ThisObject.Alive() ? ThisObject! : Transform;
        t.Translate(Direction * Speed * Time.DeltaTime, Space.Self);
    }
}
