using HoleDefence.Engine;
using HoleDefence.Engine.Input.Gestures;
using Qor_Tools.Variables;

/// <summary>
/// A defence bought from the build tray and carried onto a snap zone. Snapped into a zone that
/// accepts it (<see cref="Place"/>) it is paid for and set up: it can no longer be picked up, its
/// <see cref="Obstacle"/> (a solid collider the enemies' navigation walks round and the hero
/// cannot pass) is switched on where it stands, and <see cref="Placed"/> starts what it does.
/// Snapped into a zone that refuses it (<see cref="Refuse"/>), let go outside every zone, or
/// placed where the hero or an enemy stands (its obstacle would shut them in), it goes back to
/// the tray: it is removed and nothing is paid.
/// </summary>
public class BuildDefence : Component
{
    [Required] public QorIntVariables? Coins;
    [Required] public QorIntVariables? Price;
    [Tooltip("A switched-off solid collider under this object, set free and switched on when placed")]
    public SceneObject? Obstacle;
    [Tooltip("Layers of what may not be shut inside the obstacle (the hero, enemies): standing there, it goes back")]
    public LayerMask KeepClearOf = new(0);
    public EventSlot Placed = new();
    public EventSlot Returned = new();

    /// <summary>Frames after being let go within which a snap must have come.</summary>
    private const int SnapFrames = 2;

    [NonSerialized] public bool IsPlaced;

    public void Place()
    {
        if (IsPlaced) return;
        int price = Price.Alive() ? Price!.Value : 0;
        if (!Coins.Alive() || Coins!.Value < price)
        {
            // spent elsewhere while it was carried
            Refuse();
            return;
        }
        if (SomethingInTheWay())
        {
            Log.Write($"{Name}: something stands where it would go; it goes back to the tray");
            Refuse();
            return;
        }
        Coins.DecreaseValue(price);
        IsPlaced = true;
        var selectable = GetComponent<FingerSelectable>();
        if (selectable is not null)
        {
            selectable.Deselect();
            selectable.Enabled = false;
        }
        if (Obstacle.Alive())
        {
            // out from under the dragged body, so it is level geometry of its own
            Obstacle!.Transform.SetParent(null, worldPositionStays: true);
            Obstacle.SetActive(true);
        }
        Placed.Invoke();
    }

    private readonly Collider[] _inTheWay = new Collider[4];

    /// <summary>A character on <see cref="KeepClearOf"/> inside the obstacle's box, which it would
    /// be shut in by.</summary>
    private bool SomethingInTheWay()
    {
        if (KeepClearOf.Value == 0 || !Obstacle.Alive() || Obstacle!.GetComponent<BoxCollider>() is not { } box) return false;
        var t = Obstacle.Transform;
        var scale = t.LossyScale;
        var half = box.Size * scale * 0.5f;
        var centre = t.TransformPoint(box.Center);
        return Physics.OverlapBoxNonAlloc(centre, half, _inTheWay, t.Rotation, KeepClearOf, QueryTriggerInteraction.Ignore) > 0;
    }

    public void Refuse()
    {
        if (IsPlaced || SceneObject.IsDestroyed) return;
        Returned.Invoke();
        Destroy(SceneObject);
    }

    /// <summary>Bound to the finger letting go: unless a zone takes it at once, it goes back.</summary>
    public void LetGo()
    {
        if (IsPlaced || !IsActiveAndEnabled) return;
        StartRoutine(BackUnlessSnapped());
    }

    private IEnumerator<Wait> BackUnlessSnapped()
    {
        for (int i = 0; i < SnapFrames; i++) yield return Wait.NextFrame;
        var picked = GetComponent<LeanPicked>();
        if (IsPlaced || (picked is not null && picked.Picked)) yield break;
        Refuse();
    }

    protected override void OnDestroy()
    {
        // the obstacle left this object's hierarchy when it was placed
        if (IsPlaced && Obstacle.Alive()) Destroy(Obstacle);
    }
}
