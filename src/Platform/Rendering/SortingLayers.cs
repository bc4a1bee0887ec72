namespace Tinderblade.Platform;

/// <summary>The named sorting layers, back to front. Unknown names sort as "Default" and are reported once.</summary>
public sealed class SortingLayers
{
    public const string Default = "Default";

    private readonly List<string> names = new();
    private readonly HashSet<string> reported = new();

    public SortingLayers() : this(new[] { "Background", Default, "Foreground", "Effects" }) { }

    public SortingLayers(IEnumerable<string> backToFront) => Set(backToFront);

    public IReadOnlyList<string> Names => names;

    /// <summary>Counts the changes of the list, so a renderer can keep its layer's index until the next one.</summary>
    public int Version { get; private set; }

    public void Set(IEnumerable<string> backToFront)
    {
        names.Clear();
        names.AddRange(backToFront);
        if (!names.Contains(Default)) names.Insert(0, Default);
        reported.Clear();
        Version++;
    }

    /// <summary>Position of the layer from the back; "Default"'s position for an unknown name.</summary>
    public int IndexOf(string? name, DebugLog? log = null)
    {
        var i = name == null ? -1 : names.IndexOf(name);
        if (i >= 0) return i;
        if (log != null && reported.Add(name ?? "")) log.Warning($"Sorting layer \"{name}\" is not defined; drawn in \"{Default}\"");
        return names.IndexOf(Default);
    }
}
