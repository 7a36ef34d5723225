using HoleDefence.Engine;

namespace Qor_Tools.Physic;

/// <summary>Pushes rigid bodies away from a centre with the engine's explosion force (upward
/// modifier 3, continuous-force mode): everything in the sphere, a fixed list of colliders, or
/// only bodies of one tag. A body with several target colliders is pushed once per collider.</summary>
public class Qor_AddExplosionForce : Component
{
    public const float UpwardsModifier = 3f;

    public float radius = 1f;
    public float power = 10f;
    public Collider[]? colliders;
    public string TagSelection = "";

    public void AddExplosionForce(Transform Center)
    {
        if (!Center.Alive()) return;
        var centre = Center.Position;
        foreach (var c in Overlapping(centre)) Push(c, centre);
    }

    public void AddExplosionForceOnlyTheseColliders(Transform Center)
    {
        if (!Center.Alive() || colliders is null) return;
        var centre = Center.Position;
        foreach (var c in colliders) Push(c, centre);
    }

    public void AddExplosionForceOnlyTag(Transform Center)
    {
        if (!Center.Alive()) return;
        var centre = Center.Position;
        foreach (var c in Overlapping(centre))
            if (c.Alive() && c.GetComponent<Rigidbody>() is { } rb && rb.CompareTag(TagSelection)) Push(c, centre);
    }

    public void SetRadius(float Value) => radius = Value;

    public void SetPower(float Value) => power = Value;

    private Collider[] Overlapping(System.Numerics.Vector3 centre) =>
        PhysicsWorld.Of(SceneObject.Scene)?.OverlapSphere(centre, radius, HoleDefence.Engine.Physics.Physics.AllLayers) ?? [];

    private void Push(Collider? c, System.Numerics.Vector3 centre)
    {
        // only a body on the collider's own object, not on its parents
        if (!c.Alive() || c!.GetComponent<Rigidbody>() is not { } rb) return;
        rb.AddExplosionForce(power, centre, radius, UpwardsModifier, ForceMode.Force);
    }
}
