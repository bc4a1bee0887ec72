using System.Reflection;

namespace Tinderblade.Platform;

/// <summary>
/// Finds the component and engine-system classes that content names, by simple class name (or
/// full name, to settle a clash), among the public concrete classes of the engine layer and of
/// the game assemblies the host hands over (<see cref="EngineOptions.GameAssemblies"/>). Nothing
/// is found by scanning the files next to the program, so a trimmed or single-file publish
/// finds the same behaviours as a build folder does.
/// </summary>
public sealed class ContentTypes
{
    // Each assembly is read once per process; every engine builds its own table from them.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Assembly, Type[]> Nameable = new();

    private readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public ContentTypes(IEnumerable<Assembly>? gameAssemblies)
    {
        var assemblies = new List<Assembly> { typeof(Component).Assembly };
        foreach (var a in gameAssemblies ?? Array.Empty<Assembly>())
            if (!assemblies.Contains(a)) assemblies.Add(a);
        Assemblies = assemblies;
        foreach (var assembly in assemblies)
        {
            foreach (var type in Nameable.GetOrAdd(assembly, static a => a.GetExportedTypes().Where(IsNameable).ToArray()))
            {
                Add(type.Name, type);
                if (type.FullName is { } full && full != type.Name) Add(full, type);
            }
        }
    }

    /// <summary>The engine layer first, then the game's, as handed over.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; }

    /// <summary>The component class named <paramref name="name"/>; null with the reason when there is none or several.</summary>
    public Type? FindComponent(string name, out string? problem) => Find(name, typeof(Component), "component", out problem);

    public Type? FindSystem(string name, out string? problem) => Find(name, typeof(EngineSystem), "engine system", out problem);

    private Type? Find(string name, Type baseType, string what, out string? problem)
    {
        problem = null;
        byName.TryGetValue(name, out var matches);
        var fitting = matches?.Where(baseType.IsAssignableFrom).ToList() ?? new List<Type>();
        if (fitting.Count == 1) return fitting[0];
        problem = fitting.Count == 0
            ? $"there is no {what} type named \"{name}\"{(Assemblies.Count == 1 ? " (the engine was given no game assembly)" : "")}"
            : $"the {what} type name \"{name}\" is ambiguous ({string.Join(", ", fitting.Select(t => t.FullName))}); write the full name";
        return null;
    }

    private static bool IsNameable(Type type) =>
        !type.IsAbstract && !type.IsGenericTypeDefinition && type.GetConstructor(Type.EmptyTypes) != null &&
        (typeof(Component).IsAssignableFrom(type) || typeof(EngineSystem).IsAssignableFrom(type));

    private void Add(string key, Type type)
    {
        if (!byName.TryGetValue(key, out var list)) byName[key] = list = new List<Type>();
        if (!list.Contains(type)) list.Add(type);
    }
}
