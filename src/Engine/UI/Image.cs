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

    /// <summary>Sets <see cref="FillAmount"/>, clamped to 0..1 (bind a health or progress event to it).</summary>
    public void SetFillAmount(float amount) => FillAmount = Math.Clamp(amount, 0f, 1f);
}
