using System.Numerics;
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;
using HoleDefence.Engine.Tweening;
using HoleDefence.Engine.UI;

/// <summary>
/// One coin image that flies to the coin counter on the tweening service. When it is switched on
/// it is placed at the screen point of <see cref="StartPosition"/> (a world object seen through the
/// camera, or an interface element when <see cref="StartFromUI"/>); <see cref="MoveObject"/> flies
/// it to <see cref="TargetMovePosition"/> over <see cref="LerpTime"/> seconds. At the end it
/// switches itself off (back in its controller's pool) and raises <see cref="CompletedEvent"/>.
/// </summary>
public class CoinMove : Component
{
    public Ease Easy = Ease.InQuad;
    public LoopType Loop = LoopType.Restart;
    /// <summary>Plays in all (0 or 1 once).</summary>
    public int LoopTime = 1;
    /// <summary>Flight seconds.</summary>
    public float LerpTime = 0.5f;
    public Transform? StartPosition;
    public Transform? TargetMovePosition;
    /// <summary>The start is an interface element already on the screen.</summary>
    public bool StartFromUI;
    public EventSlot StartEvent = new();
    public EventSlot CompletedEvent = new();
    [NonSerialized] public Camera? cam;

    private UIElement? _element;
    private Vector2 _from;
    private float _progress;
    private Tween _flight;
    // made once, so a flight allocates nothing
    private Func<float>? _get;
    private Action<float>? _set;
    private Action? _started, _completed;

    protected override void OnEnable()
    {
        if (!cam.Alive()) cam = ScreenPoints.MainCamera(this);
        _element ??= GetComponent<UIElement>();
        if (!StartPosition.Alive() || _element is null) return;
        if (TryStart(out var at)) _element.ScreenPosition = at;
    }

    /// <summary>Starts the flight; it takes its start point when it begins running, after the
    /// coin has been placed.</summary>
    public void MoveObject()
    {
        _element ??= GetComponent<UIElement>();
        if (_element is null)
        {
            Log.Write($"CoinMove on '{Name}': the coin is not an interface element, so it cannot fly across the screen");
            return;
        }
        _get ??= () => _progress;
        _set ??= Fly;
        _started ??= OnStart;
        _completed ??= OnComplete;
        _flight.Kill();
        _progress = 0f;
        _flight = TweenWorld.Of(this).Float(_get, _set, 1f, LerpTime)
            .SetEase(Easy).SetLoops(LoopTime, Loop).SetTarget(this)
            .OnStart(_started).OnComplete(_completed);
    }

    /// <summary>The tween's start: the flight leaves from where the coin is now.</summary>
    public void OnStart()
    {
        if (_element is not null) _from = _element.ScreenPosition;
        StartEvent.Invoke();
    }

    /// <summary>The tween's end: the coin goes back to the pool and tells so.</summary>
    public void OnComplete()
    {
        SceneObject.SetActive(false);
        CompletedEvent.Invoke();
    }

    private void Fly(float t)
    {
        _progress = t;
        if (_element is null) return;
        // the counter is read every step, so a counter that moves is still met
        var to = TargetMovePosition.Alive() && ScreenPoints.TryOf(TargetMovePosition!, cam, out var p) ? p : _from;
        _element.ScreenPosition = Vector2.Lerp(_from, to, t);
    }

    private bool TryStart(out Vector2 at)
    {
        var start = StartPosition!;
        if (StartFromUI && start.SceneObject.GetComponent<UIElement>() is { } ui)
        {
            at = ui.ScreenPosition;
            return true;
        }
        if (cam.Alive())
        {
            var s = cam!.WorldToScreenPoint(start.Position);
            at = new Vector2(s.X, s.Y);
            return true;
        }
        at = default;
        return false;
    }
}
