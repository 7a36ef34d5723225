using System.Numerics;
using HoleDefence.Engine;

/// <summary>Collects the colliders inside a sphere round a point on the chosen layers and hands
/// them on (also when there are none).</summary>
public class Qor_OverlapSphere : Component
{
    public float Radius = 1f;
    public LayerMask OnlyCollideThisLayers = new(0);
    public QorEventColliderArray SelectedColliders = new();

    public void SelectRadius(Vector3 center) =>
        SelectedColliders.Invoke(Physics.OverlapSphere(center, Radius, OnlyCollideThisLayers));
}
