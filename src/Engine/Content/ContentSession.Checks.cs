/*
 * Lets components judge their finished settings before the real build, by making a throwaway copy
 * of all plans with no scene and filling it as Build does. RunContentChecks creates and fills
 * everything, counts the event bindings, then walks the trees and calls CheckContent on each
 * component that has it. One ContentCheckContext is shared by the whole walk; CheckTree moves its
 * location on before each call, and the catch block reads that location to place a failure.
 */
namespace HoleDefence.Engine.Content;

/// <summary>The last step of validation: components that judge their own settings together
/// (<see cref="IContentChecked"/>), on a copy of the load made outside any scene.</summary>
internal sealed partial class ContentSession
{
    /// <summary>
    /// Gives every <see cref="IContentChecked"/> component of this load its say, on
    /// a copy of the load built outside any scene (no hooks run; the real build makes everything
    /// anew). Loads without such a type build nothing here.
    /// </summary>
    private void RunContentChecks()
    {
        // Plans may have gaps once an error is reported, so the copy is made only from a load
        // without errors.
        if (Report.HasErrors || !HasCheckedTypes()) return;
        // Keyed by identity, so two assets that compare equal still keep their own paths. Only
        // assets are entered; the lookup gives null for any other object.
        var files = new Dictionary<EngineObject, string>(ReferenceEqualityComparer.Instance);
        var context = new ContentCheckContext(Report, o => files.TryGetValue(o, out var f) ? f : null) { WholeScene = !_standalone };
        try
        {
            foreach (var a in _assets.Values)
            {
                a.Built = (DataAsset)Activator.CreateInstance(a.Type!)!;
                a.Built.Name = a.Name;
                files[a.Built] = a.Path;
            }
            foreach (var t in _referenceTemplates) Create(t.ReferencePlan!, null, null);
            foreach (var root in _roots) Create(root, null, null);
            foreach (var a in _assets.Values)
            {
                foreach (var f in a.Fields) f.Field.SetValue(a.Built, f.Value.Evaluate(null));
                FillSlots(a.Built!);
            }
            // Filling waits until all objects exist, as in Build, but OnLoaded is not called on
            // this copy.
            foreach (var t in _referenceTemplates) Fill(t.ReferencePlan!);
            foreach (var root in _roots) Fill(root);

            // Counted after every fill and before the first check, so each check sees the totals
            // of the whole load.
            context.Calls = CountCalls();
            foreach (var t in _referenceTemplates) CheckTree(t.ReferencePlan!, context);
            foreach (var root in _roots) CheckTree(root, context);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // a check is another part's code: whatever it throws is reported, not thrown
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
            // The context still names the component being checked when the exception came. If none
            // was reached, for instance when a constructor failed, its file is empty and the scene
            // file is named instead. The first exception ends the remaining checks.
            Report.Error(context.File.Length > 0 ? context.File : SceneFile ?? "", context.Line, context.ObjectPath,
                $"{context.What}checking the settings failed: {inner.GetType().Name}: {inner.Message}");
        }
    }

    private static void CheckTree(NodePlan node, ContentCheckContext context)
    {
        foreach (var c in node.Components)
        {
            if (c.Built is not IContentChecked checkedComponent) continue;
            context.File = c.File;
            context.Line = c.Node.Line;
            context.ObjectPath = node.DisplayPath;
            context.What = c.Type.Name + ": ";
            checkedComponent.CheckContent(context);
        }
        foreach (var child in node.Children) CheckTree(child, context);
    }

    /// <summary>
    /// Looks at the planned types alone, so the answer costs no instances.
    /// </summary>
    private bool HasCheckedTypes()
    {
        foreach (var t in _referenceTemplates)
            if (AnyChecked(t.ReferencePlan!)) return true;
        foreach (var root in _roots)
            if (AnyChecked(root)) return true;
        return false;
    }

    private static bool AnyChecked(NodePlan node)
    {
        foreach (var c in node.Components)
            if (typeof(IContentChecked).IsAssignableFrom(c.Type)) return true;
        foreach (var child in node.Children)
            if (AnyChecked(child)) return true;
        return false;
    }

    /// <summary>Every binding of the built copy, counted by target and operation.</summary>
    private Dictionary<(EngineObject, string), int> CountCalls()
    {
        // Two slots that call the same operation on the same target give that pair a count of 2.
        var calls = new Dictionary<(EngineObject, string), int>();
        foreach (var a in _assets.Values)
            if (a.Built is { } built) CountIn(built, calls, 0);
        foreach (var t in _referenceTemplates) CountTree(t.ReferencePlan!, calls);
        foreach (var root in _roots) CountTree(root, calls);
        return calls;
    }

    private static void CountTree(NodePlan node, Dictionary<(EngineObject, string), int> calls)
    {
        foreach (var c in node.Components)
            if (c.Built is { } built) CountIn(built, calls, 0);
        foreach (var child in node.Children) CountTree(child, calls);
    }

    /// <summary>
    /// Reads the owner's authored fields and goes down into records, both single ones and those
    /// held in lists, because a slot can sit inside them.
    /// </summary>
    private static void CountIn(object owner, Dictionary<(EngineObject, string), int> calls, int depth)
    {
        // Ends the descent for records that refer back to themselves: the owner is depth 0, and
        // records down to depth 8 are still read.
        if (depth > 8) return;
        foreach (var f in ComponentTypeInfo.AuthoredFields(owner.GetType()))
        {
            var v = f.GetValue(owner);
            switch (v)
            {
                case EventSlotBase slot:
                    foreach (var call in slot.PersistentCalls)
                    {
                        // A missing key leaves n at 0, so the first call stores 1.
                        calls.TryGetValue((call.Target, call.Operation), out int n);
                        calls[(call.Target, call.Operation)] = n + 1;
                    }
                    break;
                // Arrays of primitives cannot hold records, so their items are not walked.
                case System.Collections.IList list when !f.FieldType.IsArray || !f.FieldType.GetElementType()!.IsPrimitive:
                    foreach (var item in list)
                        if (item is not null && Records.IsRecord(item.GetType())) CountIn(item, calls, depth + 1);
                    break;
                case not null when Records.IsRecord(v.GetType()):
                    CountIn(v, calls, depth + 1);
                    break;
            }
        }
    }
}
