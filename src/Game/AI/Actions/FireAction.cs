using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>One shot of <see cref="FireObject"/> every <see cref="FireOffset"/> seconds toward the
/// player (<see cref="StateController.FireSpawner"/>).</summary>
[CreateAssetMenu("PluggableAI/Actions/FireAction")]
public class FireAction : Action
{
    public SceneObject? FireObject;
    public Vector2 FireSpeed;
    public float FireOffset;

    public override void Act(StateController controller) => Fire(controller);

    private void Fire(StateController controller) => controller.FireSpawner(FireObject, FireSpeed, FireOffset);
}
