namespace HoleDefence.Engine.UI;

/// <summary>A text label on the user interface.</summary>
public class Text : UIElement
{
    public string Content = "";
    public float FontSize = 48;
    public Color Color = Color.White;
    public TextAlignment Alignment = TextAlignment.Center;
    public Font? Font;

}

public enum TextAlignment { Left, Center, Right }
