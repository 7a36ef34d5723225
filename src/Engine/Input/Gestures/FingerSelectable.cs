namespace HoleDefence.Engine.Input.Gestures;

/// <summary>
/// Something a finger can select: by pressing or tapping it in the world (see
/// <see cref="SelectOn"/>; the pick is a ray from the main camera against solid colliders on this
/// object or its children), or from code and content. While selected it knows the finger that
/// selected it, which <see cref="FingerDrag"/> follows. <see cref="OnSelected"/> and
/// <see cref="OnDeselected"/> are raised once per change.
/// </summary>
public class FingerSelectable : Component
{
    [Tooltip("What selects it through the pointer")]
    public SelectTrigger SelectOn = SelectTrigger.FingerDown;
    [Tooltip("Deselect when the selecting finger lifts")]
    public bool DeselectOnUp = true;
    [Tooltip("Deselect when a tap lands elsewhere in the world")]
    public bool DeselectOnTapElsewhere = true;
    public EventSlot OnSelected = new();
    public EventSlot OnDeselected = new();

    private bool _selfSelected;

    public bool IsSelected { get; private set; }

    /// <summary>The finger that selected it (null when selected without one, or not selected).</summary>
    public Finger? SelectingFinger { get; private set; }

    /// <summary>Selection asked for by the object itself (a spawner hands a new object to the finger
    /// that made it). Setting it selects with the finger being handled, or else the newest finger
    /// down; clearing it only clears the flag (<see cref="Deselect"/> deselects).</summary>
    public bool IsSelfSelected
    {
        get => _selfSelected;
        set
        {
            _selfSelected = value;
            if (!value || IsSelected || SceneObject.Scene is not { } scene) return;
            var g = scene.GetModule<GestureSystem>();
            Select(g.CurrentFinger ?? GestureSystem.NewestDownFinger());
        }
    }

    /// <summary>Selects it with <paramref name="finger"/> (null: without a finger). A selected
    /// object taken by another finger changes hands without a new selection.</summary>
    public void Select(Finger? finger)
    {
        if (!IsActiveAndEnabled) return;
        SelectingFinger = finger;
        if (IsSelected) return;
        IsSelected = true;
        OnSelected.Invoke();
    }

    internal void LoseFinger() => SelectingFinger = null;

    public void Deselect()
    {
        if (!IsSelected) return;
        IsSelected = false;
        SelectingFinger = null;
        OnDeselected.Invoke();
    }

    protected internal override void OnEnable() => SceneObject.Scene?.GetModule<GestureSystem>().Register(this);

    protected internal override void OnDisable()
    {
        // a switched-off object lets go: nothing stays selected that nobody can see
        Deselect();
        if (SceneObject.Scene is { } scene && scene.TryGetModule<GestureSystem>(out var g)) g!.Unregister(this);
    }
}
