using HoleDefence.Engine;

namespace Qor_Tools.AI;

public partial class StateController
{
    /// <summary>
    /// The timed shot: counts the frame time step into <see cref="FireTimer"/> (which runs on
    /// across states) and, once it has reached <paramref name="FireOffset"/>, clones
    /// <paramref name="FireObject"/> (a plain clone, not pooled) at the firing point (element 0
    /// of <see cref="SpawnDirection"/>, its local position carried through this character's
    /// transform) and pushes it once toward the player with a force of k × (player − shot), k
    /// drawn from <paramref name="FireSpeed"/>, so the push grows with the distance.
    /// </summary>
    public void FireSpawner(SceneObject? FireObject, System.Numerics.Vector2 FireSpeed, float FireOffset)
    {
        FireTimer += Time.DeltaTime;
        if (FireTimer < FireOffset) return;
        var point = SpawnDirection.Length > 0 ? SpawnDirection[0] : null;
        if (!point.Alive() || !FireObject.Alive())
        {
            ReportFault(Fault.NoSpawnPoint, currentstate, -1);
            FireTimer = 0f;
            return;
        }
        // placed by the clone itself, so its creation and enable hooks already see the firing point
        var shot = Instantiate(FireObject!, Transform.TransformPoint(point!.LocalPosition), FireObject!.Transform.Rotation);
        if (shot.GetComponent<Rigidbody>() is { } body && Player.Alive())
        {
            float k = Rng.Range(FireSpeed.X, FireSpeed.Y);
            body.AddForce(k * (Player!.Transform.Position - shot.Transform.Position));
        }
        FireTimer = 0f;
    }
}
