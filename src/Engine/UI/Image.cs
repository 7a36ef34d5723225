using System.Numerics;

namespace HoleDefence.Engine.UI;

/// <summary>How an image shows a fill amount below 1.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A coloured (optionally textured) rectangle that can show a fill amount.</summary>
public class Image : UIElement
{
    public Color Color = Color.White;
    /// <summary>0..1: how much of the image shows when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>Fill starts at the left (or bottom, or top for radial) when 0; from the other end when 1.</summary>
    public int FillOrigin;
    public Texture? Sprite;

    public float fillAmount
    {
        get => FillAmount;
        set => FillAmount = Math.Clamp(value, 0f, 1f);
    }

    public Color color
    {
        get => Color;
        set => Color = value;
    }
}

/// <summary>A text label on the user interface.</summary>
public class Text : UIElement
{
    public string Content = "";
    public float FontSize = 48;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public Font? Font;

    public string text
    {
        get => Content;
        set => Content = value ?? "";
    }
}

public enum TextAlignment { Left, Center, Right }

/// <summary>A clickable element: raises <see cref="OnClick"/> when pressed and released over it.</summary>
public class Button : UIElement
{
    public bool Interactable = true;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.9f, 0.9f, 0.9f, 1f);
    public Color PressedColor = new(0.7f, 0.7f, 0.7f, 1f);
    public EventSlot OnClick = new();

    /// <summary>Set by the window each frame.</summary>
    public bool IsHovered { get; set; }
    public bool IsPressed { get; set; }

    /// <summary>What a click does: raise the slot when interactable and active.</summary>
    public void Click()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }
}
