namespace HoleDefence.Engine.Content;

/// <summary>
/// The checks of template parameters that need every object of the load: what each instance
/// hands in ('with:') must name an object of its file, and a parameter the template uses in a
/// setting that wins (no override replaced it) must be handed in, unless it is optional.
/// </summary>
internal sealed partial class ContentSession
{
    private void ValidateParameters(ValidateContext ctx)
    {
        foreach (var scope in _scopes)
        {
            if (scope.Given is null) continue;
            foreach (var (name, given) in scope.Given)
            {
                if (given.Path is null) continue;
                if (given.Outer.Find(given.Path) is not null) continue;
                if (given.Outer.ParameterOf(given.Path) is { } passedOn)
                {
                    // handed on from the instancing template's own parameter: said there when not given
                    WarnNotGiven(given.Outer, passedOn);
                    continue;
                }
                Report.Error(given.Node, given.InstancePath, given.Outer.Paths.ContainsKey(given.Path)
                    ? $"with: {name}: the path '{ContentNode.Shorten(given.Path)}' names more than one object in {given.Outer.File}: give them different names ({given.Outer.WhereShared(given.Path)})"
                    : $"with: {name}: no object at the path '{ContentNode.Shorten(given.Path)}' in {given.Outer.File}{ctx.Suggest(given.Outer, given.Path)}");
            }
        }
        foreach (var root in _roots) WarnUnsetParameters(root);
    }

    private void WarnUnsetParameters(NodePlan node)
    {
        foreach (var c in node.Components)
        {
            var last = new Dictionary<System.Reflection.FieldInfo, (FieldSet Set, Scope Scope)>();
            foreach (var (set, scope, _) in c.Sets) last[set.Field] = (set, scope);
            foreach (var (set, scope) in last.Values)
            {
                if (scope.Template?.Parameters is null) continue;
                foreach (var name in UsedParameters(set.Value, scope)) WarnNotGiven(scope, name);
            }
        }
        foreach (var child in node.Children) WarnUnsetParameters(child);
    }

    private void WarnNotGiven(Scope scope, string name)
    {
        if (scope.Template?.Parameters is not { } declared || !declared.TryGetValue(name, out var decl) || decl.Optional) return;
        if (scope.Given is not null && scope.Given.ContainsKey(name)) return;
        if (scope.InstanceNode is null) return; // a template made for a reference: no instance to hand anything in
        var about = decl.About.Length > 0 ? $"; {name} is {decl.About}" : "";
        Report.Warning(scope.InstanceNode.File, scope.InstanceNode.Line, scope.InstancePath,
            $"the template {scope.File} takes the parameter '{name}' but this instance does not give it, so what the template names as ${name} stays empty: add 'with: {{{name}: path}}'{about}");
    }

    /// <summary>The parameters a value names ($Name paths), in the order written.</summary>
    private static List<string> UsedParameters(ValuePlan value, Scope scope)
    {
        var names = new List<string>();
        Collect(value, scope, names, 0);
        return names;
    }

    private static void Collect(ValuePlan? value, Scope scope, List<string> names, int depth)
    {
        if (value is null || depth > ContentLimits.MaxDepth) return;
        switch (value)
        {
            case ObjectRefPlan r:
                if (!scope.Paths.ContainsKey(r.Path) && scope.ParameterOf(r.Path) is { } name && !names.Contains(name)) names.Add(name);
                break;
            case ListPlan list:
                foreach (var item in list.Items) Collect(item, scope, names, depth + 1);
                break;
            case RecordPlan record:
                foreach (var f in record.Fields) Collect(f.Value, scope, names, depth + 1);
                break;
            case SlotPlan slot:
                foreach (var b in slot.Bindings)
                {
                    Collect(b.Target, scope, names, depth + 1);
                    Collect(b.Fixed, scope, names, depth + 1);
                }
                break;
        }
    }
}
