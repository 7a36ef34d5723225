namespace HoleDefence.Engine;

/// <summary>Moves a component's hooks after ordinary ones (order 0); lower runs earlier.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Marks a non-public field as an authored setting: content may set it and cloning copies it.
/// Public fields are authored unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute;

/// <summary>Hidden from designers' tools, still authored and copied.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class HideInInspectorAttribute : Attribute;

/// <summary>A designer-facing note on a setting (kept as written, Turkish texts included).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TooltipAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>A heading shown above a group of settings in designers' tools.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = true)]
public sealed class HeaderAttribute(string text) : Attribute
{
    public string Text { get; } = text;
}

/// <summary>
/// A setting the component cannot work without; the content checker warns when it is left empty.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RequiredAttribute : Attribute;

/// <summary>The menu entry under which designers create a data asset of this type.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class CreateAssetMenuAttribute(string menuName) : Attribute
{
    public string MenuName { get; } = menuName;
    public string? FileName { get; init; }
    /// <summary>Position among its menu siblings; lower comes first.</summary>
    public int Order { get; init; }
}

/// <summary>A multi-line text setting.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TextAreaAttribute : Attribute;
