using System.Collections;
using System.Reflection;

namespace HoleDefence.Engine.Content;

/// <summary>
/// A value read from content, checked against the setting's type, that makes the real value at
/// build time. Immutable values are made once; lists, records and references are made per use so
/// two instances of a template never share a list.
/// </summary>
internal abstract class ValuePlan(ContentNode node)
{
    public ContentNode Node { get; } = node;

    public abstract object? Evaluate(Scope? scope);

    /// <summary>Checks references against the objects the scope holds (after every file is read).</summary>
    public virtual void Validate(ValidateContext ctx, Scope? scope, string displayPath) { }

    /// <summary>True for nothing, an empty text or an empty list (a required setting left empty).</summary>
    public virtual bool IsEmpty => false;
}

internal sealed class ConstPlan(ContentNode node, object? value) : ValuePlan(node)
{
    public object? Value { get; } = value;
    public override object? Evaluate(Scope? scope) => Value;
    public override bool IsEmpty => Value is null || Value is string { Length: 0 };
}

internal sealed class ListPlan(ContentNode node, Type collectionType, Type elementType, ValuePlan[] items) : ValuePlan(node)
{
    public ValuePlan[] Items { get; } = items;
    public override bool IsEmpty => Items.Length == 0;

    public override object? Evaluate(Scope? scope)
    {
        if (collectionType.IsArray)
        {
            var array = Array.CreateInstance(elementType, Items.Length);
            for (int i = 0; i < Items.Length; i++) array.SetValue(Items[i].Evaluate(scope), i);
            return array;
        }
        var list = (IList)Activator.CreateInstance(collectionType, Items.Length)!;
        foreach (var item in Items) list.Add(item.Evaluate(scope));
        return list;
    }

    public override void Validate(ValidateContext ctx, Scope? scope, string displayPath)
    {
        foreach (var item in Items) item.Validate(ctx, scope, displayPath);
    }
}

/// <summary>A nested record of settings (see <see cref="Records"/>).</summary>
internal sealed class RecordPlan(ContentNode node, Type type, FieldSet[] fields) : ValuePlan(node)
{
    public Type Type { get; } = type;
    public IReadOnlyList<FieldSet> Fields { get; } = fields;

    public override object? Evaluate(Scope? scope)
    {
        var record = Records.Create(Type);
        foreach (var f in Fields) f.Field.SetValue(record, f.Value.Evaluate(scope));
        return record;
    }

    public override void Validate(ValidateContext ctx, Scope? scope, string displayPath)
    {
        foreach (var f in Fields) f.Value.Validate(ctx, scope, displayPath);
    }
}

/// <summary>How a reference turns an object into what the setting holds.</summary>
internal static class RefConvert
{
    /// <summary>The object itself, its transform, or its <paramref name="index"/>-th component of the wanted type.</summary>
    public static object? FromNode(NodePlan node, Type wanted, int index)
    {
        var so = node.Built!;
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject) || wanted == typeof(object)) return so;
        if (wanted == typeof(Transform)) return so.Transform;
        int n = 0;
        foreach (var c in node.Components)
            if (wanted.IsAssignableFrom(c.Type) && n++ == index) return c.Built;
        return null;
    }

    /// <summary>How many components of the wanted type the plan will have (SceneObject and Transform count once).</summary>
    public static int Count(NodePlan node, Type wanted)
    {
        if (wanted == typeof(SceneObject) || wanted == typeof(EngineObject) || wanted == typeof(object) || wanted == typeof(Transform)) return 1;
        int n = 0;
        foreach (var c in node.Components)
            if (wanted.IsAssignableFrom(c.Type)) n++;
        return n;
    }

    public static string Describe(Type wanted) => wanted == typeof(SceneObject) || wanted == typeof(EngineObject) ? "object" : wanted.Name;
}

/// <summary>An object (or one of its components) of the same scene or template, by path.</summary>
internal sealed partial class ObjectRefPlan(ContentNode node, string path, Type wanted, int index) : ValuePlan(node)
{
    public string Path { get; } = path;
    public Type Wanted { get; } = wanted;

    public int Index { get; } = index;

    public override object? Evaluate(Scope? scope)
    {
        if (scope?.Find(Path) is not { } target) return null;
        return RefConvert.FromNode(target, Wanted, Index);
    }

    public override void Validate(ValidateContext ctx, Scope? scope, string displayPath)
    {
        if (scope is null)
        {
            ctx.Report.Error(Node, displayPath, $"'{ContentNode.Shorten(Path)}': a data asset cannot name objects of a scene (name a template instead)");
            return;
        }
        if (!scope.Paths.ContainsKey(Path) && Path.StartsWith('$'))
        {
            ValidateParameter(ctx, scope, displayPath);
            return;
        }
        if (!scope.Paths.TryGetValue(Path, out var target))
        {
            ctx.Report.Error(Node, displayPath, $"no object at the path '{ContentNode.Shorten(Path)}' in {scope.File}{ctx.Suggest(scope, Path)}");
            return;
        }
        if (target is null)
        {
            ctx.Report.Error(Node, displayPath, $"the path '{ContentNode.Shorten(Path)}' names more than one object in {scope.File}: give them different names ({scope.WhereShared(Path)})");
            return;
        }
        int count = RefConvert.Count(target, Wanted);
        if (count == 0)
            ctx.Report.Error(Node, displayPath, $"the object '{ContentNode.Shorten(Path)}' has no {Wanted.Name} component");
        else if (Index >= count)
            ctx.Report.Error(Node, displayPath, $"the object '{ContentNode.Shorten(Path)}' has {count} {Wanted.Name} component(s); index {Index} is too high");
    }
}

/// <summary>A reference through a template parameter: checked where the instance hands the
/// object in, since that is where a wrong object is written.</summary>
internal sealed partial class ObjectRefPlan
{
    private void ValidateParameter(ValidateContext ctx, Scope scope, string displayPath)
    {
        var name = scope.ParameterOf(Path);
        if (name is null)
        {
            int slash = Path.IndexOf('/', StringComparison.Ordinal);
            var written = slash < 0 ? Path[1..] : Path[1..slash];
            var declared = scope.Template?.Parameters;
            ctx.Report.Error(Node, displayPath, scope.Template is null
                ? $"no object at the path '{ContentNode.Shorten(Path)}' in {scope.File}: '$' starts a template parameter, and only a template file has parameters{ctx.Suggest(scope, Path)}"
                : declared is null
                    ? $"'{ContentNode.Shorten(Path)}': the template {scope.File} declares no parameter '{ContentNode.Shorten(written)}' (declare it under 'parameters:' on its top object)"
                    : $"'{ContentNode.Shorten(Path)}': the template {scope.File} declares no parameter '{ContentNode.Shorten(written)}'{ValueReader.SuggestField(declared.Keys, written)}; it declares {string.Join(", ", declared.Keys)}");
            return;
        }
        if (scope.Given is null || !scope.Given.TryGetValue(name, out var given) || given.Path is null) return; // not given: said once at the instance
        if (given.Outer.Find(given.Path) is null) return; // a wrong path: said once at the value
        var rest = Path[(name.Length + 1)..];
        var target = scope.Find(Path);
        var where = $"{Node.File}:{Node.Line}";
        if (target is null)
        {
            ctx.Report.Error(given.Node, given.InstancePath, $"with: {name} is '{ContentNode.Shorten(given.Path)}', which has no object '{ContentNode.Shorten(rest.TrimStart('/'))}' below it, and {where} names '{ContentNode.Shorten(Path)}'");
            return;
        }
        int count = RefConvert.Count(target, Wanted);
        if (count == 0)
            ctx.Report.Error(given.Node, given.InstancePath, $"with: {name} is '{ContentNode.Shorten(given.Path + rest)}', which has no {Wanted.Name}, but {where} calls or holds its {Wanted.Name}");
        else if (Index >= count)
            ctx.Report.Error(given.Node, given.InstancePath, $"with: {name} is '{ContentNode.Shorten(given.Path + rest)}', which has {count} {Wanted.Name} component(s), but {where} wants index {Index}");
    }
}

/// <summary>A template file (its root object or one of the root's components).</summary>
internal sealed class TemplateRefPlan(ContentNode node, TemplateFile file, Type wanted, int index) : ValuePlan(node)
{
    public override object? Evaluate(Scope? scope) =>
        file.ReferencePlan is { } plan ? RefConvert.FromNode(plan, wanted, index) : null;

    public override void Validate(ValidateContext ctx, Scope? scope, string displayPath)
    {
        if (file.ReferencePlan is not { } plan) return; // the template's own errors are reported with it
        if (file.Parameters is { } declared)
        {
            // a copy made from the file itself has nobody to hand its parameters in
            var needed = new List<string>();
            foreach (var (name, decl) in declared) if (!decl.Optional) needed.Add(name);
            if (needed.Count > 0)
                ctx.Report.Warning(Node.File, Node.Line, displayPath,
                    $"the template {file.Path} takes {string.Join(", ", needed)}, which a reference to the file cannot hand in, so its copies name nothing there: place an instance with 'with:' (under a switched-off parent) and name that instead");
        }
        int count = RefConvert.Count(plan, wanted);
        if (count == 0)
            ctx.Report.Error(Node, displayPath, $"the template {file.Path} has no {wanted.Name} component on its root object");
        else if (index >= count)
            ctx.Report.Error(Node, displayPath, $"the template {file.Path} has {count} {wanted.Name} component(s) on its root; index {index} is too high");
    }
}

internal sealed class AssetRefPlan(ContentNode node, AssetFile file, Type wanted) : ValuePlan(node)
{
    public AssetFile File { get; } = file;
    public override object? Evaluate(Scope? scope) => File.Built;

    public override void Validate(ValidateContext ctx, Scope? scope, string displayPath)
    {
        if (File.Type is { } t && !wanted.IsAssignableFrom(t))
            ctx.Report.Error(Node, displayPath, $"{File.Path} holds a {t.Name}, not a {wanted.Name}");
    }
}

internal sealed class MediaPlan(ContentNode node, MediaFile file) : ValuePlan(node)
{
    public override object? Evaluate(Scope? scope) => file.Asset;
}

/// <summary>An event slot with the designer's bindings.</summary>
internal sealed class SlotPlan(ContentNode node, Type slotType, BindingPlan[] bindings) : ValuePlan(node)
{
    public IReadOnlyList<BindingPlan> Bindings => bindings;

    public override object? Evaluate(Scope? scope)
    {
        var slot = (EventSlotBase)Activator.CreateInstance(slotType)!;
        foreach (var b in bindings)
        {
            if (b.Target.Evaluate(scope) is not EngineObject target || b.Binder is null) continue;
            var arg = b.Fixed?.Evaluate(scope);
            slot.AddPersistentCall(new PersistentCall(target, b.Method!.Name, b.Binder)
            {
                HasFixedArgument = b.Fixed is not null,
                FixedArgument = arg,
            });
        }
        return slot;
    }

    public override void Validate(ValidateContext ctx, Scope? scope, string displayPath)
    {
        foreach (var b in bindings)
        {
            b.Target.Validate(ctx, scope, displayPath);
            b.Fixed?.Validate(ctx, scope, displayPath);
        }
    }

    public override bool IsEmpty => bindings.Length == 0;
}

/// <summary>One listener of a slot: the target, the operation and, for a fixed value, the value.</summary>
internal sealed class BindingPlan(ValuePlan target)
{
    public ValuePlan Target { get; } = target;
    public MethodInfo? Method;
    public ValuePlan? Fixed;
    public Func<EngineObject, object?, Delegate>? Binder;
}
