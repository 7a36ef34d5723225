/*
 * Keeps one selectable chosen out of the colliders handed to Check. Each call first scores the
 * candidates, leaving the winner in _HitObject and its collider's object in _Temp, then compares
 * it with _PreviousObject, the winner of the call before. Only a difference releases the old one
 * and selects the new one through SelectObject, so a steady winner raises no events.
 * _PreviousObject must be updated last, because SelectObject compares it with _HitObject.
 */
using System.Numerics;
using HoleDefence.Engine;
using Qor_Tools.Interface;

/// <summary>
/// From candidate colliders (typically an overlap sphere's), picks the one most straight ahead
/// of the selector (its own forward direction), within <see cref="AngleGrab"/> of the head's
/// forward, in the head's sight and nearer than <see cref="MaxDistance"/> to the source, and keeps
/// it selected until another wins; a check with no winner releases it.
/// </summary>
public class Qor_RaycastAreaSelector : Component
{
    [Tooltip("Select for direction object If its empty, It will be select this object")]
    public SceneObject? _SelectSourceObject;
    [Tooltip("Select for direction of head object")]
    [Required] public SceneObject? _SelectHeadObject;
    [Tooltip("Select linecast layers, If nothing select no effect for line cast")]
    public LayerMask lineCastMask = new(0);
    /// <summary>
    /// Compared with threshold alone, so it counts equally for all candidates: at or below
    /// threshold nothing can win.
    /// </summary>
    public float LookPercentage = 1f;
    public float threshold = 0.97f;
    public float AngleGrab = 25f;
    public float MaxDistance = 30f;
    /// <summary>
    /// While true no candidate wins, so the next Check also releases what is held.
    /// </summary>
    public bool DisableComponent;
    public SceneObject? SelectedObject;
    public QorEventGameObject SelectedObjectEvent = new();
    public QorEventGameObject NotSelectedObjectEvent = new();
    public bool LineCastCheck;
    [NonSerialized] public ISelectable<SceneObject>? _HitObject;
    [NonSerialized] public ISelectable<SceneObject>? _PreviousObject;
    public SceneObject? _Temp;

    private bool _warnedNoHead;

    private SceneObject Sender => _SelectSourceObject.Alive() ? _SelectSourceObject! : SceneObject;

    public void Check(Collider[] selectables)
    {
        _HitObject = null;
        // Starting at 0 rules out candidates square to the forward direction or behind it, whose
        // dot product is 0 or less.
        float best = 0f;
        var sender = Sender;
        // the selector's own forward, once: it looks where it faces however it is turned
        var f = Transform.Forward;
        f = f.Length() > 1e-5f ? Vector3.Normalize(f) : Vector3.Zero;
        // Distance and direction are measured from the sender's position, while the forward
        // direction is this object's own.
        var p = sender.Transform.Position;
        if (!_SelectHeadObject.Alive())
        {
            if (!_warnedNoHead)
            {
                _warnedNoHead = true;
                Log.Write($"{nameof(Qor_RaycastAreaSelector)} on '{Name}': _SelectHeadObject is not assigned; nothing is selected");
            }
            // An empty list instead of a return lets the code below still release the held
            // selectable.
            selectables = [];
        }
        var head = _SelectHeadObject?.Transform;
        if (selectables is not null && head is not null)
        {
            for (int i = 0; i < selectables.Length; i++)
            {
                var c = selectables[i];
                if (!c.Alive()) continue;
                var s = c.SceneObject.GetComponentInChildren<ISelectable<SceneObject>>();
                if (s is null) continue;
                var cp = c.Transform.Position;
                var toC = cp - p;
                float dist = toC.Length();
                var d = dist > 1e-5f ? toC / dist : Vector3.Zero;
                // The cosine of the angle off forward: with forward (0, 0, 1) and an offset of (3,
                // 0, 4), d is (0.6, 0, 0.8) and r is 0.8.
                float r = Vector3.Dot(f, d);
                float angle = Angle(head.Forward, cp - head.Position);
                bool blocked = Physics.Linecast(head.Position, cp, lineCastMask);
                // Overwritten for each candidate tested, so it ends up describing the last one,
                // not the winner.
                LineCastCheck = blocked;
                // The strict comparison keeps the earlier candidate on a tie.
                if (r > best && LookPercentage > threshold && angle < AngleGrab && !blocked && !DisableComponent && dist < MaxDistance)
                {
                    _HitObject = s;
                    _Temp = c.SceneObject;
                    best = r;
                }
            }
        }

        if (_PreviousObject is not null)
        {
            if (ReferenceEquals(_PreviousObject, _HitObject))
            {
                _PreviousObject = _HitObject;
                return;
            }
            _PreviousObject.NotSelected(sender);
            // Raised before SelectedObject is cleared, since the event passes on the object being
            // released.
            NotSelectedObjectEvent.Invoke(SelectedObject!);
            SelectedObject = null;
        }
        if (_HitObject is not null) SelectObject(_HitObject, _Temp!);
        _PreviousObject = _HitObject;
    }

    /// <summary>
    /// Acts only while _HitObject differs from _PreviousObject, which holds inside Check between
    /// finding a new winner and recording it.
    /// </summary>
    public void SelectObject(ISelectable<SceneObject> Value, SceneObject Obje)
    {
        if (ReferenceEquals(_HitObject, _PreviousObject) || Value is null) return;
        Value.Selected(Sender);
        SelectedObject = Obje;
        SelectedObjectEvent.Invoke(Obje);
    }

    /// <summary>
    /// Degrees between two vectors; 57.29578 is 180 / π. A vector of almost no length gives 0,
    /// which passes any positive AngleGrab. The clamp stops rounding just past 1 from making Acos
    /// return not-a-number.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b)
    {
        float lengths = a.Length() * b.Length();
        if (lengths < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / lengths, -1f, 1f)) * 57.29578f;
    }
}
