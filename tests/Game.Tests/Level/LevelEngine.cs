using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Level;

/// <summary>A bare engine for level objects that need no character: fixed frames, a seeded random.</summary>
internal static class LevelEngine
{
    public static Engine Create(float physicsStep = 0.02f) => new(new EngineOptions
    {
        GameAssemblies = GameAssembly.All,
        DataDirectory = Path.Combine(Path.GetTempPath(), "tinderblade-tests", Guid.NewGuid().ToString("N")),
        Log = new DebugLog(),
        RandomSeed = 7,
        PhysicsStep = physicsStep,
    });

    public static void Run(this Engine engine, int frames, float dt)
    {
        for (int i = 0; i < frames; i++) engine.Frame(dt);
    }
}
