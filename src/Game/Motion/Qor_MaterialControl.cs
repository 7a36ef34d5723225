/*
 * Funnels the three Change methods into one Write, which walks both renderer arrays, asks Slot for
 * each renderer's material and sets a float or a colour on it. Materials change only during such a
 * call: SetColor merely stores the colour that the next ChangeColor or ChangeColorByName will
 * send.
 */
using HoleDefence.Engine;
using HoleDefence.Engine.Rendering;

/// <summary>
/// Sets one float or colour property on the material slot <see cref="MaterialIndex"/> of several
/// renderers (skinned first, then plain, in array order, empty entries skipped), each renderer's
/// own copy of the material. A renderer without that slot is skipped and reported once.
/// </summary>
public class Qor_MaterialControl : Component
{
    [Header("Materialların belirli isimde olanlarını değiştirmek için kullanılır.")]
    public string materialName = "";
    [Header("Materialların belirli isimde olanlarını color için değiştirmek için kullanılır.")]
    public string materialColorName = "";
    [Tooltip("Material'ın index numarasına göre değiştirmek içindir.Tek material varsa index 0 olmalıdır.")]
    public int MaterialIndex;
    [Tooltip("Eğer Karakter skinmesh ise buna atamalısın yada boş bırakmalısın")]
    public SkinnedMeshRenderer?[]? matSkin;
    [Tooltip("Eğer Karakter RenderMesh ise buna atamalısın yada boş bırakmalısın")]
    public MeshRenderer?[]? matMesh;
    public Color Color = new(0f, 0f, 0f, 0f);

    private bool _reportedIndex;

    public void ChangeMaterial(float NewValue) => Write(materialName, NewValue, default, asColor: false);

    /// <summary>
    /// Takes its property name from materialName, as ChangeMaterial does, while ChangeColorByName
    /// reads materialColorName.
    /// </summary>
    public void ChangeColor() => Write(materialName, 0f, Color, asColor: true);

    public void SetColor(Color NewColor) => Color = NewColor;

    public void ChangeColorByName() => Write(materialColorName, 0f, Color, asColor: true);

    /// <summary>
    /// asColor decides which of value and color is used; the other is passed along but not read.
    /// </summary>
    private void Write(string property, float value, Color color, bool asColor)
    {
        if (matSkin is not null)
            foreach (var r in matSkin) Write(Slot(r), property, value, color, asColor);
        if (matMesh is not null)
            foreach (var r in matMesh) Write(Slot(r), property, value, color, asColor);
    }

    private static void Write(Material? m, string property, float value, Color color, bool asColor)
    {
        // Null is how Slot says that a renderer is to be skipped.
        if (m is null) return;
        if (asColor) m.SetColor(property, color);
        else m.SetFloat(property, value);
    }

    private Material? Slot(Renderer? r)
    {
        if (!r.Alive()) return null;
        var materials = r!.Materials;
        // The unsigned cast turns -1 into 4294967295, so one comparison rejects negative and too
        // large indices alike; with two materials only 0 and 1 pass.
        if ((uint)MaterialIndex < (uint)materials.Length) return materials[MaterialIndex];
        if (!_reportedIndex)
            Log.Write($"Qor_MaterialControl on '{Name}': renderer '{r.Name}' has {materials.Length} material(s), MaterialIndex {MaterialIndex} is not one of them; it is skipped");
        // The flag is shared by the whole component, so after the first report other renderers are
        // skipped silently, even if MaterialIndex changes.
        _reportedIndex = true;
        return null;
    }
}
