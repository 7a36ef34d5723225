using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

/// <summary>
/// A place a dragged object snaps into: its snap point (position and rotation), the ghost shown
/// while a held object is nearest to it, and the snap-policy names it accepts. The zone's state
/// is whether it is full and whether <see cref="Enter"/> has been raised for its occupant; it
/// also knows the occupant, and is freed when that object leaves it, is switched off or destroyed.
/// </summary>
public class LeanSnapZone : Component
{
    /// <summary>An object occupies the zone.</summary>
    public bool _ZoneFull;
    [Required] public Transform? _SnapZonePoint;
    public SceneObject? GhostVisible;
    public string[] SnapPolicy = [];
    [Tooltip("If It is true, Ghost will show denied Object as Different Color")]
    public bool GhostVisibilityColor;
    public Color AcceptColor = new(1f, 1f, 1f, 1f);
    public Color DeniedColor = new(1f, 0f, 0f, 1f);
    /// <summary>Raised on the first snap into an empty zone.</summary>
    public EventSlot Enter = new();
    /// <summary>Raised when the occupying object is picked up again.</summary>
    public EventSlot Exit = new();
    /// <summary><see cref="Enter"/> has been raised for the current occupant.</summary>
    public bool EnterOnce;
    [HideInInspector] public MeshRenderer? _Rend;

    /// <summary>The object that snapped in last and has not left, or none.</summary>
    [NonSerialized] public LeanPicked? CurrentObject;

    protected override void Start() => _Rend = GhostVisible.Alive() ? GhostVisible!.GetComponent<MeshRenderer>() : null;

    public void SnapZoneEnter(LeanPicked ThisObjectEnter)
    {
        _ZoneFull = true;
        CurrentObject = ThisObjectEnter;
        if (EnterOnce) return;
        Enter.Invoke();
        ThisObjectEnter?.CheckPolicy(this);
        EnterOnce = true;
    }

    public void SnapZoneExit(LeanPicked ThisObjectEnter)
    {
        if (!EnterOnce || !_ZoneFull) return;
        Exit.Invoke();
        EnterOnce = false;
    }

    public void GhostVisibilityCheck(bool Value, string _SnapPolicy)
    {
        if (GhostVisible.Alive()) GhostVisible!.SetActive(Value);
        if (!GhostVisibilityColor || !Value || SnapPolicy is null || SnapPolicy.Length == 0) return;
        if (!_Rend.Alive()) return;
        _Rend!.Material.SetColor(Material.ColorProperty, Accepts(_SnapPolicy) ? AcceptColor : DeniedColor);
    }

    /// <summary>True when <paramref name="snapPolicy"/> is one of this zone's names (exactly).</summary>
    public bool Accepts(string? snapPolicy)
    {
        if (SnapPolicy is null) return false;
        for (int i = 0; i < SnapPolicy.Length; i++)
            if (string.Equals(SnapPolicy[i], snapPolicy, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The occupant is gone (picked out, left, switched off): the zone takes another.</summary>
    internal void Free(LeanPicked leaving)
    {
        if (CurrentObject is not null && !ReferenceEquals(CurrentObject, leaving)) return;
        SnapZoneExit(leaving);
        _ZoneFull = false;
        EnterOnce = false;
        CurrentObject = null;
    }
}
