using Tinderblade.Platform;

namespace Tinderblade.Game;

/// <summary>
/// The player's settings in force on the running engine: read from settings.json at start-up,
/// applied to the engine, and written back each time the player changes one. The window
/// follows <see cref="Changed"/> for what only it can do (full screen, the speed assist).
/// </summary>
public sealed class PlayerSettings
{
    private readonly Engine engine;

    private PlayerSettings(Engine engine, InputBindings content, GameSettings values, string path)
    {
        this.engine = engine;
        ContentBindings = content;
        Values = values;
        FilePath = path;
    }

    /// <summary>The running engine's settings; null before <see cref="Open"/>.</summary>
    public static PlayerSettings? Current
    {
        get => Singleton<PlayerSettings>.Value;
        private set => Singleton<PlayerSettings>.Value = value;
    }

    public GameSettings Values { get; }

    /// <summary>The bindings of content/input.yaml, under the player's.</summary>
    public InputBindings ContentBindings { get; }

    public string FilePath { get; }

    /// <summary>Raised after a change has been applied and written.</summary>
    public event Action<PlayerSettings>? Changed;

    /// <summary>
    /// Reads settings.json from the engine's data folder and applies it over the content the
    /// engine has loaded (its input bindings are taken as the file's).
    /// </summary>
    public static PlayerSettings Open(Engine engine)
    {
        var content = engine.System<UISystem>().Bindings;
        var path = SettingsFile.PathIn(engine.DataDirectory);
        var settings = new PlayerSettings(engine, content, SettingsFile.Load(path, content, engine.Log), path);
        settings.Values.ApplyTo(engine, content);
        Current = settings;
        return settings;
    }

    /// <summary>The controls page's model over these settings.</summary>
    public Rebinding Rebinding() => new(ContentBindings, Values);

    /// <summary>Changes settings the way the player does: applied at once and written to the file.</summary>
    public void Change(Action<GameSettings> edit)
    {
        edit(Values);
        Commit();
    }

    /// <summary>Applies and writes what was changed in <see cref="Values"/> directly (a rebinding).</summary>
    public void Commit()
    {
        Values.ApplyTo(engine, ContentBindings);
        SettingsFile.Save(FilePath, Values, engine.Log);
        Changed?.Invoke(this);
    }
}
