using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// Finds the component and engine-system classes that content names, by simple class name (or
/// full name, to settle a clash), among the public concrete classes of the game's assemblies:
/// this one and every loaded assembly that builds on it.
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);
    private static int scannedAssemblyCount = -1;
    private static bool referencesLoaded;

    /// <summary>The component class named <paramref name="name"/>; null with the reason when there is none or several.</summary>
    public static Type? FindComponent(string name, out string? problem) => Find(name, typeof(Component), "component", out problem);

    public static Type? FindSystem(string name, out string? problem) => Find(name, typeof(EngineSystem), "engine system", out problem);

    private static Type? Find(string name, Type baseType, string what, out string? problem)
    {
        problem = null;
        List<Type>? matches;
        lock (Gate)
        {
            Refresh();
            byName.TryGetValue(name, out matches);
        }
        var fitting = matches?.Where(baseType.IsAssignableFrom).ToList() ?? new List<Type>();
        if (fitting.Count == 1) return fitting[0];
        problem = fitting.Count == 0
            ? $"there is no {what} type named \"{name}\""
            : $"the {what} type name \"{name}\" is ambiguous ({string.Join(", ", fitting.Select(t => t.FullName))}); write the full name";
        return null;
    }

    private static void Refresh()
    {
        if (!referencesLoaded)
        {
            referencesLoaded = true;
            LoadGameAssemblies();
        }
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == scannedAssemblyCount) return;
        scannedAssemblyCount = assemblies.Length;
        var map = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        foreach (var assembly in assemblies.Where(BuildsOnPlatform))
        {
            foreach (var type in PublicTypes(assembly))
            {
                if (type.IsAbstract || type.IsGenericTypeDefinition || type.GetConstructor(Type.EmptyTypes) == null) continue;
                if (!typeof(Component).IsAssignableFrom(type) && !typeof(EngineSystem).IsAssignableFrom(type)) continue;
                Add(map, type.Name, type);
                if (type.FullName is { } full && full != type.Name) Add(map, full, type);
            }
        }
        byName = map;

        static void Add(Dictionary<string, List<Type>> map, string key, Type type)
        {
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
            if (!list.Contains(type)) list.Add(type);
        }
    }

    private static IEnumerable<Type> PublicTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException or FileNotFoundException)
        {
            return Array.Empty<Type>();
        }
    }

    private static readonly string PlatformName = typeof(Component).Assembly.GetName().Name!;

    private static bool BuildsOnPlatform(Assembly assembly)
    {
        if (assembly.IsDynamic) return false;
        if (assembly == typeof(Component).Assembly) return true;
        return assembly.GetReferencedAssemblies().Any(r => r.Name == PlatformName);
    }

    /// <summary>
    /// The runtime loads an assembly on first use, so the game's behaviours may not be loaded yet
    /// when the first scene is read. Walks the references of the program and of everything built
    /// on this assembly and loads those that build on it too.
    /// </summary>
    private static void LoadGameAssemblies()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies().Where(BuildsOnPlatform)) queue.Enqueue(a);
        if (Assembly.GetEntryAssembly() is { } entry) queue.Enqueue(entry);
        while (queue.Count > 0)
        {
            var assembly = queue.Dequeue();
            if (!seen.Add(assembly.FullName ?? "")) continue;
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                var name = reference.Name ?? "";
                if (name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) || name is "mscorlib" or "netstandard") continue;
                if (seen.Contains(reference.FullName)) continue;
                try
                {
                    var loaded = Assembly.Load(reference);
                    if (BuildsOnPlatform(loaded)) queue.Enqueue(loaded);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // A reference the program never needs at run time; nothing of the game can live there.
                }
            }
        }
    }
}
