using System.Collections.Concurrent;
using System.Reflection;

namespace HoleDefence.Engine.Content;

/// <summary>The validate phase: checks that need the whole picture (references against the
/// scopes, required settings).</summary>
internal sealed partial class ContentSession
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_required = new();

    private static FieldInfo[] RequiredFields(Type t) =>
        s_required.GetOrAdd(t, static x => [.. ComponentTypeInfo.AuthoredFields(x).Where(f => f.IsDefined(typeof(RequiredAttribute)))]);

    private void Validate()
    {
        var ctx = new ValidateContext(Report);
        foreach (var root in _roots) ValidateTree(root, ctx);
        foreach (var t in _referenceTemplates) ValidateTree(t.ReferencePlan!, ctx);
        ValidateTagRules();
        WarnSharedPaths();
        ValidateParameters(ctx);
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
            AssetChecks.Run(a, Report);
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

    /// <summary>Two objects of one file with the same path are reported at both, whether or not
    /// anything names them yet: a reference to the path could not tell them apart.</summary>
    private void WarnSharedPaths()
    {
        foreach (var scope in _scopes)
        {
            if (scope.Shared is null) continue;
            foreach (var (path, nodes) in scope.Shared)
            {
                // below a shared path every path is shared too: the top one says it all
                int slash = path.LastIndexOf('/');
                if (slash > 0 && scope.Shared.ContainsKey(path[..slash])) continue;
                var where = scope.WhereShared(path);
                foreach (var n in nodes)
                    Report.Warning(n.File, n.Node.Line, n.DisplayPath,
                        $"{nodes.Count} objects have the path '{ContentNode.Shorten(path)}' in {scope.File} ({where}): a reference to it cannot tell them apart, so give them different names");
            }
        }
    }
}
