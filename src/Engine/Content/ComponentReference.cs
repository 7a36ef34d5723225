using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;

namespace HoleDefence.Engine.Content;

/// <summary>
/// Writes docs/components.md: every component and data-asset type content can name, with its
/// settings (type, default, required, note), the operations a binding can call and the slots it
/// can bind, grouped by the source folder the type lives in. Everything comes from the types
/// themselves (by reflection, as the loader reads them) except the folder and the one-line
/// description, which come from the type's source file and its summary comment
/// (<see cref="TypeSources"/>). The output depends only on the code, so a test can regenerate it
/// and compare.
/// </summary>
public static class ComponentReference
{
    public const string Command = "dotnet run --project src/Desktop -- docs";

    /// <summary>The reference for every registered type of the engine and of assemblies marked
    /// <see cref="ContentAssemblyAttribute"/>; <paramref name="repositoryRoot"/> is the folder
    /// holding src/ (for folders and descriptions; without it every type is under "Other").</summary>
    public static string Generate(string? repositoryRoot)
    {
        ContentTypes.RegisterMarkedAssemblies();
        var sources = new TypeSources(repositoryRoot);
        var groups = new SortedDictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var t in ContentTypes.All)
        {
            if (!Documented(t)) continue;
            var group = sources.FolderOf(t) ?? "Other";
            if (!groups.TryGetValue(group, out var list)) groups[group] = list = [];
            list.Add(t);
        }
        var sb = new StringBuilder();
        sb.Append("# Components and data assets\n\n");
        sb.Append("Generated from the code by `").Append(Command).Append("`: do not edit it by hand. A test\n");
        sb.Append("regenerates it and fails when it is out of step with the code.\n\n");
        sb.Append("Every type a content file can name, by the source folder it lives in. For each: what it is\n");
        sb.Append("(the first sentence of its summary in the code), its **settings** (what `settings:` may hold;\n");
        sb.Append("a setting left out keeps its default; *required* ones left empty are a warning of `check`, an\n");
        sb.Append("error with `check --strict`), the **operations** a binding can `call` (with the values they\n");
        sb.Append("take; one taking a single int, float, string, bool or object can be given a fixed `arg`), and\n");
        sb.Append("the **slots** it raises, with the values each passes to the operations bound to it. How to\n");
        sb.Append("write each kind of value is in [content-format.md](content-format.md#values).\n\n");
        sb.Append("Every component also has `Enabled` (true/false) to call, and every object, bound without a\n");
        sb.Append("`component`, has `SetActive(bool)`.\n\n");
        foreach (var (group, types) in groups)
        {
            types.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
            sb.Append("- [").Append(group).Append("](#").Append(Anchor(group)).Append("): ");
            for (int i = 0; i < types.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append('[').Append(types[i].Name).Append("](#").Append(Anchor(types[i].Name)).Append(')');
            }
            sb.Append('\n');
        }
        foreach (var (group, types) in groups)
        {
            sb.Append("\n## ").Append(group).Append('\n');
            foreach (var t in types) WriteType(sb, t, sources);
        }
        return sb.ToString();
    }

    private static bool Documented(Type t) =>
        t.Assembly == typeof(ContentTypes).Assembly || t.Assembly.IsDefined(typeof(ContentAssemblyAttribute), false);

    private static string Anchor(string heading)
    {
        var sb = new StringBuilder();
        foreach (char c in heading.ToLowerInvariant())
        {
            if (char.IsLetterOrDigit(c) || c is '_' or '-') sb.Append(c);
            else if (c == ' ') sb.Append('-');
        }
        return sb.ToString();
    }

    private static void WriteType(StringBuilder sb, Type t, TypeSources sources)
    {
        bool isAsset = typeof(DataAsset).IsAssignableFrom(t);
        sb.Append("\n### ").Append(t.Name).Append('\n').Append('\n');
        sb.Append(isAsset ? "Data asset" : "Component");
        if (t.FullName is { } full && full != t.Name) sb.Append(" `").Append(full.Replace('+', '.')).Append('`');
        if (t.GetCustomAttribute<CreateAssetMenuAttribute>() is { } menu) sb.Append(", menu \"").Append(menu.MenuName).Append('"');
        foreach (var rule in t.GetCustomAttributes<RequiredOnTagAttribute>(false))
            sb.Append(", needed on every object tagged \"").Append(rule.Tag).Append('"');
        sb.Append(". ");
        sb.Append(sources.SummaryOf(t) ?? "");
        sb.Length = sb.Length > 0 && sb[^1] == ' ' ? sb.Length - 1 : sb.Length;
        sb.Append('\n');

        var fields = ComponentTypeInfo.AuthoredFields(t);
        var settings = new List<FieldInfo>();
        var slots = new List<FieldInfo>();
        foreach (var f in fields)
            (typeof(EventSlotBase).IsAssignableFrom(f.FieldType) ? slots : settings).Add(f);
        var defaults = DefaultsOf(t);
        var records = new List<Type>();
        if (settings.Count > 0)
        {
            sb.Append("\n| setting | type | default | |\n|---|---|---|---|\n");
            foreach (var f in settings) Row(sb, f, defaults, records);
        }
        var operations = Operations(t);
        if (operations.Count > 0)
        {
            sb.Append("\nOperations: ");
            for (int i = 0; i < operations.Count; i++) sb.Append(i > 0 ? ", " : "").Append('`').Append(operations[i]).Append('`');
            sb.Append('\n');
        }
        if (slots.Count > 0)
        {
            sb.Append("\nSlots: ");
            for (int i = 0; i < slots.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append('`').Append(slots[i].Name).Append(" (").Append(SlotArgs(slots[i].FieldType)).Append(")`");
            }
            sb.Append('\n');
        }
        for (int i = 0; i < records.Count; i++)
        {
            var r = records[i];
            sb.Append("\nRecord `").Append(r.Name).Append("`: ");
            var rf = ComponentTypeInfo.AuthoredFields(r);
            object? empty = null;
            try { empty = Records.Create(r); }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException) { /* no defaults to show */ }
            for (int k = 0; k < rf.Count; k++)
            {
                var f = rf[k];
                sb.Append(k > 0 ? ", " : "").Append('`').Append(f.Name).Append("` ").Append(TypeLabel(f.FieldType, records));
                if (empty is not null && Format(f.GetValue(empty), f.FieldType) is { Length: > 0 } d && d != "none") sb.Append(" = ").Append(d);
                if (f.IsDefined(typeof(RequiredAttribute))) sb.Append(" *required*");
            }
            sb.Append('\n');
        }
    }

    private static void Row(StringBuilder sb, FieldInfo f, object? defaults, List<Type> records)
    {
        sb.Append("| `").Append(f.Name).Append("` | ").Append(Cell(TypeLabel(f.FieldType, records))).Append(" | ");
        sb.Append(defaults is null ? "" : Cell(Format(f.GetValue(defaults), f.FieldType))).Append(" | ");
        var notes = new List<string>();
        if (f.IsDefined(typeof(RequiredAttribute))) notes.Add("*required*");
        if (f.GetCustomAttribute<TooltipAttribute>() is { } tip) notes.Add(tip.Text);
        sb.Append(Cell(string.Join(" ", notes))).Append(" |\n");
    }

    private static string Cell(string s) => s.Replace("|", "\\|", StringComparison.Ordinal).Replace('\n', ' ').Replace("\r", "", StringComparison.Ordinal);

    /// <summary>A fresh instance for its defaults; null when the type cannot be made outside a scene.</summary>
    private static object? DefaultsOf(Type t)
    {
        try
        {
            if (typeof(DataAsset).IsAssignableFrom(t)) return Activator.CreateInstance(t);
            var so = new SceneObject("defaults", null);
            var c = (Component)Activator.CreateInstance(t)!;
            so.AddComponent(c);
            return c;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }

    private static readonly Type[] s_fixedTypes = [typeof(int), typeof(float), typeof(string), typeof(bool)];

    /// <summary>What a binding can call: the type's own public operations and settable properties
    /// (those of every component, such as Enabled, are said once at the top).</summary>
    private static List<string> Operations(Type t)
    {
        var seen = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.IsStatic || m.IsGenericMethodDefinition || m.IsSpecialName || IsBase(m.DeclaringType)) continue;
            var ps = m.GetParameters();
            if (ps.Length > 4 || ps.Any(p => p.ParameterType.IsByRef || p.IsOut)) continue;
            // the loader's own hooks (a check's problems list) are no operations for a designer
            if (ps.Any(p => p.ParameterType.Namespace == typeof(ComponentReference).Namespace)) continue;
            var sig = m.Name + "(" + string.Join(", ", ps.Select(p => ShortType(p.ParameterType))) + ")";
            seen[sig] = sig;
        }
        foreach (var p in t.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0 || IsBase(p.DeclaringType)) continue;
            var sig = p.Name + " = " + ShortType(p.PropertyType);
            seen[sig] = sig;
        }
        return [.. seen.Values];
    }

    private static bool IsBase(Type? declaring) =>
        declaring is null || declaring == typeof(object) || declaring == typeof(Component) || declaring == typeof(DataAsset) || declaring == typeof(EngineObject);

    private static string SlotArgs(Type slotType)
    {
        var d = SlotBinder.DelegateOf(slotType);
        if (d is null) return "?";
        var args = SlotBinder.SlotArguments(d);
        return args.Length == 0 ? "nothing" : string.Join(", ", args.Select(ShortType));
    }

    private static string ShortType(Type t) =>
        t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(string) ? "string" : t == typeof(bool) ? "bool"
        : t == typeof(double) ? "double" : t == typeof(long) ? "long" : t == typeof(SceneObject) ? "object" : t.Name;

    /// <summary>The kind of value a setting takes, in the words of the format guide.</summary>
    private static string TypeLabel(Type t, List<Type> records)
    {
        if (t == typeof(string)) return "text";
        if (t == typeof(bool)) return "true/false";
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte)) return "whole number";
        if (t == typeof(float) || t == typeof(double)) return "number";
        if (t.IsEnum)
            return (t.IsDefined(typeof(FlagsAttribute)) ? "flags of " : "choice: ") + string.Join(", ", Enum.GetNames(t));
        if (t == typeof(Vector2)) return "[x, y]";
        if (t == typeof(Vector3)) return "[x, y, z]";
        if (t == typeof(Vector4)) return "[x, y, z, w]";
        if (t == typeof(Quaternion)) return "rotation";
        if (t == typeof(Color)) return "colour";
        if (t == typeof(LayerMask)) return "layer mask";
        if (typeof(EventSlotBase).IsAssignableFrom(t)) return $"slot ({SlotArgs(t)})";
        if (t == typeof(SceneObject) || t == typeof(EngineObject)) return "object";
        if (t == typeof(Transform)) return "object (its transform)";
        if (typeof(DataAsset).IsAssignableFrom(t)) return t == typeof(DataAsset) ? "data asset" : $"data asset {t.Name}";
        if (typeof(MediaAsset).IsAssignableFrom(t)) return $"file ({t.Name})";
        if (typeof(Component).IsAssignableFrom(t)) return $"object with {t.Name}";
        if (t.IsInterface) return $"object with a {t.Name}";
        if (t.IsArray) return "list of " + TypeLabel(t.GetElementType()!, records);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return "list of " + TypeLabel(t.GetGenericArguments()[0], records);
        if (Records.IsRecord(t))
        {
            if (!records.Contains(t)) records.Add(t);
            return $"record {t.Name}";
        }
        return t.Name + " (not writable in content)";
    }

    /// <summary>A default as it would be written in a file; "" when there is nothing worth saying.</summary>
    private static string Format(object? v, Type t)
    {
        switch (v)
        {
            case null: return typeof(EventSlotBase).IsAssignableFrom(t) ? "" : "none";
            case string s: return s.Length == 0 ? "\"\"" : "\"" + (s.Length > 40 ? s[..37] + "..." : s) + "\"";
            case bool b: return b ? "true" : "false";
            case float f: return F(f);
            case double d: return d.ToString("0.####", CultureInfo.InvariantCulture);
            case Enum e: return e.ToString();
            case IFormattable n when v.GetType().IsPrimitive: return n.ToString(null, CultureInfo.InvariantCulture);
            case Vector2 v2: return $"[{F(v2.X)}, {F(v2.Y)}]";
            case Vector3 v3: return $"[{F(v3.X)}, {F(v3.Y)}, {F(v3.Z)}]";
            case Vector4 v4: return $"[{F(v4.X)}, {F(v4.Y)}, {F(v4.Z)}, {F(v4.W)}]";
            case Quaternion q: return q == Quaternion.Identity ? "[0, 0, 0]" : $"{{quaternion: [{F(q.X)}, {F(q.Y)}, {F(q.Z)}, {F(q.W)}]}}";
            case Color c: return $"[{F(c.R)}, {F(c.G)}, {F(c.B)}, {F(c.A)}]";
            case LayerMask m: return m.Value == 0 ? "Nothing" : m.Value == -1 ? "Everything" : m.Value.ToString(CultureInfo.InvariantCulture);
            case System.Collections.ICollection list: return list.Count == 0 ? "[]" : $"{list.Count} entries";
            default: return ""; // an object, a record: nothing short to say
        }
    }

    private static string F(float f) => f.ToString("0.####", CultureInfo.InvariantCulture);
}
