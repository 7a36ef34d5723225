using System.Reflection;

namespace HoleDefence.Engine.Content;

/// <summary>
/// The component and data-asset types that content may create, by simple name and by full name.
/// Only registered types can be named in a file, so a content file cannot make arbitrary classes.
/// Registration happens at start-up; reading is safe from the loader's worker thread.
/// </summary>
public static class ContentTypes
{
    private static readonly object s_lock = new();
    private static Dictionary<string, Type> s_byFullName = new(StringComparer.Ordinal);
    private static Dictionary<string, List<Type>> s_bySimpleName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_assemblies = [];

    static ContentTypes() => RegisterAssembly(typeof(ContentTypes).Assembly);

    /// <summary>Registers every public, non-abstract component and data-asset type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            Type[] types;
            try { types = assembly.GetExportedTypes(); }
            catch (ReflectionTypeLoadException e) { types = [.. e.Types.Where(t => t is not null).Cast<Type>()]; }
            foreach (var t in types)
                if (IsContentType(t)) AddLocked(t);
        }
    }

    /// <summary>Registers one type (a component or data asset with a public parameterless constructor).</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!IsContentType(type))
            throw new ArgumentException($"{type.FullName} is not a public non-abstract component or data-asset type with a parameterless constructor", nameof(type));
        lock (s_lock) AddLocked(type);
    }

    public static void Register<T>() => Register(typeof(T));

    private static bool IsContentType(Type t) =>
        t is { IsAbstract: false, IsGenericTypeDefinition: false, ContainsGenericParameters: false }
        && (t.IsPublic || t.IsNestedPublic)
        && (typeof(Component).IsAssignableFrom(t) && t != typeof(Transform) || typeof(DataAsset).IsAssignableFrom(t))
        && t.GetConstructor(Type.EmptyTypes) is not null;

    private static void AddLocked(Type t)
    {
        // copy-on-write: the worker thread reads the dictionaries without a lock
        var full = new Dictionary<string, Type>(s_byFullName, StringComparer.Ordinal);
        var simple = new Dictionary<string, List<Type>>(s_bySimpleName, StringComparer.Ordinal);
        var fullName = (t.FullName ?? t.Name).Replace('+', '.');
        if (full.ContainsKey(fullName)) return;
        full[fullName] = t;
        var list = simple.TryGetValue(t.Name, out var l) ? new List<Type>(l) : [];
        list.Add(t);
        simple[t.Name] = list;
        Volatile.Write(ref s_byFullName, full);
        Volatile.Write(ref s_bySimpleName, simple);
    }

    private static int s_scannedAssemblies = -1;

    /// <summary>
    /// Registers the assemblies that mark themselves with <see cref="ContentAssemblyAttribute"/>:
    /// those already loaded and those the program references, so a tool such as the checker sees
    /// the game's types before any of them has been touched.
    /// </summary>
    public static void RegisterMarkedAssemblies()
    {
        var loaded = AppDomain.CurrentDomain.GetAssemblies();
        if (Volatile.Read(ref s_scannedAssemblies) == loaded.Length) return;
        var candidates = new List<Assembly>(loaded);
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            foreach (var name in entry.GetReferencedAssemblies())
            {
                try { candidates.Add(Assembly.Load(name)); }
                catch (Exception e) when (e is IOException or BadImageFormatException) { /* a missing optional dependency */ }
            }
        }
        foreach (var a in candidates)
            if (!a.IsDynamic && a.IsDefined(typeof(ContentAssemblyAttribute), false)) RegisterAssembly(a);
        Volatile.Write(ref s_scannedAssemblies, AppDomain.CurrentDomain.GetAssemblies().Length);
    }

    /// <summary>Finds a registered type by simple or full name. <paramref name="problem"/> explains a miss
    /// (unknown, or a simple name shared by several types).</summary>
    public static Type? Find(string name, out string? problem)
    {
        var found = FindRegistered(name, out problem);
        if (found is not null || problem is not null && !problem.StartsWith("unknown", StringComparison.Ordinal)) return found;
        RegisterMarkedAssemblies();
        return FindRegistered(name, out problem);
    }

    private static Type? FindRegistered(string name, out string? problem)
    {
        problem = null;
        var full = Volatile.Read(ref s_byFullName);
        if (full.TryGetValue(name, out var t)) return t;
        var simple = Volatile.Read(ref s_bySimpleName);
        if (simple.TryGetValue(name, out var list))
        {
            if (list.Count == 1) return list[0];
            problem = $"the type name '{name}' is ambiguous: write one of {string.Join(", ", list.Select(x => x.FullName))}";
            return null;
        }
        problem = $"unknown type '{ContentNode.Shorten(name)}' (not a registered component or data-asset type){ValueReader.SuggestField(simple.Keys, name)}";
        return null;
    }


    /// <summary>Every registered type (a snapshot: registering later does not change it).</summary>
    public static IReadOnlyCollection<Type> All => Volatile.Read(ref s_byFullName).Values;
}

/// <summary>Marks an assembly whose component and data-asset types content may name; the loader
/// registers it when it first meets a type name it does not know.</summary>
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ContentAssemblyAttribute : Attribute;
