using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Input.Gestures;

/// <summary>
/// Relays the gesture service's finger notifications to event slots, each with the finger's
/// screen position as (x, y, 0) in pixels (origin bottom-left), and keeps <see cref="Touching"/>:
/// true while any finger is down. A finger lifted while another is still down leaves it true,
/// and the updates of the finger still down go on.
/// </summary>
public class TouchInput : Component
{
    /// <summary>A finger is down (any finger).</summary>
    [NonSerialized] public bool Touching;
    public QorEventVector3 TouchDownPoint = new();
    public QorEventVector3 TouchUpPoint = new();
    public QorEventVector3 TouchUpdatePoint = new();
    public QorEventVector3 TouchFingerTabPoint = new();
    public QorEventVector3 TouchFingerSwipePoint = new();

    private GestureSystem? _service;
    private Action<Finger>? _down, _update, _up, _tap, _swipe;
    private Action<IReadOnlyList<Finger>>? _gesture;

    protected override void OnEnable()
    {
        if (SceneObject.Scene is not { } scene) return;
        _service = scene.GetModule<GestureSystem>();
        _down ??= HandleFingerDown;
        _update ??= HandleFingerUpdate;
        _up ??= HandleFingerUp;
        _tap ??= HandleFingerTap;
        _swipe ??= HandleFingerSwipe;
        _gesture ??= HandleGesture;
        _service.FingerDown += _down;
        _service.FingerUpdate += _update;
        _service.FingerUp += _up;
        _service.FingerTap += _tap;
        _service.FingerSwipe += _swipe;
        _service.Gesture += _gesture;
    }

    protected override void OnDisable()
    {
        if (_service is null) return;
        _service.FingerDown -= _down;
        _service.FingerUpdate -= _update;
        _service.FingerUp -= _up;
        _service.FingerTap -= _tap;
        _service.FingerSwipe -= _swipe;
        _service.Gesture -= _gesture;
        _service = null;
        Touching = false;
    }

    private static Vector3 Point(Finger finger) => new(finger.ScreenPosition, 0f);

    public void HandleFingerDown(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        Touching = true;
        TouchDownPoint.Invoke(Point(finger));
    }

    public void HandleFingerUpdate(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        if (finger.Set && Touching) TouchUpdatePoint.Invoke(Point(finger));
    }

    public void HandleFingerUp(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        Touching = AnyOtherDown(finger);
        TouchUpPoint.Invoke(Point(finger));
    }

    public void HandleFingerTap(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        TouchFingerTabPoint.Invoke(Point(finger));
    }

    public void HandleFingerSwipe(Finger finger)
    {
        ArgumentNullException.ThrowIfNull(finger);
        TouchFingerSwipePoint.Invoke(Point(finger));
    }

    public void HandleGesture(IReadOnlyList<Finger> fingers) { }

    private bool AnyOtherDown(Finger lifted)
    {
        if (_service is null) return false;
        var down = _service.DownFingers;
        for (int i = 0; i < down.Count; i++)
            if (!ReferenceEquals(down[i], lifted) && down[i].Set) return true;
        return false;
    }
}
