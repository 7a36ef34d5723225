namespace HoleDefence.Engine.Physics;

/// <summary>A set of layers as 32 bits (bit i = layer i), with the names table of the project's
/// <see cref="PhysicsSettings"/>. Converts to and from <see cref="int"/>.</summary>
public readonly record struct LayerMask(int Value)
{
    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);

    public bool Contains(int layer) => (uint)layer < 32 && (Value & (1 << layer)) != 0;

    /// <summary>The layer with this name, or -1.</summary>
    public static int NameToLayer(string name) => PhysicsSettings.Current.NameToLayer(name);

    /// <summary>The name of a layer; empty for a layer without a name.</summary>
    public static string LayerToName(int layer) => PhysicsSettings.Current.LayerToName(layer);

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (var name in layerNames)
        {
            int layer = NameToLayer(name);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    public int ToInt32() => Value;
    public static LayerMask FromInt32(int value) => new(value);
}
