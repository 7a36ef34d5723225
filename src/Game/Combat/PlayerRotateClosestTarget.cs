using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Motion;

/// <summary>
/// Turns the hero toward its target every frame, on the ground plane: a spherical step of
/// <see cref="turnSpeed"/> (held to 0..1) of the remaining turn per frame (so higher frame rates turn quicker),
/// applied through the motor at once. Without a target the hero keeps its facing.
/// </summary>
public class PlayerRotateClosestTarget : Component
{
    [Tooltip("Share of the remaining turn made each frame")]
    public float turnSpeed = 0.7f;
    [Required] public CharacterMotor? _Motor;
    /// <summary>What to face; set by the enemy finder or <see cref="SetTarget"/>.</summary>
    [NonSerialized] public Transform? Target;
    [Required] public Transform? Player;

    protected override void Update()
    {
        if (!Target.Alive() || !Target!.SceneObject.Alive()) return;
        var player = Player!;
        Vector3 from = player.Position, to = Target.Position;
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        // standing on the target: no direction to face, keep the current one
        if (flat.LengthSquared() < 1e-10f) return;
        var desired = EulerMath.LookRotation(flat, Vector3.UnitY);
        // a share, so 0..1: beyond one the interpolation would overshoot the target and swing
        // round it frame after frame
        var turned = Quaternion.Slerp(player.Rotation, desired, Math.Clamp(turnSpeed, 0f, 1f));
        _Motor!.SetRotation(turned, bypassInterpolation: true);
    }

    public void SetTarget(Transform Value) => Target = Value;
}
