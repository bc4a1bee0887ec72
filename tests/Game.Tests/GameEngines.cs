using Tinderblade.Platform;

namespace Tinderblade.Game.Tests;

/// <summary>
/// Engines for the game's tests, started as the window starts its own: the game's assembly
/// handed over, a fresh data folder, a seeded random. Faults in behaviours propagate.
/// </summary>
public static class GameEngines
{
    /// <summary>The shipped content folder, copied next to the tests by the build.</summary>
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public static Engine Create(DebugLog? log = null, int seed = 1, ISceneSource? scenes = null, float physicsStep = 0.02f, string? dataDirectory = null) =>
        new(new EngineOptions
        {
            DataDirectory = dataDirectory ?? TempFolder.NewPath(),
            Log = log ?? new DebugLog(),
            RandomSeed = seed,
            Scenes = scenes,
            PhysicsStep = physicsStep,
            GameAssemblies = GameAssembly.All,
        });

    /// <summary>An engine with the shipped content installed (templates, scenes, bindings); no scene is loaded yet.</summary>
    public static Engine WithContent(DebugLog? log = null, int seed = 1, string? dataDirectory = null)
    {
        var engine = Create(log, seed, dataDirectory: dataDirectory);
        ContentLibrary.Install(engine, ContentRoot);
        return engine;
    }
}
