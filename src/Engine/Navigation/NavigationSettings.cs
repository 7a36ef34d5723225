namespace HoleDefence.Engine.Navigation;

/// <summary>
/// The project's navigation settings, shared by every scene (a service of the
/// <see cref="EngineContext"/>; content fills it from the <c>navigation:</c> block of build.yaml):
/// which layers carry walkable ground, the size of the agent the mesh is built for, the slope and
/// step limits, the tile size and the areas with their costs. A scene's mesh reads them when it is
/// built; a change reaches the next build.
/// </summary>
public sealed class NavigationSettings
{
    public const int AreaCount = 32;
    /// <summary>The default area of every surface; area mask 1 selects it alone.</summary>
    public const int WalkableArea = 0;
    /// <summary>Surfaces given this area are left out of the mesh.</summary>
    public const int NotWalkableArea = 1;

    private readonly string[] _areaNames = new string[AreaCount];
    private readonly float[] _areaCosts = new float[AreaCount];

    public NavigationSettings()
    {
        Array.Fill(_areaNames, "");
        Array.Fill(_areaCosts, 1f);
        _areaNames[WalkableArea] = "Walkable";
        _areaNames[NotWalkableArea] = "Not Walkable";
        _areaNames[2] = "Jump";
        _areaCosts[2] = 2f;
    }

    /// <summary>The settings of the running game.</summary>
    public static NavigationSettings Current => EngineContext.Current.GetService<NavigationSettings>();

    /// <summary>Layers whose upward faces are walkable ground (all by default). Colliders on other
    /// layers are only obstacles.</summary>
    public int WalkableLayers { get; set; } = -1;

    /// <summary>Radius of the agent the mesh is built for: walls and ledges are kept this far away.</summary>
    public float AgentRadius { get; set; } = 0.5f;

    /// <summary>Height of that agent: a collider more than this above the ground is no obstacle.</summary>
    public float AgentHeight { get; set; } = 2f;

    /// <summary>Steepest walkable face, in degrees from level.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Tallest rise an agent steps over; a collider reaching no higher above the ground is no obstacle.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Edge length of the square tiles the mesh is built and rebuilt in, in world units.</summary>
    public float TileSize { get; set; } = 32f;

    public string AreaName(int area) => (uint)area < AreaCount ? _areaNames[area] : "";

    /// <summary>The area with this name, or -1.</summary>
    public int AreaFromName(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < AreaCount; i++) if (_areaNames[i] == name) return i;
        return -1;
    }

    public void SetAreaName(int area, string? name)
    {
        CheckArea(area);
        _areaNames[area] = name ?? "";
    }

    /// <summary>What a unit of distance across the area costs a path (1 for plain ground).</summary>
    public float GetAreaCost(int area) => (uint)area < AreaCount ? _areaCosts[area] : 1f;

    public void SetAreaCost(int area, float cost)
    {
        CheckArea(area);
        if (!(cost >= 1f) || float.IsInfinity(cost))
            throw new ArgumentOutOfRangeException(nameof(cost), cost, $"the cost of area {area} is a number of at least 1");
        _areaCosts[area] = cost;
    }

    /// <summary>The costs as one table (read by path searches; index = area).</summary>
    internal float[] AreaCosts => _areaCosts;

    private static void CheckArea(int area)
    {
        if ((uint)area >= AreaCount) throw new ArgumentOutOfRangeException(nameof(area), area, "an area is 0 to 31");
    }
}
