using System.Numerics;
using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>The straight-line distance the distance decisions compare: from the controller's
/// position to its <see cref="StateController.PlayerCenterPosition"/>.</summary>
internal static class DistanceToPlayer
{
    /// <summary>False when there is no player point (no hero in the scene, or it has been
    /// destroyed): then no distance decision answers true.</summary>
    public static bool TryGet(StateController controller, out float distance)
    {
        var target = controller.PlayerCenterPosition;
        if (!target.Alive() || !target!.SceneObject.Alive())
        {
            distance = float.PositiveInfinity;
            return false;
        }
        distance = Vector3.Distance(target.Position, controller.Transform.Position);
        return true;
    }
}
