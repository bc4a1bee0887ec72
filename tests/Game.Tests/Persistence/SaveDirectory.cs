using Tinderblade.Game;
using Tinderblade.Platform;

namespace Tinderblade.Game.Tests.Persistence;

/// <summary>
/// A fresh persistent-data directory with an engine running on it (its log captured), and the
/// save singletons cleared, as at the start of a run.
/// </summary>
public sealed class SaveDirectory : IDisposable
{
    private readonly TempFolder folder = new();

    public string Path => folder.Path;
    public DebugLog Log { get; } = new();
    public LogCapture Captured { get; }
    public Engine Engine { get; private set; }

    public SaveDirectory()
    {
        Captured = Log.Capture();
        Engine = StartEngine();
    }

    public string File(string name) => System.IO.Path.Join(Path, name);

    /// <summary>Ends the running engine and starts another on the same directory: the next run of the game.</summary>
    public Engine Restart()
    {
        Engine.Dispose();
        Captured.Clear();
        return Engine = StartEngine();
    }

    private Engine StartEngine()
    {
        SaveGame.Forget();
        LoadManager.instance = null;
        return new Engine(new EngineOptions { GameAssemblies = GameAssembly.All, DataDirectory = Path, Log = Log, RandomSeed = 1 });
    }

    public void Dispose()
    {
        Engine.Dispose();
        SaveGame.Forget();
        LoadManager.instance = null;
        folder.Dispose();
    }
}
