using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Interface;

/// <summary>
/// Casts a ray from its object along <see cref="Direction"/> (local to its transform) on each
/// <see cref="RayCastIt"/>: it holds at most one selectable, selecting what it hits and releasing
/// it on a miss or (with <see cref="RaycastSelect"/>) on a hit on anything else, damages what can
/// be damaged, and reports hit points. The sender passed on is <see cref="SendThis"/> or its own object.
/// </summary>
public class Qor_Raycast : Component
{
    [Tooltip("You can assign sender object or empty will send this gameobject")]
    public SceneObject? SendThis;
    public LayerMask _LayerMask = new(0);
    public Vector3 Direction = new(0f, 1f, 0f);
    public float MaxDistance;
    public bool RaycastSelect = true;
    public Qor_Policy? Policy;
    public QorEventGameObject HitThis = new();
    public QorEventVector3 HitThisPointOnce = new();
    public QorEventVector3 HitThisPointContinues = new();
    public EventSlot NotHit = new();
    /// <summary>The selectable held now.</summary>
    [NonSerialized] public ISelectable<SceneObject>? _HitObject;

    private SceneObject Sender => SendThis.Alive() ? SendThis! : SceneObject;

    public void RayCastIt()
    {
        var sender = Sender;
        var dir = Transform.TransformDirection(Direction);
        if (!Physics.Raycast(Transform.Position, dir, out var hit, MaxDistance, _LayerMask))
        {
            if (_HitObject is null) return;
            if (RaycastSelect) _HitObject.NotSelected(sender);
            NotHit.Invoke();
            _HitObject = null;
            return;
        }

        var h = hit.Collider.SceneObject;
        var s = h.GetComponentInChildren<ISelectable<SceneObject>>();
        if (!Qor_Policy.Check(h, Policy))
        {
            if (s is not null)
            {
                if (_HitObject is not null && !ReferenceEquals(_HitObject, s))
                {
                    if (RaycastSelect) _HitObject.NotSelected(sender);
                    HitThis.Invoke(sender);
                    HitThisPointOnce.Invoke(hit.Point);
                }
                _HitObject = s;
                if (RaycastSelect) s.Selected(sender);
            }
            h.GetComponentInChildren<IDamageble<SceneObject, Vector3, Vector3>>()?.Damage(sender, hit.Point, hit.Normal);
            HitThisPointContinues.Invoke(hit.Point);
        }

        if (ReferenceEquals(_HitObject, s) || !RaycastSelect) return;
        if (_HitObject is not null) _HitObject.NotSelected(sender);
        _HitObject = null;
    }
}
