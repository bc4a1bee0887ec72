using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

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
    /// The runtime loads an assembly on first use, and a program that never names a type of the
    /// game's library in code does not even reference it; so the game's behaviours may not be
    /// loaded when the first scene is read. Loads every library next to the program that builds
    /// on this one.
    /// </summary>
    private static void LoadGameAssemblies()
    {
        var loaded = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.Ordinal);
        IEnumerable<string> files;
        try
        {
            files = Directory.EnumerateFiles(AppContext.BaseDirectory, "*.dll").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        foreach (var file in files)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            if (loaded.Contains(name) || name.StartsWith("System.", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal)) continue;
            try
            {
                if (ReferencesPlatform(file)) Assembly.Load(AssemblyName.GetAssemblyName(file));
            }
            catch (Exception e) when (e is IOException or BadImageFormatException or FileLoadException or UnauthorizedAccessException)
            {
                // Not a library of ours, or one that cannot load here: nothing of the game can live in it.
            }
        }
    }

    /// <summary>Reads a library's references without loading it.</summary>
    private static bool ReferencesPlatform(string file)
    {
        using var stream = File.OpenRead(file);
        using var pe = new PEReader(stream);
        if (!pe.HasMetadata) return false;
        var metadata = pe.GetMetadataReader();
        if (!metadata.IsAssembly) return false;
        foreach (var handle in metadata.AssemblyReferences)
            if (metadata.GetString(metadata.GetAssemblyReference(handle).Name) == PlatformName) return true;
        return false;
    }
}
