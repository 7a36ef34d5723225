namespace Qor_Tools;

/// <summary>Groups the following settings under a collapsible heading in an inspector. A pure
/// editor decoration: nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class FoldoutAttribute : Attribute
{
    public string name;
    public bool foldEverything;

    public FoldoutAttribute(string name, bool foldEverything = false)
    {
        this.name = name;
        this.foldEverything = foldEverything;
    }
}
