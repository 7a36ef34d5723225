namespace HoleDefence.Engine.Rendering;

/// <summary>
/// How a renderer's surface looks: a main colour ("_Color"), an emission colour
/// ("_EmissionColor"), and any further colour and float properties by name that effects set.
/// A material shared by many renderers is an asset; <see cref="Renderer.Material"/> gives each
/// renderer its own copy on first use, so changing it changes only that renderer.
/// </summary>
public class Material : DataAsset
{
    public const string ColorProperty = "_Color";
    public const string EmissionColorProperty = "_EmissionColor";

    public Color Color = Color.White;
    public Color EmissionColor = Color.Black;
    /// <summary>Drawn after the opaque objects with blending, also when the colour is opaque.</summary>
    public bool Transparent;
    /// <summary>0..1: how strong the light's highlight is.</summary>
    public float Glossiness = 0.25f;
    /// <summary>When false the surface ignores the light (flat colour).</summary>
    public bool Lit = true;

    private Dictionary<string, Color>? _colors;
    private Dictionary<string, float>? _floats;

    public Material() { }

    /// <summary>A copy with every property of <paramref name="source"/>.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        Transparent = source.Transparent;
        Glossiness = source.Glossiness;
        Lit = source.Lit;
        if (source._colors is not null) _colors = new Dictionary<string, Color>(source._colors, StringComparer.Ordinal);
        if (source._floats is not null) _floats = new Dictionary<string, float>(source._floats, StringComparer.Ordinal);
    }


    /// <summary>True when the window must blend this surface.</summary>
    public bool IsTransparent => Transparent || Color.A < 0.999f;

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case ColorProperty or "_BaseColor" or "_MainColor": Color = value; break;
            case EmissionColorProperty: EmissionColor = value; break;
            default: (_colors ??= new(StringComparer.Ordinal))[name] = value; break;
        }
    }

    /// <summary>The colour property, or black when the material has none of that name.</summary>
    public Color GetColor(string name) => name switch
    {
        ColorProperty or "_BaseColor" or "_MainColor" => Color,
        EmissionColorProperty => EmissionColor,
        _ => _colors is not null && _colors.TryGetValue(name, out var c) ? c : Color.Black,
    };

    public void SetFloat(string name, float value)
    {
        switch (name)
        {
            case "_Glossiness" or "_Smoothness": Glossiness = value; break;
            default: (_floats ??= new(StringComparer.Ordinal))[name] = value; break;
        }
    }

    /// <summary>The float property, or 0 when the material has none of that name.</summary>
    public float GetFloat(string name) => name switch
    {
        "_Glossiness" or "_Smoothness" => Glossiness,
        _ => _floats is not null && _floats.TryGetValue(name, out var f) ? f : 0f,
    };

    public bool HasProperty(string name) =>
        name is ColorProperty or "_BaseColor" or "_MainColor" or EmissionColorProperty or "_Glossiness" or "_Smoothness"
        || (_colors?.ContainsKey(name) ?? false) || (_floats?.ContainsKey(name) ?? false);

    /// <summary>The material every renderer without one uses (light grey).</summary>
    public static Material Default { get; } = new() { Name = "Default", Color = new Color(0.8f, 0.8f, 0.8f) };
}
