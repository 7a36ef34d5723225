using System.Collections.Concurrent;
using System.Reflection;

namespace HoleDefence.Engine.Content;

internal sealed partial class ContentSession
{
    private readonly List<NodePlan> _roots = [];
    private readonly List<TemplateFile> _referenceTemplates = [];
    private Scope? _sceneScope;
    private int _objectCount;
    private bool _tooMany;

    public IReadOnlyList<NodePlan> Roots => _roots;
    public int ObjectCount => _objectCount;

    // ---- expansion: every object that will exist, template instances unfolded ----

    private void Expand()
    {
        _sceneScope = new Scope(SceneFile ?? "");
        var stack = new List<TemplateFile>();
        foreach (var def in SceneObjects)
            if (ExpandObject(def, _sceneScope, "", 0, stack) is { } plan) _roots.Add(plan);
        foreach (var root in _roots) RegisterTree(root, root.Name, _sceneScope);
        // templates that settings name are made once, as templates outside the scene
        foreach (var t in _templates.Values.ToArray())
        {
            if (!t.Referenced || t.Root is null) continue;
            var scope = new Scope(t.Path);
            stack.Clear();
            stack.Add(t);
            t.ReferencePlan = ExpandObject(t.Root, scope, "", 1, stack);
            if (t.ReferencePlan is { } plan)
            {
                RegisterTree(plan, plan.Name, scope);
                _referenceTemplates.Add(t);
            }
        }
    }

    private long _pathChars;
    private bool _pathsTooLong;

    /// <summary>Counts path text against a budget: deep nesting of long names inside nested
    /// templates would otherwise make paths whose total size grows without bound.</summary>
    private bool SpendPath(int length, ContentNode at, string? shownPath)
    {
        _pathChars += length;
        if (_pathChars <= ContentLimits.MaxPathCharacters) return true;
        if (!_pathsTooLong)
            Report.Error(at, shownPath is null ? null : ContentNode.Shorten(shownPath),
                $"the objects' paths add up to more than {ContentLimits.MaxPathCharacters} characters: nest fewer objects or use shorter names");
        _pathsTooLong = true;
        return false;
    }

    private void RegisterTree(NodePlan node, string path, Scope scope)
    {
        if (!SpendPath(path.Length, node.Node, node.DisplayPath)) return;
        scope.Register(path, node);
        foreach (var child in node.Children) RegisterTree(child, path + "/" + child.Name, scope);
    }

    private NodePlan? ExpandObject(ObjectDef def, Scope scope, string parentPath, int templateDepth, List<TemplateFile> stack)
    {
        if (++_objectCount > ContentLimits.MaxObjects)
        {
            if (!_tooMany) Report.Error(def.Node, parentPath.Length == 0 ? null : parentPath, $"the scene expands to more than {ContentLimits.MaxObjects} objects");
            _tooMany = true;
            return null;
        }
        if (def.Template is { } tf) return ExpandInstance(def, tf, scope, parentPath, templateDepth, stack);

        var path = Join(parentPath, def.Name ?? "?");
        if (!SpendPath(path.Length, def.Node, parentPath)) return null;
        var node = new NodePlan { Name = def.Name ?? "?", File = def.File, Node = def.Node, DisplayPath = path };
        ApplyObjectSettings(node, def);
        foreach (var c in def.Components) node.Components.Add(NewComponent(c, def.File, scope, path));
        foreach (var child in def.Children)
            if (ExpandObject(child, scope, path, templateDepth, stack) is { } cp) node.Children.Add(cp);
        return node;
    }

    private static ComponentPlan NewComponent(ComponentDef c, string file, Scope scope, string path)
    {
        var plan = new ComponentPlan { Type = c.Type, Node = c.Node, File = file, Enabled = c.Enabled };
        foreach (var f in c.Fields) plan.Sets.Add((f, scope, path));
        return plan;
    }

    private static void ApplyObjectSettings(NodePlan node, ObjectDef def)
    {
        if (def.Tag is not null) node.Tag = def.Tag;
        if (def.Layer is { } l) node.Layer = l;
        if (def.Active is { } a) node.Active = a;
        if (def.Position is { } p) node.Position = p;
        if (def.Rotation is { } r) node.Rotation = r;
        if (def.Scale is { } s) node.Scale = s;
    }

    private NodePlan? ExpandInstance(ObjectDef def, TemplateFile tf, Scope scope, string parentPath, int templateDepth, List<TemplateFile> stack)
    {
        var shownPath = Join(parentPath, def.Name ?? FileStem(tf.Path));
        if (!SpendPath(shownPath.Length, def.Node, parentPath)) return null;
        if (tf.Root is null) return null; // the template's own errors are reported with it
        if (stack.Contains(tf))
        {
            Report.Error(def.Node, shownPath, $"the template {tf.Path} contains an instance of itself");
            return null;
        }
        if (templateDepth >= ContentLimits.MaxTemplateDepth)
        {
            Report.Error(def.Node, shownPath, $"template instances nest deeper than {ContentLimits.MaxTemplateDepth} levels");
            return null;
        }
        var inner = new Scope(tf.Path);
        stack.Add(tf);
        var root = ExpandObject(tf.Root, inner, "", templateDepth + 1, stack);
        stack.RemoveAt(stack.Count - 1);
        if (root is null) return null;
        RegisterTree(root, root.Name, inner);
        var templateRootName = root.Name;

        root.Name = def.Name ?? root.Name;
        root.DisplayPath = shownPath;
        root.Node = def.Node;
        root.File = def.File;
        ApplyObjectSettings(root, def);

        foreach (var o in def.Overrides)
        {
            var at = o.ObjectPath.Length == 0 ? templateRootName : templateRootName + "/" + o.ObjectPath;
            if (!inner.Paths.TryGetValue(at, out var target) || target is null)
            {
                Report.Error(o.Node, shownPath, target is null && inner.Paths.ContainsKey(at)
                    ? $"the path '{ContentNode.Shorten(o.ObjectPath)}' names more than one object in {tf.Path}"
                    : $"the template {tf.Path} has no object '{ContentNode.Shorten(o.ObjectPath)}' to override");
                continue;
            }
            if (o.Active is { } a) target.Active = a;
            if (o.Tag is { } tag) target.Tag = tag;
            if (o.Layer is { } layer) target.Layer = layer;
            if (o.ComponentType is not { } ct) continue;
            ComponentPlan? comp = null;
            int n = 0;
            foreach (var c in target.Components)
                if (ct.IsAssignableFrom(c.Type) && n++ == o.Index) { comp = c; break; }
            if (comp is null)
            {
                Report.Error(o.Node, shownPath, n == 0
                    ? $"the object '{ContentNode.Shorten(at)}' of {tf.Path} has no {ct.Name} to override"
                    : $"the object '{ContentNode.Shorten(at)}' of {tf.Path} has {n} {ct.Name} component(s); index {o.Index} is too high");
                continue;
            }
            // override values are written in this file, so they name this file's objects
            foreach (var f in o.Fields) comp.Sets.Add((f, scope, shownPath));
        }
        foreach (var c in def.Components) root.Components.Add(NewComponent(c, def.File, scope, shownPath));
        foreach (var child in def.Children)
            if (ExpandObject(child, scope, shownPath, templateDepth, stack) is { } cp) root.Children.Add(cp);
        return root;
    }

    // ---- checks that need the whole picture ----

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_required = new();

    private static FieldInfo[] RequiredFields(Type t) =>
        s_required.GetOrAdd(t, static x => [.. ComponentTypeInfo.AuthoredFields(x).Where(f => f.IsDefined(typeof(RequiredAttribute)))]);

    private void Validate()
    {
        var ctx = new ValidateContext(Report);
        foreach (var root in _roots) ValidateTree(root, ctx);
        foreach (var t in _referenceTemplates) ValidateTree(t.ReferencePlan!, ctx);
        foreach (var a in _assets.Values)
        {
            if (a.Type is null) continue;
            foreach (var f in a.Fields) f.Value.Validate(ctx, null, a.Name);
            foreach (var req in RequiredFields(a.Type))
            {
                var last = a.Fields.LastOrDefault(f => f.Field == req);
                if (last is null || last.Value.IsEmpty)
                    Report.Warning(a.Path, last?.Node.Line ?? a.Node?.Line ?? 1, a.Name, $"{a.Type.Name}.{req.Name} is required but left empty");
            }
            foreach (var f in LastSets(a.Fields)) WarnEmptyInRecords(Report, f.Value, a.Name, $"{a.Type.Name}.{f.Field.Name}");
        }
        RunContentChecks();
    }

    private static void ValidateTree(NodePlan node, ValidateContext ctx)
    {
        foreach (var c in node.Components)
        {
            foreach (var (set, scope, path) in c.Sets) set.Value.Validate(ctx, scope, path);
            foreach (var req in RequiredFields(c.Type))
            {
                FieldSet? last = null;
                foreach (var (set, _, _) in c.Sets) if (set.Field == req) last = set;
                if (last is null || last.Value.IsEmpty)
                    ctx.Report.Warning(c.File, last?.Node.Line ?? c.Node.Line, node.DisplayPath, $"{c.Type.Name}.{req.Name} is required but left empty");
            }
            foreach (var set in LastSets(c.Sets.Select(s => s.Set)))
                WarnEmptyInRecords(ctx.Report, set.Value, node.DisplayPath, $"{c.Type.Name}.{set.Field.Name}");
        }
        foreach (var child in node.Children) ValidateTree(child, ctx);
    }

    /// <summary>The value that wins for each field: a later write (a template override) replaces an earlier one.</summary>
    private static IEnumerable<FieldSet> LastSets(IEnumerable<FieldSet> sets)
    {
        var last = new Dictionary<FieldInfo, FieldSet>();
        foreach (var s in sets) last[s.Field] = s;
        return last.Values;
    }

    /// <summary>Every record the content writes (also as a list entry) gets the same required-setting
    /// check as a component: each of its [Required] fields left unwritten or empty is a warning, named
    /// by its path below the component, e.g. "Qor_LevelSystem._LevelSystemManager[0].Money".</summary>
    private static void WarnEmptyInRecords(ContentReport report, ValuePlan value, string? objectPath, string settingPath)
    {
        switch (value)
        {
            case ListPlan list:
                for (int i = 0; i < list.Items.Length; i++)
                    WarnEmptyInRecords(report, list.Items[i], objectPath, $"{settingPath}[{i}]");
                break;
            case RecordPlan record:
                var sets = LastSets(record.Fields).ToDictionary(f => f.Field);
                foreach (var req in RequiredFields(record.Type))
                {
                    sets.TryGetValue(req, out var last);
                    if (last is null || last.Value.IsEmpty)
                    {
                        var at = last?.Node ?? record.Node;
                        report.Warning(at.File, at.Line, objectPath, $"{settingPath}.{req.Name} is required but left empty");
                    }
                }
                foreach (var f in sets.Values) WarnEmptyInRecords(report, f.Value, objectPath, $"{settingPath}.{f.Field.Name}");
                break;
        }
    }

    // ---- build (main thread) ----

    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_slotFields = new();

    private static FieldInfo[] SlotFields(Type t) =>
        s_slotFields.GetOrAdd(t, static x => [.. ComponentTypeInfo.AuthoredFields(x).Where(f => typeof(EventSlotBase).IsAssignableFrom(f.FieldType)
            && !f.FieldType.IsAbstract && f.FieldType.GetConstructor(Type.EmptyTypes) is not null)]);

    /// <summary>Makes every object into <paramref name="scene"/> (whose load is open, so hooks wait),
    /// the data assets and the templates that settings name. Returns the scene's new roots.</summary>
    public List<SceneObject> Build(Scene scene)
    {
        if (Report.HasErrors) throw new ContentException(Report);
        var made = new List<SceneObject>();
        var templates = new List<SceneObject>();
        try
        {
            foreach (var a in _assets.Values)
            {
                a.Built = (DataAsset)Activator.CreateInstance(a.Type!)!;
                a.Built.Name = a.Name;
            }
            foreach (var t in _referenceTemplates) templates.Add(Create(t.ReferencePlan!, null, null));
            foreach (var root in _roots) made.Add(Create(root, scene, null));

            foreach (var a in _assets.Values)
            {
                foreach (var f in a.Fields) f.Field.SetValue(a.Built, f.Value.Evaluate(null));
                FillSlots(a.Built!);
            }
            foreach (var t in _referenceTemplates) Fill(t.ReferencePlan!);
            foreach (var root in _roots) Fill(root);
            foreach (var a in _assets.Values) a.Built!.OnLoaded();
        }
        catch (Exception e) when (e is not ContentException)
        {
            // nothing of a scene that failed half-way is left in it
            foreach (var so in made) Scene.DestroyLater(so, 0);
            scene.RunDestroys();
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            throw new SceneLoadException($"{SceneFile}: building the scene failed: {inner.GetType().Name}: {inner.Message}");
        }
        return made;
    }

    private static SceneObject Create(NodePlan plan, Scene? scene, Transform? parent)
    {
        var so = new SceneObject(plan.Name, scene);
        if (plan.Tag is not null) so.Tag = plan.Tag;
        so.Layer = plan.Layer;
        var t = so.Transform;
        if (parent is not null) t.SetParent(parent, false);
        t.LocalPosition = plan.Position;
        t.LocalRotation = plan.Rotation;
        t.LocalScale = plan.Scale;
        foreach (var c in plan.Components)
        {
            var comp = (Component)Activator.CreateInstance(c.Type)!;
            so.AddComponent(comp);
            if (!c.Enabled) comp.Enabled = false;
            c.Built = comp;
        }
        plan.Built = so;
        foreach (var child in plan.Children) Create(child, scene, t);
        if (!plan.Active) so.SetActive(false);
        return so;
    }

    private static void Fill(NodePlan plan)
    {
        foreach (var c in plan.Components)
        {
            var comp = c.Built!;
            foreach (var (set, scope, _) in c.Sets) set.Field.SetValue(comp, set.Value.Evaluate(scope));
            FillSlots(comp);
        }
        foreach (var child in plan.Children) Fill(child);
    }

    /// <summary>Every slot exists, bound or not.</summary>
    private static void FillSlots(object owner)
    {
        foreach (var f in SlotFields(owner.GetType()))
            if (f.GetValue(owner) is null) f.SetValue(owner, Activator.CreateInstance(f.FieldType));
    }
}
