using System.Collections;

namespace HoleDefence.Engine.Content;

/// <summary>Where a data asset reports what is wrong with its settings beyond their types (a
/// transition to a state that does not exist, keys out of order). <paramref name="owner"/> is the
/// asset or one of the records its settings hold; <paramref name="setting"/> names the field of it
/// the fault is about (null: the record as a whole). The content checker turns these into
/// file:line findings; code that builds assets by hand can log them.</summary>
public abstract class AssetProblems
{
    public abstract void Error(object owner, string? setting, string message);
    public abstract void Warning(object owner, string? setting, string message);
}

/// <summary>A data asset whose settings need checks of their own. <see cref="Check"/> runs when
/// content is checked or loaded, on the loader's thread, on a copy of the asset filled from the file
/// (other assets it names are blank stand-ins of the right type there): it must only read.</summary>
public interface ICheckedAsset
{
    void Check(AssetProblems problems);
}

/// <summary>Runs <see cref="ICheckedAsset.Check"/> for the data assets of one load, on copies made
/// from their plans, and reports at the lines the faulty values were written on.</summary>
internal static class AssetChecks
{
    public static void Run(AssetFile asset, ContentReport report)
    {
        if (asset.Type is null || !typeof(ICheckedAsset).IsAssignableFrom(asset.Type) || asset.Node is null) return;
        // a file whose values did not read has already said why; checking its defaults would only add noise
        foreach (var d in report.Errors)
            if (d.File == asset.Path) return;
        var sink = new Sink(report, asset);
        try
        {
            var copy = (ICheckedAsset)Activator.CreateInstance(asset.Type)!;
            sink.Plans[copy] = null;
            foreach (var f in asset.Fields)
            {
                var value = f.Value.Evaluate(null);
                f.Field.SetValue(copy, value);
                sink.Settings[(copy, f.Field.Name)] = f.Node;
                Walk(f.Value, value, v => f.Field.SetValue(copy, v), sink);
            }
            copy.Check(sink);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            report.Error(asset.Node, asset.Name, $"{asset.Type.Name}: its settings could not be checked: {e.GetType().Name}: {e.Message}");
        }
    }

    /// <summary>Pairs each record made from the file with the plan it came from, and puts a blank
    /// asset of the right type where the file names another asset (not built yet at this point).</summary>
    private static void Walk(ValuePlan plan, object? value, Action<object?> replace, Sink sink)
    {
        switch (plan)
        {
            case RecordPlan rp when value is not null:
                sink.Plans[value] = rp;
                foreach (var f in rp.Fields)
                {
                    sink.Settings[(value, f.Field.Name)] = f.Node;
                    var owner = value;
                    Walk(f.Value, f.Field.GetValue(value), v => f.Field.SetValue(owner, v), sink);
                }
                break;
            case ListPlan lp when value is IList list:
                for (int i = 0; i < lp.Items.Length && i < list.Count; i++)
                {
                    int at = i;
                    Walk(lp.Items[i], list[i], v => list[at] = v, sink);
                }
                break;
            case AssetRefPlan ap when value is null && ap.File.Type is { IsAbstract: false } t && t.GetConstructor(Type.EmptyTypes) is not null:
                try { replace(Activator.CreateInstance(t)); }
                catch (ArgumentException) { /* a type that does not fit the setting: reported by the reference check */ }
                break;
        }
    }

    private sealed class Sink(ContentReport report, AssetFile asset) : AssetProblems
    {
        public readonly Dictionary<object, RecordPlan?> Plans = new(ReferenceEqualityComparer.Instance);
        public readonly Dictionary<(object, string), ContentNode> Settings = new(OwnerAndName.Instance);

        public override void Error(object owner, string? setting, string message)
        {
            var at = Where(owner, setting);
            report.Error(at.File, at.Line, asset.Name, message);
        }

        public override void Warning(object owner, string? setting, string message)
        {
            var at = Where(owner, setting);
            report.Warning(at.File, at.Line, asset.Name, message);
        }

        private ContentNode Where(object owner, string? setting)
        {
            if (setting is not null && Settings.TryGetValue((owner, setting), out var node)) return node;
            if (Plans.TryGetValue(owner, out var plan) && plan is not null) return plan.Node;
            return asset.Node!;
        }
    }

    private sealed class OwnerAndName : IEqualityComparer<(object, string)>
    {
        public static readonly OwnerAndName Instance = new();
        public bool Equals((object, string) a, (object, string) b) => ReferenceEquals(a.Item1, b.Item1) && a.Item2 == b.Item2;
        public int GetHashCode((object, string) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.Item1), k.Item2);
    }
}
