using HoleDefence.Engine;

namespace Qor_Tools.AI;

/// <summary>
/// True when the player point is nearer than <see cref="LowerDistance"/> (bound excluded) and no
/// collider on a layer of <see cref="FriendlyLayer"/> (the walls) lies on the line from the
/// player to the controller's <see cref="StateController.LineCastPosition"/>. With an empty mask
/// nothing can block, and the answer depends on the distance alone.
/// </summary>
[CreateAssetMenu("PluggableAI/Decisions/DistanceLower")]
public class DistanceLower : Decision
{
    public float LowerDistance;
    [Tooltip("Duvar olarak eklenmesini istediğin layerları seçmelisin. Eğer bu özelliği kullanmak istemezsen layerden nothing seçili olması yeterli")]
    public LayerMask FriendlyLayer;
    /// <summary>The last line-cast result; nothing reads it.</summary>
    [NonSerialized] public RaycastHit hit;
    [TextArea] public string DeveloperDescription = "Eğer belirlediğimiz Distance'dan küçükse işlemler gerçekleşir";

    public override bool Decide(StateController controller) => NearAndInSight(controller);

    private bool NearAndInSight(StateController controller)
    {
        if (!DistanceToPlayer.TryGet(controller, out float d) || d >= LowerDistance) return false;
        if (FriendlyLayer.Value == 0) return true;
        var player = controller.Player;
        var eye = controller.LineCastPosition;
        if (!player.Alive() || !eye.Alive()) return true;
        // a hit on a wall layer between the hero and the eye point hides the hero
        return !Physics.Linecast(player!.Transform.Position, eye!.Position, out hit, FriendlyLayer.Value);
    }
}
