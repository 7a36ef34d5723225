/*
 * Turns finished plans into live objects in two passes: Build creates every data asset, template
 * and scene object, then writes their authored values, so each Built reference exists before a
 * value is evaluated. Create and Fill walk the same NodePlan trees and meet in the Built fields,
 * which Create sets and Fill reads. The assets' OnLoaded calls come last, once everything is
 * filled. The content checks use Create, Fill and FillSlots for their own copy, and Build replaces
 * what that copy left in Built.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace HoleDefence.Engine.Content;

/// <summary>The build phase (main thread): objects, data assets and templates made from the plans.</summary>
internal sealed partial class ContentSession
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_slotFields = new();

    /// <summary>
    /// Slot types that are abstract or lack a public parameterless constructor are left out, since
    /// FillSlots could not make them.
    /// </summary>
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

            // Asset values are evaluated without a scope, unlike component values, which carry the
            // scope they were written in.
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
            // Activator wraps an exception thrown by a constructor, so it is unwrapped to put the
            // real type and message in the error.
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

    /// <summary>
    /// Needs Create to have run on the same plan. Sets are applied in list order and the last one
    /// wins, which is how overrides work: a template's 2 followed by an instance's 5 leaves 5.
    /// </summary>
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
        // Runs after the sets, so a slot that already has a value is kept.
        foreach (var f in SlotFields(owner.GetType()))
            if (f.GetValue(owner) is null) f.SetValue(owner, Activator.CreateInstance(f.FieldType));
    }
}
