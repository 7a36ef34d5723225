using System.Numerics;
using System.Reflection;

namespace HoleDefence.Engine.Content;

// What the reader makes of a file: definitions shared by every use of that file in one load.
// They hold no engine objects; the builder makes those at the frame boundary.

/// <summary>One object as written in a scene or template file (or a template instance).</summary>
internal sealed class ObjectDef
{
    public required ContentNode Node;
    public required string File;
    public string? Name;
    public string? Tag;
    public int? Layer;
    public bool? Active;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public readonly List<ComponentDef> Components = [];
    public readonly List<ObjectDef> Children = [];
    /// <summary>Set for an instance of a template.</summary>
    public TemplateFile? Template;
    public readonly List<OverrideDef> Overrides = [];
    /// <summary>An instance's values for the template's parameters ('with:'), as written.</summary>
    public readonly List<(ContentNode Key, ContentNode Value)> With = [];
    /// <summary>A template's declared parameters ('parameters:' on its top object).</summary>
    public Dictionary<string, ParameterDecl>? Parameters;
}

/// <summary>A parameter a template declares: an object of the scene an instance hands in
/// with 'with:', named inside the template as $Name.</summary>
internal sealed record ParameterDecl(ContentNode Node, string About, bool Optional);

/// <summary>The object an instance hands in for a parameter: a path in the instancing file (its
/// scope), or nothing for an explicit ~.</summary>
internal sealed record GivenParameter(string? Path, Scope Outer, ContentNode Node, string InstancePath);

internal sealed class ComponentDef
{
    public required ContentNode Node;
    public required Type Type;
    public bool Enabled = true;
    public readonly List<FieldSet> Fields = [];
}

/// <summary>One authored setting: the field and the value read for it.</summary>
internal sealed class FieldSet(FieldInfo field, ValuePlan value, ContentNode node)
{
    public FieldInfo Field { get; } = field;
    public ValuePlan Value { get; } = value;
    public ContentNode Node { get; } = node;
}

/// <summary>Changes an instance makes to one object of its template.</summary>
internal sealed class OverrideDef
{
    public required ContentNode Node;
    /// <summary>Path below the instance root; "" is the root itself.</summary>
    public string ObjectPath = "";
    public Type? ComponentType;
    public int Index;
    public bool? Active;
    public string? Tag;
    public int? Layer;
    public readonly List<FieldSet> Fields = [];
}

internal sealed class TemplateFile(string path)
{
    public string Path { get; } = path;
    public ObjectDef? Root;
    /// <summary>What an instance may hand in (the top object's 'parameters:'); null for none.</summary>
    public Dictionary<string, ParameterDecl>? Parameters => Root?.Parameters;
    /// <summary>The template made for references to it ({template: ...}); built once per load.</summary>
    public NodePlan? ReferencePlan;
    /// <summary>Named by a setting (not only instanced), so a template object is made for it.</summary>
    public bool Referenced;
    public bool Failed;
}

internal sealed class AssetFile(string path)
{
    public string Path { get; } = path;
    public Type? Type;
    public string Name = "";
    public ContentNode? Node;
    public readonly List<FieldSet> Fields = [];
    public DataAsset? Built;
}

internal sealed class MediaFile(string path)
{
    public string Path { get; } = path;
    public MediaAsset? Asset;
}

// ---- the expanded plan of one load: every object that will exist, with its scope ----

/// <summary>The objects one file can name by path: a scene, or one instance of a template.</summary>
internal sealed class Scope(string file)
{
    public string File { get; } = file;
    /// <summary>For an instance: the template, whose parameters its paths may start with ($Name).</summary>
    public TemplateFile? Template;
    /// <summary>For an instance: the object written for it, and what it hands in for the parameters.</summary>
    public ContentNode? InstanceNode;
    public string? InstancePath;
    public Dictionary<string, GivenParameter>? Given;
    /// <summary>Path to object; null marks a path that several objects share.</summary>
    public readonly Dictionary<string, NodePlan?> Paths = new(StringComparer.Ordinal);

    /// <summary>The objects behind each path that several share, in the order they were met.</summary>
    public Dictionary<string, List<NodePlan>>? Shared;

    public void Register(string path, NodePlan node)
    {
        if (Paths.TryGetValue(path, out var existing))
        {
            if (ReferenceEquals(existing, node)) return;
            Shared ??= new Dictionary<string, List<NodePlan>>(StringComparer.Ordinal);
            if (existing is not null)
            {
                Paths[path] = null;
                Shared[path] = [existing, node];
            }
            else if (Shared.TryGetValue(path, out var list) && !list.Contains(node)) list.Add(node);
        }
        else Paths[path] = node;
    }

    /// <summary>The object at a path of this file; a path that starts with a parameter of the
    /// template ($Name or $Name/Child) is looked up where the instance handed it from. Null for no
    /// object, a shared path, or a parameter that was not given.</summary>
    public NodePlan? Find(string path, int depth = 0)
    {
        if (Paths.TryGetValue(path, out var node)) return node;
        if (depth > ContentLimits.MaxTemplateDepth || ParameterOf(path) is not { } name) return null;
        if (Given is null || !Given.TryGetValue(name, out var given) || given.Path is null) return null;
        return given.Outer.Find(given.Path + path[(name.Length + 1)..], depth + 1);
    }

    /// <summary>The parameter a path starts with ("Level" for "$Level/Holes"), when the template
    /// declares it; null for an ordinary path.</summary>
    public string? ParameterOf(string path)
    {
        if (path.Length < 2 || path[0] != '$' || Template?.Parameters is not { } declared) return null;
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        var name = slash < 0 ? path[1..] : path[1..slash];
        return declared.ContainsKey(name) ? name : null;
    }

    /// <summary>Where the objects sharing a path are written: "lines 12 and 30" (with the file
    /// when it is another one).</summary>
    public string WhereShared(string path)
    {
        if (Shared is null || !Shared.TryGetValue(path, out var list)) return "";
        var places = new List<string>(list.Count);
        foreach (var n in list) places.Add(n.File == File ? n.Node.Line.ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{n.File}:{n.Node.Line}");
        return places.Count == 2 ? $"lines {places[0]} and {places[1]}" : "lines " + string.Join(", ", places);
    }
}

internal sealed class NodePlan
{
    public required string Name;
    public required string File;
    public required ContentNode Node;
    /// <summary>Path in the file that wrote the object (for messages).</summary>
    public required string DisplayPath;
    public string? Tag;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public readonly List<ComponentPlan> Components = [];
    public readonly List<NodePlan> Children = [];
    /// <summary>The object made from this plan during the build.</summary>
    public SceneObject? Built;
}

internal sealed class ComponentPlan
{
    public required Type Type;
    public required ContentNode Node;
    public required string File;
    public bool Enabled = true;
    /// <summary>Settings in the order they apply (the template's first, then overrides).</summary>
    public readonly List<(FieldSet Set, Scope Scope, string DisplayPath)> Sets = [];
    public Component? Built;
}
