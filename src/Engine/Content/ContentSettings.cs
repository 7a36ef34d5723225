namespace HoleDefence.Engine.Content;

/// <summary>
/// Project-wide settings read from <c>content/build.yaml</c>: the layer names table, the tags
/// objects may carry and the physics step. Kept as a service of the engine context so the
/// loader and the physics layer read the same table. The engine knows only its built-in names;
/// every name of the game is the project's own.
/// </summary>
public sealed class ContentSettings
{
    private readonly string?[] _layerNames = new string?[32];
    private readonly HashSet<string> _tags = new(StringComparer.Ordinal);

    /// <summary>The built-in table: the engine's own layers and tags only. A project's names
    /// (the game's Player, Enemy, Wall... layers and tags) come from its build.yaml.</summary>
    public ContentSettings()
    {
        for (int i = 0; i < BuiltInLayers.Count; i++) _layerNames[i] = BuiltInLayers[i];
        foreach (var t in BuiltInTags) _tags.Add(t);
    }

    /// <summary>The layers a table starts with, by number (3 is unnamed).</summary>
    private static readonly IReadOnlyList<string?> BuiltInLayers = ["Default", "TransparentFX", "Ignore Raycast", null, "Water", "UI"];

    /// <summary>Tags every project has, whatever its table says.</summary>
    public static readonly IReadOnlyList<string> BuiltInTags = [Engine.Tags.Untagged, "Respawn", "Finish", "EditorOnly", Engine.Tags.MainCamera, Engine.Tags.Player, "GameController"];

    /// <summary>Seconds per physics step.</summary>
    public float PhysicsStep { get; set; } = 0.02f;

    public System.Numerics.Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Layer pairs that pass through each other.</summary>
    public List<(int, int)> IgnoredLayerPairs { get; } = [];

    /// <summary>Whether physics queries see trigger colliders.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The navigation block: walkable layers, agent size, slope and step, areas.</summary>
    public Navigation.NavigationSettings Navigation { get; } = new();

    /// <summary>Copies the layer names, gravity and collision matrix into the physics settings.</summary>
    public void ApplyTo(PhysicsSettings physics)
    {
        ArgumentNullException.ThrowIfNull(physics);
        for (int i = 0; i < 32; i++) physics.SetLayerName(i, _layerNames[i]);
        physics.Gravity = Gravity;
        physics.QueriesHitTriggers = QueriesHitTriggers;
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                physics.IgnoreLayerCollision(a, b, IgnoredLayerPairs.Contains((a, b)) || IgnoredLayerPairs.Contains((b, a)));
    }

    public IReadOnlyCollection<string> Tags => _tags;

    /// <summary>The layer with this name, or -1.</summary>
    public int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++)
            if (_layerNames[i] == name) return i;
        return -1;
    }

    /// <summary>A 32-bit mask of the named layers; unknown names add nothing.</summary>
    public int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public bool HasTag(string tag) => _tags.Contains(tag);

    /// <summary>Replaces the layer table (index to name; missing indexes are unnamed).</summary>
    public void SetLayers(IReadOnlyDictionary<int, string> names)
    {
        Array.Clear(_layerNames);
        foreach (var (i, n) in names)
        {
            if ((uint)i > 31) throw new ArgumentOutOfRangeException(nameof(names), i, "a layer is 0 to 31");
            _layerNames[i] = n;
        }
    }

    /// <summary>Replaces the tag table; the built-in tags always stay.</summary>
    public void SetTags(IEnumerable<string> tags)
    {
        _tags.Clear();
        foreach (var t in BuiltInTags) _tags.Add(t);
        foreach (var t in tags) _tags.Add(t);
    }

    /// <summary>The settings of the current engine context (the built-in table until a project is loaded).</summary>
    public static ContentSettings Current => EngineContext.Current.GetService<ContentSettings>();
}
