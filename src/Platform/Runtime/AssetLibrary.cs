namespace Tinderblade.Platform;

/// <summary>
/// Named assets of the content (templates, sprites, sounds, controllers), loaded on first use by
/// a loader registered per asset type and cached. Names are content paths such as "player/run_3"
/// or "effects/dust".
/// </summary>
public sealed class AssetLibrary
{
    private readonly Dictionary<(Type, string), object> cache = new();
    private readonly Dictionary<Type, Func<string, object?>> loaders = new();

    public void RegisterLoader<T>(Func<string, T?> loader) where T : class => loaders[typeof(T)] = loader;

    public bool HasLoader(Type type) => loaders.ContainsKey(type);

    /// <summary>Puts an asset in by hand (tests, assets built in code).</summary>
    public void Add<T>(string name, T asset) where T : class => cache[(typeof(T), name)] = asset;

    public T Get<T>(string name) where T : class => (T)Get(typeof(T), name);

    public object Get(Type type, string name) =>
        TryGet(type, name) ?? throw new KeyNotFoundException($"no {type.Name} named \"{name}\" in the content");

    public object? TryGet(Type type, string name)
    {
        if (cache.TryGetValue((type, name), out var found)) return found;
        if (!loaders.TryGetValue(type, out var loader)) return null;
        var loaded = loader(name);
        if (loaded != null) cache[(type, name)] = loaded;
        return loaded;
    }

    public IEnumerable<string> Names<T>() =>
        cache.Keys.Where(k => k.Item1 == typeof(T)).Select(k => k.Item2);
}
