using System.Numerics;
using HoleDefence.Engine;

/// <summary>
/// On a draggable object: tracks the snap zones whose trigger it is inside, shows the nearest
/// free zone's ghost while it is held and snaps into that zone when it is let go (taking the
/// snap point's position and rotation, its rigid body made kinematic), with the zone's verdict
/// on its <see cref="SnapPolicy"/> name. <see cref="ChangePicked"/> is bound to the finger
/// selection's selected (true) and deselected (false) events.
/// <para>Only the zone it occupies itself is freed by picking it up: a zone another object
/// occupies stays full (no ghost, no snap, no exit) however near it is held, so two objects never
/// share a snap point. The zone it occupies is also freed when it is switched off or destroyed.</para>
/// </summary>
public class LeanPicked : Component
{
    /// <summary>The object is held by a finger.</summary>
    public bool Picked;
    [Tooltip("Which trigger objects count as zones; without it no zone is recorded")]
    public Qor_Policy? Policy;
    [Tooltip("Added to the position when the object is picked up")]
    public Vector3 Offset;
    [Tooltip("World rotation (Euler degrees) given to the object when it is picked up")]
    public Vector3 Rotation;
    public string SnapPolicy = "Everything";
    /// <summary>The zone the object sits in, or none (cleared when it leaves it).</summary>
    public LeanSnapZone? CurrentZone;
    public List<Transform> ZoneArea = [];
    public Transform? ClosestZone;
    public EventSlot SnappedAreaEnter = new();
    public EventSlot SnappedAreaExit = new();
    public EventSlot SnappedCorrectArea = new();
    public EventSlot SnappedWrongArea = new();

    protected override void Update()
    {
        var self = SnapPolicy;
        // 1: leave the nearest zone of the last frame
        if (ClosestZone.Alive() && Picked && ClosestZone!.SceneObject.GetComponent<LeanSnapZone>() is { } previous)
        {
            if (ReferenceEquals(previous, CurrentZone)) previous.SnapZoneExit(this);
            previous.GhostVisibilityCheck(false, self);
            SnappedAreaExit.Invoke();
        }

        // 2: the nearest zone now, the first one on ties
        ClosestZone = null;
        float best = float.PositiveInfinity;
        var at = Transform.Position;
        for (int i = 0; i < ZoneArea.Count; i++)
        {
            var z = ZoneArea[i];
            if (!z.Alive()) continue;
            float d = Vector3.Distance(at, z.Position);
            if (d < best) { best = d; ClosestZone = z; }
        }

        // 3
        if (ClosestZone is null || ClosestZone.SceneObject.GetComponent<LeanSnapZone>() is not { } zone) return;
        // 4
        if (!zone._ZoneFull) zone.GhostVisibilityCheck(true, self);
        // 5
        if (!Picked)
        {
            if (!zone._ZoneFull) SnapInto(zone);
            if (!Picked) return;
        }
        // 6: held out of its own zone, which takes another object from now on
        if (zone._ZoneFull && ReferenceEquals(zone, CurrentZone))
        {
            zone.Free(this);
            CurrentZone = null;
        }
    }

    private void SnapInto(LeanSnapZone zone)
    {
        zone.SnapZoneEnter(this);
        CurrentZone = zone;
        SnappedAreaEnter.Invoke();
        var rb = GetComponent<Rigidbody>();
        if (rb is not null) rb.IsKinematic = true;
        if (zone._SnapZonePoint.Alive()) Transform.SetPositionAndRotation(zone._SnapZonePoint!.Position, zone._SnapZonePoint.Rotation);
        zone.GhostVisibilityCheck(false, SnapPolicy);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Policy.Alive() || !other.Alive()) return;
        if (Qor_Policy.Check(other.SceneObject, Policy)) return;
        var zone = other.SceneObject.GetComponent<LeanSnapZone>();
        if (zone is null || zone._ZoneFull) return;
        ZoneArea.Add(other.Transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!Policy.Alive() || !other.Alive()) return;
        if (Qor_Policy.Check(other.SceneObject, Policy)) return;
        var zone = other.SceneObject.GetComponent<LeanSnapZone>();
        if (zone is null) return;
        if (ReferenceEquals(zone, CurrentZone))
        {
            zone.Free(this);
            CurrentZone = null;
            if (zone.GhostVisible.Alive()) zone.GhostVisible!.SetActive(false);
        }
        ZoneArea.Remove(other.Transform);
    }

    protected override void OnDisable()
    {
        // a switched-off or destroyed occupant leaves its zone free for the next one
        if (CurrentZone.Alive()) CurrentZone!.Free(this);
        CurrentZone = null;
    }

    public void ChangePicked(bool Value)
    {
        if (Value)
        {
            Transform.Position += Offset;
            Transform.Rotation = EulerMath.FromEuler(Rotation);
        }
        Picked = Value;
    }

    public void CheckPolicy(LeanSnapZone Zone)
    {
        if (Zone is null) return;
        if (Zone.Accepts(SnapPolicy))
        {
            Log.Write("Correct");
            SnappedCorrectArea.Invoke();
        }
        else if (Zone.SnapPolicy is { Length: > 0 })
        {
            SnappedWrongArea.Invoke();
            Log.Write("Wrong");
        }
    }
}
