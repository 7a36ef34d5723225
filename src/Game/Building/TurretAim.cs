using System.Numerics;
using HoleDefence.Engine;

/// <summary>Turns a placed turret's head toward the enemy its finder found, on the ground plane,
/// by a share of the remaining turn each frame; without a target it keeps its facing.</summary>
public class TurretAim : Component
{
    [Required] public AutoEnemyFinder? Finder;
    [Required] public Transform? Head;
    [Tooltip("Share of the remaining turn made each frame (0..1)")]
    public float turnSpeed = 0.3f;

    protected override void Update()
    {
        if (!Finder.Alive() || !Finder!.IsActiveAndEnabled || !Head.Alive()) return;
        var target = Finder.ClosestEnemy;
        if (!target.Alive()) return;
        var flat = target!.Transform.Position - Head!.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() < 1e-8f) return;
        var desired = EulerMath.LookRotation(flat, Vector3.UnitY);
        Head.Rotation = Quaternion.Slerp(Head.Rotation, desired, Math.Clamp(turnSpeed, 0f, 1f));
    }
}
