namespace Tinderblade.Platform;

public sealed class EngineOptions
{
    /// <summary>The persistent-data directory; null means the platform's per-user data folder for the game.</summary>
    public string? DataDirectory { get; set; }

    public float PhysicsStep { get; set; } = 0.02f;

    /// <summary>At most this many physics steps per frame; a longer frame drops the rest instead of spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 5;

    /// <summary>How many chunks of an asynchronous scene load run per frame.</summary>
    public int AsyncLoadStepsPerFrame { get; set; } = 1;

    public int RandomSeed { get; set; } = Environment.TickCount;

    /// <summary>The debug log; a new one (with no sinks) when null.</summary>
    public DebugLog? Log { get; set; }

    public ISceneSource? Scenes { get; set; }

    /// <summary>
    /// The assemblies of the game whose public component and system classes content may name
    /// (the engine layer's own are always there). The host passes them in: nothing is found by
    /// scanning the program's folder.
    /// </summary>
    public IReadOnlyList<System.Reflection.Assembly> GameAssemblies { get; set; } = Array.Empty<System.Reflection.Assembly>();

    /// <summary>
    /// When set, an exception thrown by a behaviour's hook or routine is logged as an error and
    /// the frame goes on (the game keeps running for the player); otherwise it propagates, which
    /// is what tests want.
    /// </summary>
    public bool LogHookExceptions { get; set; }

    /// <summary>The per-user data folder of the game on this platform.</summary>
    public static string DefaultDataDirectory()
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Tinderblade");
    }
}
