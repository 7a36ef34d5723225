using HoleDefence.Engine;
using HoleDefence.Engine.Input.Gestures;
using HoleDefence.Engine.UI;
using Qor_Tools.Variables;

/// <summary>
/// One defence in the build tray: a finger (or the mouse) going down on it raises
/// <see cref="Pressed"/> with that finger when the coins cover its <see cref="Price"/> (content binds
/// it to a <see cref="SpawnerForLean"/>, which hands the new defence to the same finger), and
/// <see cref="NoEnoughMoney"/> when they do not. The item's look dims while it cannot be bought.
/// </summary>
public class BuildTrayItem : Component
{
    [Required] public QorIntVariables? Coins;
    [Tooltip("What the defence costs (shared with the defence itself)")]
    [Required] public QorIntVariables? Price;
    [Tooltip("The item's background, dimmed while it cannot be bought")]
    public Image? Look;
    public Color AffordableColor = new(0.95f, 0.85f, 0.4f, 0.95f);
    public Color TooDearColor = new(0.4f, 0.4f, 0.4f, 0.7f);
    public FingerEvent Pressed = new();
    public EventSlot NoEnoughMoney = new();

    private GestureSystem? _service;
    private Action<Finger>? _down;

    protected override void OnEnable()
    {
        if (SceneObject.Scene is not { } scene) return;
        _service = scene.GetModule<GestureSystem>();
        _down ??= OnFingerDown;
        _service.FingerDown += _down;
    }

    protected override void OnDisable()
    {
        if (_service is not null) _service.FingerDown -= _down;
        _service = null;
    }

    public bool Affordable => Coins.Alive() && Price.Alive() && Coins!.Value >= Price!.Value;

    protected override void Update()
    {
        if (Look.Alive()) Look!.Color = Affordable ? AffordableColor : TooDearColor;
    }

    private void OnFingerDown(Finger finger)
    {
        if (!IsActiveAndEnabled || !Under(finger)) return;
        if (Affordable) Pressed.Invoke(finger);
        else NoEnoughMoney.Invoke();
    }

    /// <summary>The topmost interface element under the finger is this item or part of it.</summary>
    private bool Under(Finger finger)
    {
        if (SceneObject.Scene is not { } scene || !scene.TryGetModule<UIEventSystem>(out var ui)) return false;
        var hit = ui!.HitTest(finger.ScreenPosition);
        return hit is not null && (hit.Transform == Transform || hit.Transform.IsChildOf(Transform));
    }
}

/// <summary>A finger: the tray's press, passed on to whatever makes the defence.</summary>
public class FingerEvent : EventSlot<Finger>;
