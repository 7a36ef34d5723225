namespace HoleDefence.Engine.UI;

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released over it.</summary>
public class Button : UIElement
{
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color PressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public EventSlot OnClick = new();
    /// <summary>Takes the menu focus of keyboard and gamepad (off for a button of the in-play
    /// interface, whose keys move the hero).</summary>
    public bool Navigable = true;

    /// <summary>Set by the window each frame.</summary>
    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }
    /// <summary>Has the keyboard and gamepad focus of the menus.</summary>
    public bool IsSelected { get; internal set; }

    /// <summary>What a click does: raise the slot when interactable and active.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
