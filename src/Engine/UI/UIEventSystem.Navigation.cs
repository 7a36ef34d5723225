using System.Numerics;
using HoleDefence.Engine.Input;

namespace HoleDefence.Engine.UI;

/// <summary>
/// Menus without a pointer: the arrow keys, the bound move keys, the D-pad or the left stick
/// move the focus to the nearest button or slider in that direction, left and right change a
/// focused slider, and Enter, the keypad's Enter or the bound confirm key or button press the
/// focused button. Only the topmost canvas that holds something to focus takes part (a menu over
/// the in-play interface keeps the focus to itself). The focus shows once one of these keys is used.
/// </summary>
public sealed partial class UIEventSystem
{
    private const float StickThreshold = 0.5f;
    private readonly List<UIElement> _focusable = [];
    private Slider? _dragging;
    private Vector2 _stickWas;

    /// <summary>The button or slider with the menu focus, or null.</summary>
    public UIElement? Selected { get; private set; }

    /// <summary>The focus was moved by keys or a pad (the window draws a ring round it then).</summary>
    public bool ShowFocus { get; private set; }

    /// <summary>Gives <paramref name="element"/> (a button or a slider, or null) the focus.</summary>
    public void Select(UIElement? element)
    {
        if (Selected is Button ob) ob.IsSelected = false;
        else if (Selected is Slider os) os.IsSelected = false;
        Selected = element is Button or Slider ? element : null;
        if (Selected is Button nb) nb.IsSelected = true;
        else if (Selected is Slider ns) ns.IsSelected = true;
    }

    private static Slider? SliderOf(UIElement? el)
    {
        for (var t = el?.Transform; t is not null; t = t.Parent)
        {
            var s = t.SceneObject.GetComponent<Slider>();
            if (s is not null) return s.IsActiveAndEnabled && s.Interactable ? s : null;
            if (t.SceneObject.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    private void Navigate(InputState input)
    {
        var bindings = EngineContext.Current.GetService<InputBindings>();
        if (bindings.Listening) return;
        var stick = new Vector2(input.GetGamepadAxis(GamepadAxis.LeftStickX), input.GetGamepadAxis(GamepadAxis.LeftStickY));
        int dx = 0, dy = 0;
        if (input.GetKeyDown(KeyCode.UpArrow) || input.GetGamepadButtonDown(GamepadButton.DPadUp) || bindings.Pressed(input, InputAction.MoveUp) || (stick.Y > StickThreshold && _stickWas.Y <= StickThreshold)) dy = 1;
        else if (input.GetKeyDown(KeyCode.DownArrow) || input.GetGamepadButtonDown(GamepadButton.DPadDown) || bindings.Pressed(input, InputAction.MoveDown) || (stick.Y < -StickThreshold && _stickWas.Y >= -StickThreshold)) dy = -1;
        else if (input.GetKeyDown(KeyCode.LeftArrow) || input.GetGamepadButtonDown(GamepadButton.DPadLeft) || bindings.Pressed(input, InputAction.MoveLeft) || (stick.X < -StickThreshold && _stickWas.X >= -StickThreshold)) dx = -1;
        else if (input.GetKeyDown(KeyCode.RightArrow) || input.GetGamepadButtonDown(GamepadButton.DPadRight) || bindings.Pressed(input, InputAction.MoveRight) || (stick.X > StickThreshold && _stickWas.X <= StickThreshold)) dx = 1;
        _stickWas = stick;
        // Alt+Enter is the window's full-screen switch, not a press
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        bool submit = !alt && (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || bindings.Pressed(input, InputAction.Confirm));
        if (input.PointerDelta != Vector2.Zero || input.GetMouseButtonDown(0)) ShowFocus = false;
        if (dx == 0 && dy == 0 && !submit) return;

        CollectFocusable();
        if (_focusable.Count == 0) { Select(null); return; }
        bool inScope = Selected is not null && _focusable.Contains(Selected);
        if (!inScope)
        {
            // the first key only shows where the focus is: the topmost, leftmost element
            Select(First());
            ShowFocus = true;
            return;
        }
        ShowFocus = true;
        if (submit)
        {
            if (Selected is Button b && b.Interactable) b.Click();
            return;
        }
        if (dx != 0 && Selected is Slider slider && slider.Interactable)
        {
            slider.StepBy(dx);
            return;
        }
        var next = Nearest(Selected!, new Vector2(dx, dy));
        if (next is not null) Select(next);
    }

    private void CollectFocusable()
    {
        _focusable.Clear();
        SortedCanvases();
        for (int i = _sorted.Count - 1; i >= 0 && _focusable.Count == 0; i--)
        {
            if (_sorted[i].RenderMode != RenderMode.ScreenSpaceOverlay) continue;
            FocusWalk(_sorted[i].Transform);
        }
    }

    private void FocusWalk(Transform t)
    {
        var o = t.SceneObject;
        var b = o.GetComponent<Button>();
        if (b is { IsActiveAndEnabled: true, Interactable: true, Navigable: true }) _focusable.Add(b);
        var s = o.GetComponent<Slider>();
        if (s is { IsActiveAndEnabled: true, Interactable: true, Navigable: true }) _focusable.Add(s);
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].SceneObject.ActiveInHierarchy) FocusWalk(children[i]);
    }

    private UIElement First()
    {
        var best = _focusable[0];
        foreach (var e in _focusable)
        {
            var c = e.ScreenRect.Center;
            var bc = best.ScreenRect.Center;
            if (c.Y > bc.Y + 1f || (MathF.Abs(c.Y - bc.Y) <= 1f && c.X < bc.X)) best = e;
        }
        return best;
    }

    /// <summary>The element whose centre lies most nearly in <paramref name="dir"/> from
    /// <paramref name="from"/>: distance along the direction plus twice the distance across it.</summary>
    private UIElement? Nearest(UIElement from, Vector2 dir)
    {
        var origin = from.ScreenRect.Center;
        UIElement? best = null;
        float bestScore = float.MaxValue;
        foreach (var e in _focusable)
        {
            if (ReferenceEquals(e, from)) continue;
            var d = e.ScreenRect.Center - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            float score = along + 2f * across;
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }
}
