using System.Numerics;

namespace HoleDefence.Engine.UI;

/// <summary>
/// The pointer's side of the user interface, run right after input is read (frame step 4):
/// finds the topmost element under the pointer and each finger, keeps buttons' hover and press
/// looks, and raises a button's click when the primary button (or a finger) goes down and comes
/// back up over the same button. Elements later in drawing order (higher canvas sorting order,
/// later siblings, children over parents) are on top. World-space canvases take no pointer.
/// </summary>
public sealed partial class UIEventSystem : SceneModule
{
    private readonly List<Canvas> _canvases = [];
    private readonly List<Canvas> _sorted = [];
    private Button? _pressed;
    private Button? _hovered;
    private readonly Dictionary<int, UIElement?> _fingerHits = [];

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The topmost pointer target under the mouse this frame, or null.</summary>
    public UIElement? PointerTarget { get; private set; }

    internal void Add(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Remove(Canvas c) => _canvases.Remove(c);

    protected internal override void OnComponentDestroyed(Component c)
    {
        if (c is Canvas canvas) _canvases.Remove(canvas);
        if (ReferenceEquals(c, _pressed)) _pressed = null;
        if (ReferenceEquals(c, _hovered)) _hovered = null;
        if (ReferenceEquals(c, _dragging)) _dragging = null;
        if (ReferenceEquals(c, Selected)) Select(null);
    }

    /// <summary>Overlay canvases in drawing order (ascending sorting order, then enable order).</summary>
    public IReadOnlyList<Canvas> SortedCanvases()
    {
        _sorted.Clear();
        foreach (var c in _canvases) if (c.IsActiveAndEnabled) _sorted.Add(c);
        // insertion sort: stable and allocation-free for the handful of canvases a level has
        for (int i = 1; i < _sorted.Count; i++)
        {
            var x = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].SortingOrder > x.SortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = x;
        }
        return _sorted;
    }

    /// <summary>The topmost element with <see cref="UIElement.RaycastTarget"/> under a screen point.</summary>
    public UIElement? HitTest(Vector2 screenPoint)
    {
        UIElement? hit = null;
        SortedCanvases();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (c.RenderMode != RenderMode.ScreenSpaceOverlay) continue;
            HitWalk(c.Transform, screenPoint, ref hit);
        }
        return hit;
    }

    private static void HitWalk(Transform t, Vector2 p, ref UIElement? hit)
    {
        var el = t.SceneObject.GetComponent<UIElement>();
        if (el is { IsActiveAndEnabled: true, RaycastTarget: true } && (el is Image or Text or Button) && el.ContainsScreenPoint(p)) hit = el;
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) HitWalk(children[i], p, ref hit);
    }

    /// <summary>True when the pointer (or finger <paramref name="fingerId"/>) is over an element.</summary>
    public bool IsPointerOverGameObject(int fingerId = -1) =>
        fingerId < 0 ? PointerTarget is not null : _fingerHits.TryGetValue(fingerId, out var e) && e is not null;

    /// <summary>Frame step 4, after the input state has been polled.</summary>
    public void Process(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        PointerTarget = HitTest(input.PointerPosition);
        _fingerHits.Clear();
        var fingers = input.Fingers;
        // index loops: the list is an interface here and foreach would box its enumerator every frame
        for (int i = 0; i < fingers.Count; i++)
            _fingerHits[fingers[i].Index] = fingers[i].IsMouse ? PointerTarget : HitTest(fingers[i].ScreenPosition);

        // a touch (without a mouse) drives buttons like the primary button
        Finger? touch = null;
        for (int i = 0; i < fingers.Count; i++) if (!fingers[i].IsMouse) { touch = fingers[i]; break; }
        Vector2 at = input.PointerPosition;
        bool down = input.GetMouseButtonDown(0), held = input.GetMouseButton(0), up = input.GetMouseButtonUp(0);
        UIElement? target = PointerTarget;
        if (!held && !up && touch is not null)
        {
            at = touch.ScreenPosition;
            down = touch.Down;
            held = touch.Set;
            up = touch.Up;
            target = HitTest(at);
        }

        var button = ButtonOf(target);
        if (!ReferenceEquals(button, _hovered))
        {
            if (_hovered is not null) _hovered.IsHovered = false;
            _hovered = button;
        }
        if (button is not null) button.IsHovered = true;

        if (down)
        {
            _pressed = button;
            if (button is not null) button.IsPressed = true;
            _dragging = button is null ? SliderOf(target) : null;
            if (_dragging is not null) _dragging.IsDragging = true;
        }
        if (_dragging is not null)
        {
            if (_dragging.IsActiveAndEnabled && _dragging.Interactable) _dragging.SetFromScreenX(at.X);
            if (!held || !_dragging.IsActiveAndEnabled) { _dragging.IsDragging = false; _dragging = null; }
        }
        if (_pressed is not null) _pressed.IsPressed = held && ReferenceEquals(button, _pressed);
        if (up)
        {
            var pressed = _pressed;
            _pressed = null;
            if (pressed is not null)
            {
                pressed.IsPressed = false;
                if (ReferenceEquals(pressed, button) && pressed.Alive()) pressed.Click();
            }
        }
        Navigate(input);
    }

    private static Button? ButtonOf(UIElement? el)
    {
        for (var t = el?.Transform; t is not null; t = t.Parent)
        {
            var b = t.SceneObject.GetComponent<Button>();
            if (b is not null) return b.IsActiveAndEnabled && b.Interactable ? b : null;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }
}

/// <summary>The pointer-over-interface test, as components call it.</summary>
public static class EventSystem
{
    private static UIEventSystem? Module =>
        EngineContext.Current.Scenes.ActiveScene.TryGetModule<UIEventSystem>(out var m) ? m : null;

    /// <summary>True when the pointer (or the finger with that id) is over a user-interface element.</summary>
    public static bool IsPointerOverGameObject(int fingerId = -1) => Module?.IsPointerOverGameObject(fingerId) ?? false;
}
