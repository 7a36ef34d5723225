namespace HoleDefence.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> the player sets by pressing
/// or dragging along the element (its own rectangle is the track), or with left and right while
/// it has the menu focus. <see cref="Fill"/> shows the share of the range; every change raises
/// <see cref="OnValueChanged"/> with the new value.
/// </summary>
public class Slider : UIElement
{
    public float MinValue;
    public float MaxValue = 1f;
    /// <summary>Values are rounded to whole numbers (a 0..100 percentage in 1 % steps).</summary>
    public bool WholeNumbers;
    /// <summary>How far one press of left or right moves the value.</summary>
    public float KeyStep = 1f;
    public bool Interactable = true;
    /// <summary>Takes the menu focus of keyboard and gamepad.</summary>
    public bool Navigable = true;
    /// <summary>Shows the share of the range as its fill amount (optional).</summary>
    public Image? Fill;
    public EventSlot<float> OnValueChanged = new();

    [NonSerialized] private float _value;

    /// <summary>The value now; setting it clamps, rounds and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>0..1 along the range.</summary>
    public float NormalizedValue => MaxValue > MinValue ? (_value - MinValue) / (MaxValue - MinValue) : 0f;

    /// <summary>Shows a value without raising the slot (a screen showing what is stored).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public bool IsDragging { get; internal set; }
    /// <summary>Has the keyboard and gamepad focus of the menus.</summary>
    public bool IsSelected { get; internal set; }

    private void Set(float value, bool notify)
    {
        if (float.IsNaN(value)) return;
        float lo = MathF.Min(MinValue, MaxValue), hi = MathF.Max(MinValue, MaxValue);
        float v = Math.Clamp(value, lo, hi);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        if (Fill.Alive()) Fill!.FillAmount = NormalizedValue;
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    /// <summary>Moves the value to where a screen point lies along the track.</summary>
    public void SetFromScreenX(float x)
    {
        var r = ScreenRect;
        if (r.Width <= 0) return;
        float t = Math.Clamp((x - r.Min.X) / r.Width, 0f, 1f);
        Value = MinValue + (MaxValue - MinValue) * t;
    }

    /// <summary>One step left (−1) or right (+1).</summary>
    public void StepBy(int direction) => Value = _value + direction * MathF.Abs(KeyStep);

    protected internal override void Awake() => Set(_value, notify: false);
}
