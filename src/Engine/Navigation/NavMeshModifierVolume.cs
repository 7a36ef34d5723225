using System.Numerics;

namespace HoleDefence.Engine.Navigation;

/// <summary>
/// A box (<see cref="Size"/> around <see cref="Center"/>, in the object's local space) that gives
/// the walkable ground inside it <see cref="Area"/>: a patch of mud agents avoid when a way round
/// is cheap, or a strip they may not enter. Later volumes win where volumes overlap.
/// </summary>
public sealed class NavMeshModifierVolume : Component
{
    [SerializeField] private Vector3 size = Vector3.One;
    [SerializeField] private Vector3 center;
    [SerializeField] private int area = NavigationSettings.WalkableArea;

    public Vector3 Size
    {
        get => size;
        set
        {
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0)) throw new ArgumentOutOfRangeException(nameof(value), value, $"volume size of '{Name}' must not be negative");
            if (size == value) return;
            size = value;
            Changed();
        }
    }

    public Vector3 Center
    {
        get => center;
        set { if (center != value) { center = value; Changed(); } }
    }

    public int Area
    {
        get => area;
        set
        {
            if ((uint)value >= NavigationSettings.AreaCount) throw new ArgumentOutOfRangeException(nameof(value), value, $"area of '{Name}' is 0 to 31");
            if (area == value) return;
            area = value;
            Changed();
        }
    }

    private void Changed() => NavigationWorld.OfExisting(SceneObject?.Scene)?.SourceChanged(this);
}
