namespace HoleDefence.Engine.Navigation;

/// <summary>
/// Changes how the static colliders on its object and its descendants enter the navigation mesh:
/// their walkable faces get <see cref="Area"/> instead of the walkable area (a costlier floor,
/// or <see cref="NavigationSettings.NotWalkableArea"/> for a floor agents keep off), or, with
/// <see cref="IgnoreFromBuild"/>, they are left out altogether (neither ground nor obstacle).
/// </summary>
public sealed class NavMeshModifier : Component
{
    [SerializeField] private int area = NavigationSettings.WalkableArea;
    [SerializeField] private bool ignoreFromBuild;

    public int Area
    {
        get => area;
        set
        {
            if ((uint)value >= NavigationSettings.AreaCount) throw new ArgumentOutOfRangeException(nameof(value), value, $"area of '{Name}' is 0 to 31");
            if (area == value) return;
            area = value;
            NavigationWorld.OfExisting(SceneObject?.Scene)?.SourceChanged(this);
        }
    }

    public bool IgnoreFromBuild
    {
        get => ignoreFromBuild;
        set
        {
            if (ignoreFromBuild == value) return;
            ignoreFromBuild = value;
            NavigationWorld.OfExisting(SceneObject?.Scene)?.SourceChanged(this);
        }
    }
}
