using System.Reflection;

namespace HoleDefence.Engine.Content;

// The check behind RequiredOnTagAttribute: an object whose tag asks for a component it lacks.
internal sealed partial class ContentSession
{
    private sealed record TagRuleSet(int TypeCount, (string Tag, Type Component)[] Rules);

    // read on the loader's worker thread too: replaced whole, never changed
    private static TagRuleSet s_tagRules = new(-1, []);

    /// <summary>The tag rules of the registered types; worked out again only when types were added.</summary>
    private static (string Tag, Type Component)[] TagRules()
    {
        var all = ContentTypes.All;
        int count = all.Count;
        var cached = Volatile.Read(ref s_tagRules);
        if (cached.TypeCount == count) return cached.Rules;
        var rules = new List<(string, Type)>();
        foreach (var t in all)
            foreach (var a in t.GetCustomAttributes<RequiredOnTagAttribute>(inherit: false))
                rules.Add((a.Tag, t));
        var made = new TagRuleSet(count, [.. rules]);
        Volatile.Write(ref s_tagRules, made);
        return made.Rules;
    }

    private void ValidateTagRules()
    {
        var rules = TagRules();
        if (rules.Length == 0) return;
        foreach (var root in _roots) ValidateTagRules(root, rules);
        foreach (var t in _referenceTemplates) ValidateTagRules(t.ReferencePlan!, rules);
    }

    private void ValidateTagRules(NodePlan node, (string Tag, Type Component)[] rules)
    {
        if (node.Tag is { } tag)
            foreach (var (ruleTag, component) in rules)
            {
                if (ruleTag != tag || node.Components.Exists(c => component.IsAssignableFrom(c.Type))) continue;
                Report.Warning(node.File, node.Node.Line, node.DisplayPath,
                    $"is tagged \"{tag}\" but has no {component.Name}: every object tagged \"{tag}\" needs one");
            }
        foreach (var child in node.Children) ValidateTagRules(child, rules);
    }
}
