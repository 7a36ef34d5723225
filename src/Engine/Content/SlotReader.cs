/*
 * Turns the YAML list under an event slot into a SlotPlan whose bindings each hold a target plan,
 * the chosen method, an optional fixed value and a binder from SlotBinder. Read walks the list,
 * ReadBinding checks the keys and works out the target, and Resolve picks the overload by
 * reflection. For an object target Resolve runs at once; for a data asset it is deferred through
 * the session, because the asset's type is not known yet. Faults go to the context's report, and
 * null or false tells the caller that nothing usable was made.
 */
using System.Reflection;

namespace HoleDefence.Engine.Content;

/// <summary>
/// Reads the bindings of an event slot:
/// <code>
/// Dead:
///   - target: Canvas/Menu          # object path, or {asset: file}
///     component: MenuController    # on that object; left out, the object itself
///     call: DeadGameFunc           # a public operation (or a settable property)
///     arg: 3                       # a fixed value; left out, the slot's own arguments
/// </code>
/// </summary>
internal static class SlotReader
{
    private static readonly Type[] s_fixedTypes = [typeof(int), typeof(float), typeof(string), typeof(bool)];

    /// <summary>
    /// Returns null only after reporting an error. The slot type must derive from EventSlotCore,
    /// which supplies the delegate type, and must be concrete with a public parameterless
    /// constructor.
    /// </summary>
    public static ValuePlan? Read(ContentNode node, Type slotType, string what, ReadContext ctx, int depth)
    {
        var delegateType = SlotBinder.DelegateOf(slotType);
        if (delegateType is null || slotType.IsAbstract || slotType.GetConstructor(Type.EmptyTypes) is null)
        {
            ctx.Error(node, $"{what}: the slot type {slotType.Name} cannot be made from content");
            return null;
        }
        // A key with no value is a slot with no bindings, not a fault.
        if (node.IsNull) return new SlotPlan(node, slotType, []);
        if (!node.IsSequence)
        {
            ctx.Error(node, $"{what}: expects a list of bindings (target, component, call, arg), got {node.Describe()}");
            return null;
        }
        var slotArgs = SlotBinder.SlotArguments(delegateType);
        var bindings = new List<BindingPlan>();
        // One bad binding spoils the whole slot, but the loop still reads the rest so that their
        // faults are reported in the same run.
        bool ok = true;
        for (int i = 0; i < node.Items.Count; i++)
        {
            var b = ReadBinding(node.Items[i], delegateType, slotArgs, $"{what}[{i}]", ctx, depth);
            if (b is null) ok = false;
            else bindings.Add(b);
        }
        return ok ? new SlotPlan(node, slotType, [.. bindings]) : null;
    }

    private static BindingPlan? ReadBinding(ContentNode node, Type delegateType, Type[] slotArgs, string what, ReadContext ctx, int depth)
    {
        if (!node.IsMapping)
        {
            ctx.Error(node, $"{what}: a binding is a mapping with target, component, call and arg, got {node.Describe()}");
            return null;
        }
        // The keys are collected first and judged afterwards, so they may come in any order, and
        // an unknown key, a missing target and a missing call can be reported together.
        ContentNode? target = null, component = null, call = null, arg = null;
        bool ok = true;
        foreach (var (k, v) in node.Pairs)
        {
            switch (k.Text)
            {
                case "target": target = v; break;
                case "component": component = v; break;
                case "call": call = v; break;
                case "arg": arg = v; break;
                default:
                    ctx.Error(k, $"{what}: unknown key '{ContentNode.Shorten(k.Text)}' in a binding (target, component, call, arg)");
                    ok = false;
                    break;
            }
        }
        if (target is null) { ctx.Error(node, $"{what}: the binding has no target"); ok = false; }
        if (call is null || !call.IsScalar || call.IsNull)
        {
            ctx.Error(call ?? node, $"{what}: the binding needs 'call' with the name of an operation");
            ok = false;
        }
        if (!ok) return null;

        // Only a mapping whose single key is 'asset' counts as a data asset target; with a further
        // key beside it, the target has to pass the object checks below.
        if (target!.IsMapping && target["asset"] is { } assetNode && target.Pairs.Count == 1)
        {
            if (component is not null)
            {
                ctx.Error(component, $"{what}: a data asset target takes no component");
                return null;
            }
            var path = ValueReader.FilePath(assetNode, what, ctx);
            if (path is null) return null;
            var file = ctx.Session.GetAsset(path, assetNode, what, ctx);
            if (file is null) return null;
            // The plan is returned before its method and binder are set; the deferred step fills
            // in this same instance, so neither may be used until the session has run it. A fault
            // found there reaches the loader only through the report, since this method has
            // already returned.
            var binding = new BindingPlan(new AssetRefPlan(assetNode, file, typeof(DataAsset)));
            // the asset's type is known once its file has been read
            ctx.Session.Defer(() =>
            {
                if (file.Type is { } t) Resolve(binding, t, call!, arg, delegateType, slotArgs, what, ctx, depth);
            });
            return binding;
        }

        // Without 'component' the operation is looked up on the scene object itself.
        Type targetType = typeof(SceneObject);
        if (component is not null)
        {
            if (!component.IsScalar || component.IsNull)
            {
                ctx.Error(component, $"{what}: 'component' expects a component type name, got {component.Describe()}");
                return null;
            }
            string? problem = null;
            // These names are mapped here and do not go through the type lookup; 'GameObject' is
            // accepted as another name for SceneObject.
            var found = component.Text switch
            {
                "Transform" => typeof(Transform),
                "SceneObject" or "GameObject" => typeof(SceneObject),
                _ => ContentTypes.Find(component.Text, out problem),
            };
            // SceneObject is let through by name because it need not be a Component; other types
            // must derive from Component.
            if (found is null || !typeof(Component).IsAssignableFrom(found) && found != typeof(SceneObject))
            {
                ctx.Error(component, $"{what}: {problem ?? $"{found!.Name} is not a component type"}");
                return null;
            }
            targetType = found;
        }
        bool objectTarget = target.IsScalar || target.IsMapping && target["object"] is not null;
        if (!objectTarget)
        {
            ctx.Error(target, $"{what}: the target is an object path or {{asset: file}}, got {target.Describe()}");
            return null;
        }
        var targetPlan = ValueReader.ReadObjectRef(target, targetType, what + ".target", ctx);
        if (targetPlan is null) return null;
        // A constant plan refers to no object, so there would be nothing to call.
        if (targetPlan is ConstPlan)
        {
            ctx.Error(target, $"{what}: the binding has no target");
            return null;
        }
        var plan = new BindingPlan(targetPlan);
        return Resolve(plan, targetType, call!, arg, delegateType, slotArgs, what, ctx, depth) ? plan : null;
    }


    /// <summary>Finds the operation and the way it is called; reports what does not fit.</summary>
    private static bool Resolve(BindingPlan plan, Type targetType, ContentNode call, ContentNode? arg, Type delegateType, Type[] slotArgs, string what, ReadContext ctx, int depth)
    {
        var name = call.Text;
        // The candidates are all overloads under that name, and a settable property appears as its
        // one-parameter setter. So 'call: Speed' with 'arg: 3' would assign 3 to an int property
        // Speed.
        var candidates = Operations(targetType, name);
        if (candidates.Count == 0)
        {
            var names = targetType.GetMethods(BindingFlags.Instance | BindingFlags.Public).Where(IsOperation).Select(m => m.Name).Distinct();
            ctx.Error(call, $"{what}: {targetType.Name} has no operation '{ContentNode.Shorten(name)}'{ValueReader.SuggestField(names, name)}");
            return false;
        }
        // Once 'arg' is given, only one-parameter operations count; there is no falling back to
        // the slot's arguments or to an overload without parameters.
        if (arg is not null)
        {
            // fixed value: an operation with one int, float, string, bool or object parameter
            var fixedOnes = candidates.Where(m => m.GetParameters().Length == 1 && IsFixedType(m.GetParameters()[0].ParameterType)).ToList();
            if (fixedOnes.Count == 0)
            {
                ctx.Error(arg, $"{what}: {targetType.Name}.{name} takes no single int, float, string, bool or object value, so it cannot be given 'arg'");
                return false;
            }
            // With a single choice the value is read straight into the real report, so a fault
            // names the type the operation expects.
            if (fixedOnes.Count == 1)
            {
                var only = fixedOnes[0];
                var p1 = only.GetParameters()[0].ParameterType;
                var value = ValueReader.Read(arg, p1, $"{what}.arg ({targetType.Name}.{name} takes {Label(p1)})", ctx, depth + 1);
                if (value is null) return false;
                plan.Method = only;
                plan.Fixed = value;
                plan.Binder = SlotBinder.For(only, delegateType, BindMode.Fixed);
                return true;
            }
            // with overloads, the first whose parameter reads the value (bool, int, float, string, object)
            foreach (var m in fixedOnes.OrderBy(m => Rank(m.GetParameters()[0].ParameterType)))
            {
                var p = m.GetParameters()[0].ParameterType;
                // Each overload is tried against a throwaway report, so that a failed attempt does
                // not show as an error when a later overload accepts the value.
                var scratch = new ContentReport();
                var trial = ValueReader.Read(arg, p, what + ".arg", ctx.WithReport(scratch), depth + 1);
                if (trial is null || scratch.HasErrors)
                {
                    // Only when the last overload in rank order has failed too is there a fault to
                    // show, and it is described in terms of that overload's type.
                    if (m == fixedOnes.OrderBy(x => Rank(x.GetParameters()[0].ParameterType)).Last())
                    {
                        // read again into the real report so the fault is shown where it is
                        ValueReader.Read(arg, p, $"{what}.arg ({targetType.Name}.{name} takes {Label(p)})", ctx, depth + 1);
                        return false;
                    }
                    continue;
                }
                // The trial plan is dropped and the value read again with the real context, so the
                // plan that is kept belongs to the real report.
                var final = ValueReader.Read(arg, p, what + ".arg", ctx, depth + 1);
                if (final is null) return false;
                plan.Method = m;
                plan.Fixed = final;
                plan.Binder = SlotBinder.For(m, delegateType, BindMode.Fixed);
                return true;
            }
            return false;
        }
        // the slot's own arguments, else an operation that takes nothing
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            // The counts must match exactly. Operations without parameters are left for the step
            // below, which also serves slots that pass nothing.
            if (ps.Length != slotArgs.Length || ps.Length == 0) continue;
            bool fits = true;
            for (int i = 0; i < ps.Length; i++)
                if (!Fits(slotArgs[i], ps[i].ParameterType)) { fits = false; break; }
            if (!fits) continue;
            plan.Method = m;
            plan.Binder = SlotBinder.For(m, delegateType, BindMode.SlotArguments);
            return true;
        }
        // The slot's arguments are dropped here: a slot passing an int can call Open() when no
        // overload of Open takes that int.
        var none = candidates.FirstOrDefault(m => m.GetParameters().Length == 0);
        if (none is not null)
        {
            plan.Method = none;
            plan.Binder = SlotBinder.For(none, delegateType, BindMode.Void);
            return true;
        }
        var takes = string.Join(" or ", candidates.Select(m => "(" + string.Join(", ", m.GetParameters().Select(p => Label(p.ParameterType))) + ")"));
        var passes = slotArgs.Length == 0 ? "nothing" : "(" + string.Join(", ", slotArgs.Select(Label)) + ")";
        ctx.Error(call, $"{what}: {targetType.Name}.{name} takes {takes} but the slot passes {passes}: give a fixed value with 'arg' or choose another operation");
        return false;
    }

    /// <summary>
    /// Value types must match exactly, because the binder pushes the arguments unconverted: int
    /// does not fit float, nor object, which would need boxing. A string does fit an object
    /// parameter.
    /// </summary>
    private static bool Fits(Type given, Type param) =>
        param == given || !given.IsValueType && !param.IsValueType && param.IsAssignableFrom(given);

    /// <summary>
    /// The lowest rank is tried first, and the first overload that reads the value wins. Engine
    /// object types get 3, so they come before string at 4.
    /// </summary>
    private static int Rank(Type t) => t == typeof(bool) ? 0 : t == typeof(int) ? 1 : t == typeof(float) ? 2 : t == typeof(string) ? 4 : 3;

    private static bool IsFixedType(Type t) =>
        s_fixedTypes.Contains(t) || typeof(EngineObject).IsAssignableFrom(t);

    private static string Label(Type t) => t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t == typeof(bool) ? "bool" : t.Name;

    /// <summary>
    /// Special names are left out, which drops the get_ and set_ accessors; Operations adds public
    /// setters back under the property's name. By-reference parameters and more than four
    /// parameters are refused.
    /// </summary>
    private static bool IsOperation(MethodInfo m) =>
        !m.IsStatic && !m.IsGenericMethodDefinition && !m.IsSpecialName && m.DeclaringType != typeof(object)
        && m.GetParameters().Length <= 4 && !m.GetParameters().Any(p => p.ParameterType.IsByRef || p.IsOut);

    /// <summary>
    /// The lists are cached per type and shared between bindings, so callers must only read them.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Dictionary<string, List<MethodInfo>>> s_operations = new();

    /// <summary>Public operations of that name, and a property setter of that name (worked out once per type).</summary>
    private static List<MethodInfo> Operations(Type type, string name) =>
        s_operations.GetOrAdd(type, static t =>
        {
            var map = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
            {
                if (!IsOperation(m)) continue;
                if (!map.TryGetValue(m.Name, out var list)) map[m.Name] = list = [];
                list.Add(m);
            }
            foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
            {
                // Indexers are skipped because their setters take more than the value.
                if (p.SetMethod is not { IsPublic: true } setter || p.GetIndexParameters().Length != 0) continue;
                if (!map.TryGetValue(p.Name, out var list)) map[p.Name] = list = [];
                if (!list.Contains(setter)) list.Add(setter);
            }
            return map;
        }).TryGetValue(name, out var found) ? found : [];
}
