/*
 * Unfolds the object definitions of the scene and its templates into NodePlan trees, which the
 * checks and the build then read. ExpandObject handles plain objects and passes instances to
 * ExpandInstance, which expands the template's body by calling ExpandObject again with a new
 * Scope, then applies the instance's own settings, overrides and additions. RegisterTree enters
 * finished trees in a scope, so paths can be looked up there. Object count and path text are
 * budgeted over the whole load; an object that fails yields null and is left out with its subtree,
 * after an error is reported.
 */
namespace HoleDefence.Engine.Content;

/// <summary>The expand phase: every object that will exist, template instances unfolded into
/// <see cref="NodePlan"/>s, each file a <see cref="Scope"/> of its own.</summary>
internal sealed partial class ContentSession
{
    private readonly List<NodePlan> _roots = [];
    /// <summary>
    /// Holds only templates whose ReferencePlan was made, which is why later phases use that plan
    /// without a null check.
    /// </summary>
    private readonly List<TemplateFile> _referenceTemplates = [];
    private Scope? _sceneScope;
    /// <summary>Every scope of the load (the scene's, one per instance, one per named template), for the checks of shared paths.</summary>
    private readonly List<Scope> _scopes = [];
    private int _objectCount;
    private bool _tooMany;

    private void Expand()
    {
        _sceneScope = new Scope(SceneFile ?? "");
        _scopes.Add(_sceneScope);
        var stack = new List<TemplateFile>();
        foreach (var def in SceneObjects)
            if (ExpandObject(def, _sceneScope, "", 0, stack) is { } plan) _roots.Add(plan);
        // Registered once all roots are complete, so the scene's paths use the final names, with
        // instance contents listed below the instance's name.
        foreach (var root in _roots) RegisterTree(root, root.Name, _sceneScope);
        // templates that settings name are made once, as templates outside the scene
        foreach (var t in _templates.Values.ToArray())
        {
            if (!t.Referenced || t.Root is null) continue;
            // made for references, so nothing hands its parameters in: they stay empty
            var scope = new Scope(t.Path) { Template = t };
            _scopes.Add(scope);
            // The stack holds the templates now being expanded. It restarts with just this one, so
            // an instance of itself inside it is caught at once and the previous template is
            // forgotten.
            stack.Clear();
            stack.Add(t);
            // Starts at depth 1, the same depth the body gets when an instance stands directly in
            // the scene, so the nesting limit works alike for both.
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
        // The total only grows, so after the limit is passed every later call fails too, while the
        // flag keeps the error to one. A plain scene object at Base/Gun spends 8 characters when
        // expanded and 8 more when registered.
        _pathChars += length;
        if (_pathChars <= ContentLimits.MaxPathCharacters) return true;
        if (!_pathsTooLong)
            Report.Error(at, shownPath is null ? null : ContentNode.Shorten(shownPath),
                $"the objects' paths add up to more than {ContentLimits.MaxPathCharacters} characters: nest fewer objects or use shorter names");
        _pathsTooLong = true;
        return false;
    }

    /// <summary>
    /// Paths are built from the names at the time of the call, so a tree renamed afterwards keeps
    /// its old paths in this scope.
    /// </summary>
    private void RegisterTree(NodePlan node, string path, Scope scope)
    {
        if (!SpendPath(path.Length, node.Node, node.DisplayPath)) return;
        scope.Register(path, node);
        foreach (var child in node.Children) RegisterTree(child, path + "/" + child.Name, scope);
    }

    /// <summary>
    /// Returns null when a limit is reached or an instance cannot be expanded, and callers then
    /// skip the object. The path starts empty at a template's top, so display paths inside a
    /// template are relative to it.
    /// </summary>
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

    /// <summary>
    /// Each set keeps the scope of the file that wrote it, so its value is evaluated against that
    /// file's objects. Every call makes a new plan, so overriding one instance leaves other
    /// instances of the template alone.
    /// </summary>
    private static ComponentPlan NewComponent(ComponentDef c, string file, Scope scope, string path)
    {
        var plan = new ComponentPlan { Type = c.Type, Node = c.Node, File = file, Enabled = c.Enabled };
        foreach (var f in c.Fields) plan.Sets.Add((f, scope, path));
        return plan;
    }

    /// <summary>
    /// Only settings the definition gives are written. ExpandInstance relies on this when it
    /// applies the instance over the template's top object: an instance that gives just a position
    /// keeps the template's rotation and scale.
    /// </summary>
    private static void ApplyObjectSettings(NodePlan node, ObjectDef def)
    {
        if (def.Tag is not null) node.Tag = def.Tag;
        if (def.Layer is { } l) node.Layer = l;
        if (def.Active is { } a) node.Active = a;
        if (def.Position is { } p) node.Position = p;
        if (def.Rotation is { } r) node.Rotation = r;
        if (def.Scale is { } s) node.Scale = s;
    }

    /// <summary>
    /// The order matters: the body is expanded and registered under the template's own names first,
    /// then the top object is renamed, then overrides look up those registered names, and last the
    /// instance's own components and children are added.
    /// </summary>
    private NodePlan? ExpandInstance(ObjectDef def, TemplateFile tf, Scope scope, string parentPath, int templateDepth, List<TemplateFile> stack)
    {
        // an instance without a name of its own is called what the template's top object is
        var shownPath = Join(parentPath, def.Name ?? tf.Root?.Name ?? FileStem(tf.Path));
        if (!SpendPath(shownPath.Length, def.Node, parentPath)) return null;
        if (tf.Root is null) return null; // the template's own errors are reported with it
        // Only templates still being expanded are on the stack, so A inside B inside A is refused,
        // while two instances of A side by side are fine.
        if (stack.Contains(tf))
        {
            Report.Error(def.Node, shownPath, $"the template {tf.Path} contains an instance of itself");
            return null;
        }
        // With a limit of 3, instances at depths 0, 1 and 2 pass and one at depth 3 is refused.
        if (templateDepth >= ContentLimits.MaxTemplateDepth)
        {
            Report.Error(def.Node, shownPath, $"template instances nest deeper than {ContentLimits.MaxTemplateDepth} levels");
            return null;
        }
        var inner = new Scope(tf.Path) { Template = tf, InstanceNode = def.Node, InstancePath = shownPath };
        _scopes.Add(inner);
        GiveParameters(def, tf, inner, scope, shownPath);
        stack.Add(tf);
        var root = ExpandObject(tf.Root, inner, "", templateDepth + 1, stack);
        // Popped before the null test, so a failed body does not leave its template on the stack.
        stack.RemoveAt(stack.Count - 1);
        if (root is null) return null;
        RegisterTree(root, root.Name, inner);
        var templateRootName = root.Name;

        root.Name = def.Name ?? root.Name;
        root.DisplayPath = shownPath;
        // From here on, findings about the top object point at the instance in the placing file,
        // not at the template.
        root.Node = def.Node;
        root.File = def.File;
        ApplyObjectSettings(root, def);

        foreach (var o in def.Overrides)
        {
            // Override paths leave out the top object: in a template whose top is Tank, Turret/Gun
            // is looked up as Tank/Turret/Gun, and an empty path means Tank itself.
            var at = o.ObjectPath.Length == 0 ? templateRootName : templateRootName + "/" + o.ObjectPath;
            // A key present with a null value marks a path shared by several objects, which gets a
            // different message from a path that does not exist.
            if (!inner.Paths.TryGetValue(at, out var target) || target is null)
            {
                Report.Error(o.Node, shownPath, target is null && inner.Paths.ContainsKey(at)
                    ? $"the path '{ContentNode.Shorten(o.ObjectPath)}' names more than one object in {tf.Path}"
                    : $"the template {tf.Path} has no object '{ContentNode.Shorten(o.ObjectPath)}' to override{SuggestInside(inner, templateRootName, o.ObjectPath)}");
                continue;
            }
            if (o.Active is { } a) target.Active = a;
            if (o.Tag is { } tag) target.Tag = tag;
            if (o.Layer is { } layer) target.Layer = layer;
            // An override without a component type changes just the object settings above.
            if (o.ComponentType is not { } ct) continue;
            ComponentPlan? comp = null;
            int n = 0;
            // The index is zero-based among components of the type or derived from it: index 1
            // takes the second match. If there is only one, the loop ends with n at 1, which the
            // error reports.
            foreach (var c in target.Components)
                if (ct.IsAssignableFrom(c.Type) && n++ == o.Index) { comp = c; break; }
            if (comp is null)
            {
                Report.Error(o.Node, shownPath, n == 0
                    ? $"the object '{ContentNode.Shorten(at)}' of {tf.Path} has no {ct.Name} to override{ComponentsOf(target)}"
                    : $"the object '{ContentNode.Shorten(at)}' of {tf.Path} has {n} {ct.Name} component(s); index {o.Index} is too high");
                continue;
            }
            // override values are written in this file, so they name this file's objects
            foreach (var f in o.Fields) comp.Sets.Add((f, scope, shownPath));
        }
        // Added after the overrides, so these components do not shift the override indexes. They
        // and the children below belong to the placing file, hence the outer scope and the
        // unchanged template depth.
        foreach (var c in def.Components) root.Components.Add(NewComponent(c, def.File, scope, shownPath));
        foreach (var child in def.Children)
            if (ExpandObject(child, scope, shownPath, templateDepth, stack) is { } cp) root.Children.Add(cp);
        return root;
    }

    /// <summary>", did you mean ...?" for an override path, among the paths below the template's top object.</summary>
    private static string SuggestInside(Scope inner, string rootName, string path)
    {
        // The top object's name is cut off so that suggestions read the way override paths are
        // written.
        var prefix = rootName + "/";
        var names = new List<string>();
        foreach (var p in inner.Paths.Keys)
            if (p.StartsWith(prefix, StringComparison.Ordinal)) names.Add(p[prefix.Length..]);
        return ValueReader.SuggestField(names, path);
    }

    /// <summary>What the instance hands in for the template's parameters; an unknown name is an
    /// error at it. The paths are checked once every object of the file is known (Validate).</summary>
    private void GiveParameters(ObjectDef def, TemplateFile tf, Scope inner, Scope outer, string shownPath)
    {
        if (def.With.Count == 0) return;
        var declared = tf.Parameters;
        foreach (var (key, value) in def.With)
        {
            if (declared is null || !declared.ContainsKey(key.Text))
            {
                Report.Error(key, shownPath, declared is null
                    ? $"with: the template {tf.Path} takes no parameters (it declares none under 'parameters:')"
                    : $"with: the template {tf.Path} has no parameter '{ContentNode.Shorten(key.Text)}'{ValueReader.SuggestField(declared.Keys, key.Text)}; it takes {string.Join(", ", declared.Keys)}");
                continue;
            }
            inner.Given ??= new Dictionary<string, GivenParameter>(StringComparer.Ordinal);
            // The path is kept with the outer scope because it names objects of the placing file.
            // Slashes at the ends are dropped, so /Base/Gun/ becomes Base/Gun, and a null value is
            // stored as a null path.
            inner.Given[key.Text] = new GivenParameter(value.IsNull ? null : value.Text.Trim('/'), outer, value, shownPath);
        }
    }

    private static string ComponentsOf(NodePlan node)
    {
        if (node.Components.Count == 0) return " (it has no components)";
        var names = new List<string>(node.Components.Count);
        // Each type name is listed once, however many components share it.
        foreach (var c in node.Components) if (!names.Contains(c.Type.Name)) names.Add(c.Type.Name);
        return $" (it has {string.Join(", ", names)})";
    }
}
